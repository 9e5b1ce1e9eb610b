using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Frame;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;
using Ludo.Server;
using Ludo.Server.Hosting;

namespace Ludo.Bench.Roulette;

/// <summary>
/// The roulette's measured return per bet kind: many spins of one chip on one bet kind, drawn and counted by the
/// stand-in server's desk on its SQLite ledger with the default settings, in one session per kind. Prints the
/// chips won per chip staked ± its standard error beside the rule's exact return, and what the ledger moved.
/// </summary>
internal static class RouletteBench
{
    private const string ClientSeed = "0123456789abcdef";

    public static async Task<int> RunAsync(string[] args)
    {
        var spins = FrameBench.Option(args, "--spins", 10_000);
        var (server, _) = await BenchServer.StartAsync("roulette", new StandInServerOptions { Console = TextWriter.Null });
        await using var _ = server;
        var s = server.Services;
        Console.WriteLine($"roulette bench: {spins} spins of one chip per bet kind against the stand-in server's desk, default settings");
        Console.WriteLine("bet     spins  staked    won  measured return ± s.e.  exact return        (measured − exact) / s.e.  capped  ledger net  spins/s");
        // A number bet rotates over the 13 numbers; every number pays alike, and so every spin counts the same.
        (string Kind, Func<int, int> Key)[] kinds =
        [
            ("number", spin => spin % 13),
            ("black", _ => RouletteRules.Black),
            ("red", _ => RouletteRules.Red),
            ("low", _ => RouletteRules.Low),
            ("high", _ => RouletteRules.High),
        ];
        var worst = 0.0;
        foreach (var (kind, keyOf) in kinds)
        {
            var number = $"98765{kinds.ToList().FindIndex(k => k.Kind == kind):00000}";
            var account = s.Accounts.Create(number, number, "Bench " + kind, "", null, null, null, DateTimeOffset.UtcNow)!.Id;
            // Enough chips that the session never runs dry: each spin costs one.
            var stakePaise = spins * 100L;
            if (!s.Cashier.Deposit($"bench-roulette-{kind}", account, stakePaise).Ok)
                throw new InvalidOperationException("the bench deposit was refused");
            var ticket = s.Roulette.Stake(account, stakePaise, "127.0.0.1") ?? throw new InvalidOperationException("the bench stake was refused");
            var wins = new int[spins];
            var watch = Stopwatch.StartNew();
            for (var spin = 0; spin < spins; spin++)
            {
                var outcome = s.Roulette.Spin(ticket.Ticket, spin, ClientSeed, [new RouletteBet(keyOf(spin).ToString(CultureInfo.InvariantCulture), 1)]);
                if (outcome.Refusal is { } why)
                    throw new InvalidOperationException($"spin {spin} refused: {why}");
                wins[spin] = outcome.Win;
            }
            var seconds = watch.Elapsed.TotalSeconds;
            var seed = Convert.FromHexString(s.Roulette.End(ticket.Ticket) ?? throw new InvalidOperationException("the session did not end"));
            var capped = Enumerable.Range(0, spins).Count(spin => wins[spin] < RuleWin(seed, spin, keyOf(spin)));
            var net = s.Cashier.BalancesOf(account).DepositPaise / 100 - spins;

            var mean = wins.Average();
            var error = Math.Sqrt(wins.Sum(w => (w - mean) * (w - mean)) / (spins - 1) / spins);
            var exact = RouletteRules.ReturnOf(keyOf(0));
            worst = Math.Max(worst, mean);
            Console.WriteLine($"{kind,-6} {spins,6} {spins,7} {wins.Sum(),6} {mean,10:0.0000} ± {error:0.0000}     {exact,-18}  {(mean - exact.Value) / error,25:+0.00;-0.00}  {capped,6}  {net,10}  {spins / seconds,7:0}");
        }
        var reconcile = ((Ludo.Server.Money.SqliteWallet)s.Cashier.Wallet).CheckInvariants();
        Console.WriteLine($"highest measured return {worst:0.0000}: {(worst < 1 ? "below 1 on every bet kind" : "NOT below 1")}; {reconcile}");
        return worst < 1 && reconcile.Ok ? 0 : 1;
    }

    // What the rule pays the spin's one chip, redone from the revealed seed.
    private static int RuleWin(byte[] seed, int spin, int key)
    {
        var draw = SpinDraw.From(seed, ClientSeed, spin);
        var (usage, others) = RouletteRules.Hits([new RouletteBet(key.ToString(CultureInfo.InvariantCulture), 1)], draw.Number);
        return usage > 0 || others > 0 ? RouletteRules.Win(usage, others, draw.Multiplier) : 0;
    }
}
