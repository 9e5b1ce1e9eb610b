using System.Globalization;
using Ludo.Platform.Logging;
using Ludo.Server.Hosting;
using Ludo.Tests.Databases;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Money;

/// <summary>While the server runs, the ledger is checked once every "Server:Money:CheckMinutes" of the server's clock,
/// as the operators' "/metrics" counts it; stopping ends the schedule cleanly.</summary>
public sealed class LedgerScheduleTests
{
    private const string ChecksOk = "ludo_ledger_checks_total{result=\"ok\"}";

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Ledger_IsCheckedAtStartAndOncePerPeriodOfTheServersClock(string backend)
    {
        using var database = TestDatabase.Create(backend);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        var log = new MemoryLogSink();
        await using var server = await TestServers.StartAsync(log, new StandInServerOptions { Console = TextWriter.Null, Clock = clock }, ("Money:CheckMinutes", "10"),
            ("DataDir", database.Directory), ("Database", database.Setting));
        using var http = new HttpClient { Timeout = Wait.Patience };
        var port = server.MetricsPort!.Value;
        Assert.Equal(1, await ChecksAsync(http, port));

        clock.Advance(TimeSpan.FromMinutes(10));
        await UntilChecksAsync(http, port, 2);
        clock.Advance(TimeSpan.FromMinutes(9));
        // A minute short of the next period: the last check has long been counted, no third one comes.
        await Task.Delay(300);
        Assert.Equal(2, await ChecksAsync(http, port));
        clock.Advance(TimeSpan.FromMinutes(1));
        await UntilChecksAsync(http, port, 3);

        await server.StopAsync();
        Assert.False(log.Contains("ledger check could not run"));
    }

    private static async Task UntilChecksAsync(HttpClient http, int port, double expected)
    {
        var deadline = DateTime.UtcNow + Wait.Patience;
        while (await ChecksAsync(http, port) != expected)
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {expected} ledger checks");
            await Task.Delay(20);
        }
    }

    private static async Task<double> ChecksAsync(HttpClient http, int port)
    {
        var text = await http.GetStringAsync($"http://127.0.0.1:{port}/metrics");
        var line = text.Split('\n').Single(l => l.StartsWith(ChecksOk + " ", StringComparison.Ordinal));
        return double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }
}
