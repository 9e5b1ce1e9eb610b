using System.Diagnostics;
using System.Text.RegularExpressions;
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// The login screen and the menu, over a real link to the stand-in server, allocate nothing frame after frame: the
/// link's own share of each frame included. A window of frames runs in a few milliseconds, so now and then one meets
/// a heartbeat or the server's answer to it; the quietest of three windows is the one judged.
/// </summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed partial class IdleAllocationEndToEndTests : IAsyncLifetime
{
    // Bytes a window of frames may allocate: nothing per frame, room for no more than a stray one-off.
    private const long Budget = 256;
    private const int WindowFrames = 300;
    private const string Number = "9876501234";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-idle-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(dataDir, log);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IdleFrames_OnTheLoginScreenAndTheMenu_AllocateNothing(bool signedIn)
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log)
        {
            DeviceId = "0123456789abcdef0123456789abcdef",
        };
        var settings = new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        var app = ClientApp.Install(context, settings);
        app.Account.WatchLocalTexts(server.Services.Outbox);
        var host = new HeadlessHost(context);
        try
        {
            Assert.True(host.RunUntil(() => app.Scene.Login.loginScreen.ActiveSelf && !app.Manager.loadingChe, Deadline), "login screen never shown");
            if (signedIn)
                SignUp(host, app);
            // Warm-up in real time: the heartbeat and its answers, pings, first layouts.
            var warm = Stopwatch.StartNew();
            host.RunUntil(() => warm.Elapsed > TimeSpan.FromSeconds(3), Deadline);

            var windows = new long[3];
            for (var w = 0; w < windows.Length; w++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.StepFrames(WindowFrames);
                windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.True(windows.Min() <= Budget, $"{WindowFrames} idle frames allocated {string.Join(", ", windows)} bytes in three windows");
        }
        finally
        {
            host.Loop.Quit();
        }
    }

    // Through the screens, reading the code from the local notice as a newcomer does; ends on the menu with the bonus shown.
    private static void SignUp(HeadlessHost host, ClientApp app)
    {
        void Click(string name)
        {
            Assert.True(host.Click(name), $"{name} is not on screen");
            host.Step();
        }
        void Type(string field, string text)
        {
            Click(field);
            host.Type(text);
            host.Step();
        }
        bool Until(Func<bool> done) => host.RunUntil(done, Deadline);
        var ui = app.Scene;
        Type("phoneNumber", Number);
        Click("privacyCheck");
        Click("loginSubmitBtn");
        Assert.True(Until(() => ui.SmsNotice.smsNoticePanel.ActiveSelf), "the text never showed");
        Type("otpField", FourDigits().Match(ui.SmsNotice.smsNoticeBodyTxt.Content).Value);
        Click("verifyBtn");
        Assert.True(Until(() => ui.RegisterRefer.registerReferPanel.ActiveInHierarchy), "the code was not taken");
        Type("regNameField2", "Asha Devi");
        Type("addressField", "12 MG Road, Pune");
        Click("registerReferSubmitBtn");
        Assert.True(Until(() => ui.Menu.MenuScreenObj.ActiveInHierarchy && ui.TopBar.playerCashTxt.Content == "₹25" && !app.Manager.loadingChe),
            "the menu with the bonus never showed");
    }

    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex FourDigits();
}
