using System.Diagnostics;
using System.Text.RegularExpressions;
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Bench.Idle;

/// <summary>
/// A client data folder whose player is signed in: a newcomer signs up through the screens of a headless client
/// against the local server kept in that folder, as a window client started on the folder later runs it, so that
/// client (of any build) signs itself in at start and opens on the menu.
/// </summary>
internal static partial class SignedInFolder
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    public static void Prepare(string dataDir)
    {
        var configuration = new ConfigurationBuilder().Build();
        var loggers = NullLoggerFactory.Instance;
        // The server the client keeps in that folder, as it starts it, but with its texts kept off the console.
        var server = StandInServer.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = "0",
            ["Server:DataDir"] = Path.Combine(dataDir, "server"),
        }).Build(), new StandInServerOptions { Loggers = loggers, Console = TextWriter.Null }).GetAwaiter().GetResult();
        try
        {
            var context = new GameContext(EmbeddedServer.Localise(configuration, server.Port), new FrameClock(), TimeProvider.System, loggers)
            {
                Settings = new StoredSettings(Path.Combine(dataDir, "settings.json"), Logger.Null),
                DataDirectory = dataDir,
                DeviceId = DeviceIdentity.Get(dataDir),
            };
            var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port });
            app.Account.WatchLocalTexts(server.Services.Outbox);
            var host = new HeadlessHost(context);
            try
            {
                SignUp(host, app);
            }
            finally
            {
                host.Loop.Quit();
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void SignUp(HeadlessHost host, ClientApp app)
    {
        void Until(Func<bool> done, string what)
        {
            if (!host.RunUntil(done, Deadline))
                throw new InvalidOperationException($"signing up: {what} did not come within {Deadline.TotalSeconds:0} s");
        }
        void Click(string name)
        {
            if (!host.Click(name))
                throw new InvalidOperationException($"signing up: {name} is not on screen");
            host.Step();
        }
        void Type(string field, string text)
        {
            Click(field);
            host.Type(text);
            host.Step();
        }
        var ui = app.Scene;
        Until(() => ui.Login.loginScreen.ActiveSelf && !app.Manager.loadingChe, "the login screen");
        Type("phoneNumber", "9" + Random.Shared.Next(0, 1_000_000_000).ToString("D9", System.Globalization.CultureInfo.InvariantCulture));
        Click("privacyCheck");
        Click("loginSubmitBtn");
        Until(() => ui.SmsNotice.smsNoticePanel.ActiveSelf, "the text with the code");
        Type("otpField", FourDigits().Match(ui.SmsNotice.smsNoticeBodyTxt.Content).Value);
        Click("verifyBtn");
        Until(() => ui.RegisterRefer.registerReferPanel.ActiveInHierarchy, "the completion panel");
        Type("regNameField2", "Idle Bench");
        Type("addressField", "1 Loopback Road");
        Click("registerReferSubmitBtn");
        Until(() => ui.Menu.MenuScreenObj.ActiveInHierarchy && ui.TopBar.playerCashTxt.Content.Length > 0 && !app.Manager.loadingChe, "the menu");
        // What the goodbye sends goes out before the link closes.
        var watch = Stopwatch.StartNew();
        host.RunUntil(() => watch.Elapsed > TimeSpan.FromSeconds(1), Deadline);
    }

    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex FourDigits();
}
