using Ludo.Client.Shell;
using System.Runtime.InteropServices;
using Ludo.Client.Net;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Client;

/// <summary>The entry point: settings, the local server when none is configured, then the window or the headless host.</summary>
public static class ClientProgram
{
    public const string AppName = "LudoClient";

    /// <summary>The client's settings file beside the program; named apart from the server's, which can share its folder.</summary>
    public const string SettingsFile = "client.settings.json";

    public static async Task<int> RunAsync(string[] args)
    {
        var headless = args.Any(a => string.Equals(a, "--headless", StringComparison.OrdinalIgnoreCase));
        IConfigurationRoot configuration;
        try
        {
            configuration = AppConfiguration.Build(args, SettingsFile);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"bad command line: {e.Message}. Settings are given as --Section:Key=value.");
            return 2;
        }
        using var loggers = CreateLoggers();
        var log = new Logger(loggers, "client");
        var dataDirectory = AppConfiguration.DataDirectory(configuration, AppName);
        var socketSettings = SocketIOSettings.FromConfiguration(configuration);

        StandInServer? server = null;
        if (EmbeddedServer.IsWanted(configuration))
        {
            try
            {
                server = await EmbeddedServer.StartAsync(configuration, dataDirectory, loggers);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                log.Error("the local game server did not start", e);
                return 1;
            }
            socketSettings.url = "127.0.0.1";
            socketSettings.port = server.Port;
            socketSettings.sslEnabled = false;
            configuration = EmbeddedServer.Localise(configuration, server.Port);
            log.Info($"playing against the local game server on 127.0.0.1:{server.Port}");
        }

        try
        {
            if (headless)
                return RunHeadless(configuration, dataDirectory, loggers, socketSettings, server);
            RunWindow(configuration, loggers, socketSettings, server);
        }
        catch (InvalidOperationException e) when (!headless)
        {
            log.Error($"the window could not be opened ({e.Message}); set DISPLAY or run with --headless");
            return 1;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"bad setting: {e.Message}");
            return 2;
        }
        finally
        {
            if (server is not null)
                await server.DisposeAsync();
        }
        return 0;
    }

    /// <summary>The device-side services every host shares: stored settings and the device id in the data folder.</summary>
    /// <remarks>A smoke run signs up a number of its own as a device of its own: its stored settings stay in memory and
    /// its device id is drawn for the run, so the player's own sign-in on this device is neither used nor disturbed.</remarks>
    public static GameContext CreateHeadlessContext(IConfiguration configuration, string dataDirectory, ILoggerFactory loggers)
    {
        var smoke = SmokeSettings.Read(configuration) is not null;
        return new(configuration, new FrameClock(), TimeProvider.System, loggers)
        {
            Settings = smoke ? new StoredSettings() : new StoredSettings(Path.Combine(dataDirectory, "settings.json"), new Logger(loggers, "settings")),
            DataDirectory = dataDirectory,
            DeviceId = smoke ? Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) : DeviceIdentity.Get(dataDirectory),
        };
    }

    /// <summary>
    /// Every line of the client and of the local server under it, in one shape on standard error: the game's own
    /// lines from Debug up, the server's from Information, the framework's from Warning.
    /// </summary>
    public static ILoggerFactory CreateLoggers(ILoggerProvider? provider = null) =>
        LoggerFactory.Create(b => b
            .AddProvider(provider ?? new ConsoleLineLoggerProvider())
            .SetMinimumLevel(MelLevel.Debug)
            .AddFilter("Ludo.Server", MelLevel.Information)
            .AddFilter("Microsoft", MelLevel.Warning)
            .AddFilter("client", MelLevel.Information));

    private static int RunHeadless(IConfiguration configuration, string dataDirectory, ILoggerFactory loggers, SocketIOSettings socketSettings, StandInServer? server)
    {
        var context = CreateHeadlessContext(configuration, dataDirectory, loggers);
        var app = ClientApp.Install(context, socketSettings, SoundBank.Create());
        ShowLocalTexts(app, server);
        var smoke = SmokePlayer.InstallIfAsked(app, configuration, SmokeCodes.For(server), Console.Out);
        using var signals = QuitOnSignals(context);
        new HeadlessHost(context).Run(CancellationToken.None);
        if (smoke is null)
            return 0;
        if (smoke.Succeeded)
            return 0;
        Console.Error.WriteLine($"smoke run failed after {smoke.MatchesEnded} of {smoke.Settings.Matches} matches: {smoke.Failure ?? "stopped before the end"}");
        return 1;
    }

    // Only the server inside this process, in local mode, shows its texts in the window.
    private static void ShowLocalTexts(ClientApp app, StandInServer? server)
    {
        if (server is { Settings.IsLocal: true })
            app.Account.WatchLocalTexts(server.Services.Outbox);
    }

    /// <summary>Ctrl+C and a termination request end the frame loop, so the app quits as it does from its own controls.</summary>
    private static IDisposable QuitOnSignals(GameContext context)
    {
        void Quit(PosixSignalContext signal)
        {
            signal.Cancel = true;
            context.RequestQuit();
        }

        var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        return new CompositeDisposable(interrupt, terminate);
    }

    private sealed class CompositeDisposable(params IDisposable[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var p in parts)
                p.Dispose();
        }
    }

    private static void RunWindow(IConfiguration configuration, ILoggerFactory loggers, SocketIOSettings socketSettings, StandInServer? server)
    {
        using var host = new RaylibHost(configuration, loggers);
        var context = host.CreateContext(AppName);
        ShowLocalTexts(ClientApp.Install(context, socketSettings, SoundBank.Create()), server);
        using var signals = QuitOnSignals(context);
        host.Run();
    }
}
