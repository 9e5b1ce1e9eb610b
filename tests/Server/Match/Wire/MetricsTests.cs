using System.Globalization;
using System.Net;
using Ludo.Protocol;
using Ludo.Server.Money;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>The operators' "/metrics" endpoint, on its own loopback port, follows a whole session as it runs.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task Figures_MoveAsPlayersSignInPollTheLobbyPlayAMatchAndLeave()
    {
        await using var h = await MatchWireHarness.StartAsync(dice: 21);
        using var http = new HttpClient { Timeout = Wait.Patience };
        var port = h.Server.MetricsPort!.Value;
        Assert.NotEqual(h.Server.Port, port);
        var start = await ScrapeAsync(http, port);
        Assert.Equal((0, 0, 0), (start["ludo_links_open"], start["ludo_players_signed_in"], start["ludo_matches_running"]));
        // The start's reconciliation is already counted, invariant by invariant.
        Assert.Equal(1, start["ludo_ledger_checks_total{result=\"ok\"}"]);
        Assert.Equal(1, start[$"ludo_ledger_invariant_holds{{invariant=\"{LedgerInvariants.CachedBalances}\"}}"]);

        var (a, b) = await h.SignUpTwoAsync("98765000");
        for (var i = 0; i < 3; i++)
            await a.Client.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (a.Number, "4321"));
        for (var i = 0; i < 2; i++)
            await a.Client.EmitAsync(GameEvents.GetDocuments, new TestObject());
        await a.Client.SyncAsync();
        var signedIn = await ScrapeAsync(http, port);
        Assert.Equal((2, 2, 0), (signedIn["ludo_links_open"], signedIn["ludo_players_signed_in"], signedIn["ludo_matches_running"]));
        Assert.Equal(2, signedIn["ludo_lobby_polls_total"]);
        // Each sign-up texted once; the number's limit of three let two more through and refused the last.
        Assert.Equal((4, 1), (signedIn["ludo_texts_sent_total"], signedIn["ludo_texts_refused_total{limit=\"number\"}"]));

        var key = await h.StartTableAsync("1v1-5", a, b);
        var playing = await ScrapeAsync(http, port);
        Assert.Equal((2, 2, 1), (playing["ludo_links_open"], playing["ludo_players_signed_in"], playing["ludo_matches_running"]));
        Assert.True(playing["ludo_lobby_polls_total"] > signedIn["ludo_lobby_polls_total"]);
        Assert.Equal(2, playing["ludo_ledger_operations_total{kind=\"entry\",outcome=\"done\"}"]);
        Assert.Equal(2, playing["ludo_ledger_operation_seconds_count{kind=\"deposit\"}"]);
        Assert.Equal(0, playing["ludo_matches_ended_total"]);

        await MatchDriver.PlayToEndAsync(h, key, [a, b], new Random(21));
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
        await Wait.UntilAsync(() => h.Server.Connections.Count == 0, "both links closed");

        var after = await ScrapeAsync(http, port);
        Assert.Equal((0, 0, 0), (after["ludo_links_open"], after["ludo_players_signed_in"], after["ludo_matches_running"]));
        Assert.Equal(1, after["ludo_matches_ended_total"]);
        Assert.Equal(1, after["ludo_ledger_operations_total{kind=\"settle\",outcome=\"done\"}"]);

        // The game's port does not serve the figures, and the metrics port serves nothing else.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{h.Server.Port}/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{port}/socket.io/?EIO=3&transport=polling")).StatusCode);
    }

    // Prometheus text: "name{labels} value" per line; comments left out.
    private static async Task<Dictionary<string, double>> ScrapeAsync(HttpClient http, int port)
    {
        var text = await http.GetStringAsync($"http://127.0.0.1:{port}/metrics");
        return text.Split('\n')
            .Where(line => line.Length > 0 && line[0] != '#')
            .Select(line => (Name: line[..line.LastIndexOf(' ')], Value: double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture)))
            .ToDictionary(p => p.Name, p => p.Value);
    }
}
