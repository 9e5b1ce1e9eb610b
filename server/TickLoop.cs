using Ludo.Server.Hosting;
using Ludo.Server.Transport;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>The server's quarter-second tick: rounds start and rooms expire on time even when nobody is asking for the lobby list.</summary>
/// <remarks>Beside the composition, not in Hosting: it reaches the transport's memory give-back, and Transport reads Hosting's settings.</remarks>
internal sealed class TickLoop(GameServices services, MemoryGiveBack giveBack, ILogger log) : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(250);

    private PeriodicTimer? timer;

    // The timer starts with the host, not whenever the body first gets a thread.
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        timer = new PeriodicTimer(Period);
        return base.StartAsync(cancellationToken);
    }

    public override void Dispose()
    {
        timer?.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var ticks = timer!;
        try
        {
            while (await ticks.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    services.Lobby.Tick();
                    services.Roulette.ExpireOld();
                    services.Cashier.ReleaseDueWithdrawals();
                    services.Payments.Sweep();
                    giveBack.Tick();
                }
                catch (Exception e)
                {
                    log.LogError(e, "lobby tick failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
