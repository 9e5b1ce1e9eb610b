using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Checks the ledger every "Server:Money:CheckMinutes" on the server's clock, so a ledger that breaks while the
/// server runs is found within one period, not at the next start; 0 or less turns it off.</summary>
internal sealed class LedgerSchedule(GameServices services, ILogger log) : BackgroundService
{
    private PeriodicTimer? timer;

    // The first period counts from the host's start, not from whenever the body first gets a thread.
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        if (services.Settings.Money.CheckMinutes > 0)
            timer = new PeriodicTimer(TimeSpan.FromMinutes(services.Settings.Money.CheckMinutes), services.Clock);
        return base.StartAsync(cancellationToken);
    }

    public override void Dispose()
    {
        timer?.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (timer is not { } ticks)
            return;
        using var owned = ticks;
        try
        {
            while (await ticks.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await Task.Run(services.Ledger.Check, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "ledger check could not run");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
