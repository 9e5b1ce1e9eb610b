/*
 * Counts what the server does and hands the figures to Prometheus through a registry of its own.
 * The constructor creates the collectors once, and MetricsEndpoint serves that registry. Events
 * are pushed in as they happen: callers use the small methods, which keep the counters and their
 * label order private. The three public gauges work the other way round, because the callback
 * given to BeforeScrape sets them when a scrape begins.
 */
using Ludo.Server.Money;
using Prometheus;

namespace Ludo.Server.Operations;

/// <summary>
/// The figures operators scrape from "/metrics": one registry per server, so that servers in one process (the client
/// embeds one, tests run many) never mix their counts. Gauges of what is open now are read just before each scrape.
/// </summary>
public sealed class ServerMetrics
{
    private readonly Counter lobbyPolls;
    private readonly Counter matchesEnded;
    private readonly Counter ledgerOperations;
    private readonly Histogram ledgerSeconds;
    private readonly Counter textsSent;
    private readonly Counter textsRefused;
    private readonly Counter ledgerChecks;
    private readonly Gauge invariantHolds;

    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        // Collectors must come from this factory: one made through the static Metrics class would
        // join the process-wide default registry and be missing from this server's scrape.
        var make = Metrics.WithCustomRegistry(Registry);
        LinksOpen = make.CreateGauge("ludo_links_open", "Socket.IO links open now.");
        PlayersSignedIn = make.CreateGauge("ludo_players_signed_in", "Accounts with at least one signed-in link now.");
        MatchesRunning = make.CreateGauge("ludo_matches_running", "Table rounds and friend rooms started and not yet settled or refunded.");
        lobbyPolls = make.CreateCounter("ludo_lobby_polls_total", "Table lists sent (\"GetDocuments\"); its rate is the lobby polls per second.");
        matchesEnded = make.CreateCounter("ludo_matches_ended_total", "Matches whose players were freed, settled or refunded.");
        // Label order matters, since WithLabels matches values by position: kind first, then
        // outcome.
        ledgerOperations = make.CreateCounter("ludo_ledger_operations_total", "Ledger operations by kind and outcome (done, replayed, refused, failed).",
            new CounterConfiguration { LabelNames = ["kind", "outcome"] });
        // Fourteen upper bounds, each double the last, run from 0.0005 s to 0.0005 × 2^13 = 4.096
        // s; slower operations count only in the +Inf bucket.
        ledgerSeconds = make.CreateHistogram("ludo_ledger_operation_seconds", "Time of one ledger operation, its transaction included.",
            new HistogramConfiguration { LabelNames = ["kind"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        textsSent = make.CreateCounter("ludo_texts_sent_total", "Sign-in codes handed to the SMS gateway.");
        textsRefused = make.CreateCounter("ludo_texts_refused_total", "Sign-in texts refused, by the limit that refused them (number, address, overall, share).",
            new CounterConfiguration { LabelNames = ["limit"] });
        ledgerChecks = make.CreateCounter("ludo_ledger_checks_total", "Reconciliations of the ledger by result (ok, failed).",
            new CounterConfiguration { LabelNames = ["result"] });
        invariantHolds = make.CreateGauge("ludo_ledger_invariant_holds", "1 when the invariant held at the latest check, 0 when it failed.",
            new GaugeConfiguration { LabelNames = ["invariant"] });
    }

    public CollectorRegistry Registry { get; }

    public Gauge LinksOpen { get; }

    public Gauge PlayersSignedIn { get; }

    public Gauge MatchesRunning { get; }

    /// <summary>Sets the gauges of what is open now from <paramref name="read"/> before every scrape.</summary>
    public void BeforeScrape(Action read) => Registry.AddBeforeCollectCallback(read);

    public void LobbyPolled() => lobbyPolls.Inc();

    public void MatchEnded() => matchesEnded.Inc();

    public void LedgerOperation(string kind, string outcome, TimeSpan took)
    {
        // The histogram has no outcome label, so refused and failed operations weigh on its
        // timings too. Prometheus expects seconds: 1.5 ms is observed as 0.0015 and falls under
        // the 0.002 bound.
        ledgerOperations.WithLabels(kind, outcome).Inc();
        ledgerSeconds.WithLabels(kind).Observe(took.TotalSeconds);
    }

    public void TextSent() => textsSent.Inc();

    /// <summary>
    /// Each distinct limit starts a series that stays in the registry, so pass a limit's name, not
    /// a phone number or address.
    /// </summary>
    public void TextRefused(string limit) => textsRefused.WithLabels(limit).Inc();

    public void LedgerChecked(ReconcileReport report)
    {
        // One report adds one to the counter however many checks it holds.
        ledgerChecks.WithLabels(report.Ok ? "ok" : "failed").Inc();
        // An invariant absent from this report keeps the value of the last report that named it.
        foreach (var check in report.Checks)
            invariantHolds.WithLabels(check.Name).Set(check.Ok ? 1 : 0);
    }
}
