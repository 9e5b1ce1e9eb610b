using Ludo.Client.Match;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

/// <summary>
/// The phone's dice check. Expected rolls were worked out apart from our code (Python's hmac over the seed bytes
/// 00..1f): seeds "0123456789abcdef","fedcba9876543210" give 4, 6, 5, 6 for rolls 0 to 3; "0123456789abcdef","" give 1, 5, 3, 5.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class DiceCheckTests
{
    private const string Seed = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    private const string Hash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
    private const string A = "0123456789abcdef";
    private const string B = "fedcba9876543210";

    public static TheoryData<string, string, string[], int, string, string, bool, string> Rows => new()
    {
        { Seed, Hash, [A, B], 0, A, "0:4,1:6,2:5,3:6", true, "All 4 rolls verified" },
        { Seed, Hash, [A, B], 1, B, "0:4,2:5", true, "All 2 rolls verified" },
        // Our seed came after the first roll: the server counts "" for us, and the rolls follow.
        { Seed, Hash, [A, ""], 1, "1111111111111111", "0:1,1:5,2:3,3:5", true, "All 4 rolls verified" },
        // A forged roll: the third showed a 2 where the seed gives 5.
        { Seed, Hash, [A, B], 0, A, "0:4,1:6,2:2,3:6", false, "Roll 3 showed 2, the seed gives 5: it does not match" },
        // A seed that does not hash to the commitment.
        { "010102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", Hash, [A, B], 0, A, "0:4", false, "The revealed dice seed is not the one promised: rolls not verified" },
        { "00", Hash, [A, B], 0, A, "0:4", false, "The server did not reveal a valid dice seed: rolls not verified" },
        // Swapped client seeds: ours no longer stands at our seat, and the rolls would not follow either.
        { Seed, Hash, [B, A], 0, A, "0:4,1:6", false, "Your dice seed is not the one the server names: rolls not verified" },
        { Seed, Hash, [B, A], 1, A, "0:4,1:6", false, "Roll 1 showed 4, the seed gives 6: it does not match" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Verifier_AcceptsOnlyRollsTheRevealedSeedGives(string seed, string hash, string[] clientSeeds, int seat, string own, string rolls, bool verified, string text)
    {
        var seen = rolls.Split(',').Select(p => p.Split(':')).Select(p => new SeenRoll(int.Parse(p[0]), int.Parse(p[1]))).ToList();

        Assert.Equal(new DiceVerdict(verified, text), DiceVerifier.Check(seed, hash, clientSeeds, seat, own, seen));
    }

    [Theory]
    [InlineData(new[] { 1, 5, 3, 5 }, true, "All 4 rolls verified")]
    [InlineData(new[] { 1, 5, 4, 5 }, false, "Roll 3 showed 4, the seed gives 3: it does not match")]
    public void ResultPanel_ShowsTheCheckOfEveryRollSeen(int[] shown, bool verified, string text)
    {
        var h = MatchScript.Seated(you: 1, players: 2);
        h.Send(GameEvents.DiceCommit, new DiceCommitNotice("table:free-1v1:1", Hash, 0));
        var sent = Assert.Single(h.Socket.Sent, s => s.Name == GameEvents.DiceSeed);
        var request = PayloadJson.TryRead<DiceSeedRequest>(sent.Data)!;
        Assert.Equal("table:free-1v1:1", request.room);
        Assert.Matches("^[0-9a-f]{16}$", request.clientSeed);
        foreach (var value in shown)
            h.Send(GameEvents.Click, new { diceRandom = value });
        // The seat's seed came too late to count.
        h.Send(GameEvents.DiceReveal, new DiceRevealNotice("table:free-1v1:1", Seed, [A, ""]));
        h.Send(GameEvents.GameOverDetail, new { seat = 1, name = "P1", score = "20", bot = 0, botAvatarValue = 0, avatarStr = "" });
        h.Send(GameEvents.GameOver, new { });

        var r = h.Ui.Result;
        Assert.True(r.GameOverPanel.ActiveSelf);
        Assert.Equal(text, r.diceCheckTxt.Content);
        Assert.Equal(verified, r.diceTick.ActiveSelf);
    }

    [Theory]
    [InlineData("server", DiceVerifier.NotVerifiable)]
    [InlineData("off", "")]
    public void WithoutACommitment_OrWithTheCheckOff_ThePanelSaysSoOrNothing(string mode, string text)
    {
        var h = MatchScript.Seated(you: 0, players: 2, configuration: new Dictionary<string, string?> { ["Match:DiceProof"] = mode });
        if (mode == "off")
            h.Send(GameEvents.DiceCommit, new DiceCommitNotice("table:free-1v1:2", Hash, 0));
        h.Send(GameEvents.Click, new { diceRandom = 3 });
        h.Send(GameEvents.GameOverDetail, new { seat = 0, name = "P0", score = "20", bot = 0, botAvatarValue = 0, avatarStr = "" });
        h.Send(GameEvents.GameOver, new { });

        Assert.DoesNotContain(h.Socket.Sent, s => s.Name == GameEvents.DiceSeed);
        Assert.Equal(text, h.Ui.Result.diceCheckTxt.Content);
        Assert.False(h.Ui.Result.diceTick.ActiveSelf);
    }
}
