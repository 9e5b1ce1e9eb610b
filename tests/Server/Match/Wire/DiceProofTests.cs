using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Hosting;
using Ludo.Server.Match;
using Ludo.Server.Storage;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>
/// A paid match over real sockets on committed dice: each seat gets the commitment, the first seat's seed counts,
/// the second sends its seed after the first roll and so counts as "", the reveal redoes every roll each phone saw
/// (worked out here with .NET's HMAC directly), and support's verify-match finds the same.
/// </summary>
public sealed class DiceProofTests
{
    private const string SeedA = "0123456789abcdef";
    private const string SeedB = "fedcba9876543210";

    [Fact]
    public async Task EveryRollSeen_IsTheRevealedSeedsDraw_ALateSeedCountsAsEmpty_AndVerifyMatchAgrees()
    {
        await using var h = await MatchWireHarness.StartAsync(41, seededDice: seats => new SeededDice(seats));
        var (a, b, key) = await h.StartTwoAsync("98700011");
        var commitA = await a.Client.NextAsync(GameEvents.DiceCommit);
        var commitB = await b.Client.NextAsync(GameEvents.DiceCommit);
        Assert.Equal(key, commitA.GetProperty("room").GetString());
        Assert.Equal(commitA.GetProperty("seedHash").GetString(), commitB.GetProperty("seedHash").GetString());
        Assert.Equal(0, commitA.GetProperty("roll").GetInt32());
        var first = a.Seat == 0 ? a : b;
        var second = first == a ? b : a;
        await first.Client.SendAsync(Frame(new DiceSeedRequest(key, SeedA)));
        await first.Client.SyncAsync();

        var late = false;
        await MatchDriver.PlayToEndAsync(h, key, [a, b], new Random(41), hook: async s =>
        {
            if (late || first.Client.All(GameEvents.Click).Count == 0)
                return false;
            late = true;
            await second.Client.SendAsync(Frame(new DiceSeedRequest(key, SeedB)));
            await second.Client.SyncAsync();
            return true;
        });

        Assert.True(late);
        foreach (var p in new[] { a, b })
        {
            var reveal = await p.Client.NextAsync(GameEvents.DiceReveal);
            var seed = Convert.FromHexString(reveal.GetProperty("seed").GetString()!);
            Assert.Equal(commitA.GetProperty("seedHash").GetString(), Convert.ToHexStringLower(SHA256.HashData(seed)));
            var seeds = reveal.GetProperty("clientSeeds").EnumerateArray().Select(e => e.GetString()!).ToArray();
            // Seat 0 rolls first: its seed counted, seat 1's came after the first roll.
            Assert.Equal([SeedA, ""], seeds);
            var clicks = p.Client.All(GameEvents.Click).Select(c => c.GetProperty("diceRandom").GetInt32()).ToList();
            Assert.True(clicks.Count > 10, $"only {clicks.Count} rolls");
            for (var r = 0; r < clicks.Count; r++)
                Assert.Equal(Oracle(seed, seeds, r), clicks[r]);
        }

        var output = new StringWriter();
        Assert.Equal(0, MatchDiceCheck.Run(new ServerDatabase(h.DataDir), key, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var rolls = a.Client.All(GameEvents.Click).Count;
        Assert.Equal(rolls, lines.Count(l => l.StartsWith("roll ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(" ok", StringComparison.Ordinal)));
        Assert.Equal($"all {rolls} rolls verified", lines[^1].TrimEnd());
    }

    [Fact]
    public async Task AServerThatAltersARoll_IsCaughtByVerifyMatch()
    {
        await using var h = await MatchWireHarness.StartAsync(42, seededDice: seats => new AlteredDice(seats, 3));
        var (a, b, key) = await h.StartTwoAsync("98700012");
        await MatchDriver.PlayToEndAsync(h, key, [a, b], new Random(42));

        // Support's command as an operator runs it, on the server's data folder.
        var (exit, text, _) = await ServerProcess.RunAsync("verify-match", $"--Server:DataDir={h.DataDir}", $"--room={key}");
        Assert.Equal(OperatorCommands.Failed, exit);
        Assert.Contains("roll 4 seat ", text);
        Assert.Single(text.Split('\n'), l => l.Contains("FAILED", StringComparison.Ordinal));
        Assert.Contains("1 of ", text);
    }

    private static string Frame<T>(T record) => $"42[{JsonSerializer.Serialize(GameEvents.DiceSeed)},{PayloadJson.Write(record)}]";

    // HMAC-SHA256(seed, "a:b:r"), first byte below 252 gives 1 + b mod 6.
    private static int Oracle(byte[] seed, string[] seeds, int roll)
    {
        var digest = HMACSHA256.HashData(seed, Encoding.UTF8.GetBytes($"{seeds[0]}:{seeds[1]}:{roll}"));
        return 1 + digest.First(x => x < 252) % 6;
    }
}
