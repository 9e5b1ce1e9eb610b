using Ludo.Client.Net;
using Ludo.Protocol;
using Ludo.Protocol.Dice;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Match;

/// <summary>The match's dice check: the commitment is answered with this phone's seed, every roll seen is kept, the reveal checks them.</summary>
public sealed partial class MatchController
{
    /// <summary>The dice of the match on screen, from its commitment; null when the server sent none.</summary>
    public DiceProof? Dice { get; private set; }

    /// <summary>The match's key as its "DiceCommit" named it: what the result panel's receipt asks for; null when none came.</summary>
    public string? MatchRoom { get; private set; }

    private bool DiceProofOn => DiceProofMode.On(Context.Configuration);

    private void OnDiceCommitConnected(SocketIOEvent e)
    {
        if (Read<DiceCommitNotice>(e) is not { } commit)
            return;
        if (!string.IsNullOrEmpty(commit.room) && commit.room.Length <= 200)
            MatchRoom = commit.room;
        if (!DiceProofOn)
            return;
        if (string.IsNullOrEmpty(commit.room) || !DiceDraw.IsHex(commit.seedHash, 64))
        {
            log.Warn("\"DiceCommit\" without a room or a hash; ignored");
            return;
        }
        // Told again after a reconnection: the rolls seen so far stay, and numbering goes on from the server's index.
        if (Dice is { } same && same.Room == commit.room && same.SeedHash == commit.seedHash)
        {
            same.NextRoll = Math.Max(same.NextRoll, commit.roll);
            return;
        }
        Dice = new DiceProof(commit.room, commit.seedHash, commit.roll);
        shell.EmitJson(GameEvents.DiceSeed, PayloadJson.Write(new DiceSeedRequest(commit.room, Dice.ClientSeed)));
    }

    private void OnDiceRevealConnected(SocketIOEvent e)
    {
        if (!DiceProofOn || Read<DiceRevealNotice>(e) is not { } reveal)
            return;
        if (Dice is not { } proof || proof.Room != reveal.room)
        {
            log.Info("\"DiceReveal\" for a match not on screen; ignored");
            return;
        }
        proof.Verdict = DiceVerifier.Check(reveal.seed, proof.SeedHash, reveal.clientSeeds, you, proof.ClientSeed, proof.Rolls);
        if (!proof.Verdict.Verified)
            log.Warn($"dice of {proof.Room}: {proof.Verdict.Text}");
        if (result.GameOverPanel.ActiveSelf)
            ShowDiceVerdict();
    }

    /// <summary>The result panel's RECEIPT: the server's figures for this match open over the panel.</summary>
    public void ClickReceipt()
    {
        shell.soundPlay(ButtonSound);
        if (MatchRoom is not { } room)
        {
            shell.Notices.ShowNotice("This server keeps no receipt for the match.");
            return;
        }
        shell.Emit(GameEvents.MatchReceipt, new TestObject { room = room });
    }

    private void SawRoll(ClickNotice click)
    {
        if (Dice is { Verdict: null } proof)
            proof.Saw(click.diceRandom);
    }

    /// <summary>The result panel's dice line: the check, a plain word when the server committed to nothing, or nothing when the setting is off.</summary>
    private void ShowDiceVerdict()
    {
        if (!DiceProofOn)
        {
            result.ShowDice(null);
            return;
        }
        result.ShowDice(Dice switch
        {
            null => new DiceVerdict(false, DiceVerifier.NotVerifiable),
            { Verdict: { } verdict } => verdict,
            _ => new DiceVerdict(false, "The server has not revealed its dice seed: rolls not verified"),
        });
    }
}
