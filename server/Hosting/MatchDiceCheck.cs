using System.Globalization;
using Ludo.Protocol.Dice;
using Ludo.Server.Match;
using Ludo.Server.Storage;

namespace Ludo.Server.Hosting;

/// <summary>
/// "verify-match --room=KEY": support redoes every roll of a journalled match from its revealed seed and client
/// seeds, as the players' phones do, and prints each with its check. Exit 0 when all match, 1 when one does not or
/// the match kept no dice, 2 without a room.
/// </summary>
public static class MatchDiceCheck
{
    public static int Run(ServerDatabase database, string? room, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrEmpty(room))
        {
            error.WriteLine("verify-match needs --room=KEY (the match key the players' dice exchanges name)");
            return OperatorCommands.Unusable;
        }
        var journal = new MatchJournal(database, TimeProvider.System);
        if (journal.FindDice(room) is not { } dice)
        {
            output.WriteLine($"{room}: no dice journalled (no such match, cut short, or played before dice were kept)");
            return OperatorCommands.Failed;
        }
        var run = journal.Find(room);
        output.WriteLine($"{room}: {run?.Label ?? "?"}, seed {dice.Seed}, committed hash {dice.SeedHash}");
        output.WriteLine("client seeds: " + string.Join(", ", dice.ClientSeeds.Select((s, i) => $"seat {i} {(s.Length == 0 ? "(none)" : s)}")));
        var failed = 0;
        if (!DiceDraw.IsHex(dice.Seed, DiceDraw.SeedLength) || DiceDraw.HashOf(Convert.FromHexString(dice.Seed)) != dice.SeedHash)
        {
            output.WriteLine("FAILED: the seed does not hash to the committed value");
            failed++;
        }
        else
        {
            var seed = Convert.FromHexString(dice.Seed);
            for (var r = 0; r < dice.Rolls.Count; r++)
            {
                var roll = dice.Rolls[r];
                var drawn = DiceDraw.Roll(seed, dice.ClientSeeds, r);
                var check = drawn == roll.Value ? "ok" : $"FAILED (the seed gives {drawn.ToString(CultureInfo.InvariantCulture)})";
                output.WriteLine($"roll {(r + 1).ToString(CultureInfo.InvariantCulture)} seat {roll.Seat.ToString(CultureInfo.InvariantCulture)}: {roll.Value.ToString(CultureInfo.InvariantCulture)} {check}");
                if (drawn != roll.Value)
                    failed++;
            }
        }
        output.WriteLine(failed == 0 ? $"all {dice.Rolls.Count} rolls verified" : $"{failed} of {dice.Rolls.Count} rolls do not match");
        return failed == 0 ? 0 : OperatorCommands.Failed;
    }
}
