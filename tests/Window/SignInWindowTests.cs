using System.Diagnostics;
using System.Text.RegularExpressions;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Server;

namespace Ludo.Tests.Window;

/// <summary>A newcomer signs up in the real window, reading the code from the local notice; screenshots for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class SignInWindowTests(XvfbDisplay display) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-signin-window-").FullName;
    private readonly MemoryLogSink logs = new();
    private StandInServer server = null!;

    public async Task InitializeAsync() => server = await WindowServer.StartAsync(dataDirectory, logs);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    [WindowFact]
    public void Newcomer_SignsUpWithTheNotifiedCode_AndSeesBothBalances()
    {
        display.EnsureAvailable();
        LudoValues.Reset();
        var launched = Stopwatch.StartNew();
        using var host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), logs);
        var context = host.CreateContext(ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());
        app.Manager.WatchLocalTexts(server.Services.Outbox);
        var ui = app.Scene;
        Directory.CreateDirectory(TestArtifacts.Screenshots);

        void Until(Func<bool> done, string what) => Assert.True(host.RunUntil(done, Patience), what);
        void Tap(Node node)
        {
            host.SimulateClick(node);
            host.RunFrames(3);
        }
        void TypeInto(InputField field, string text)
        {
            Tap(field);
            Until(() => field.IsFocused, field.Name + " did not take focus");
            host.Type(text);
            Until(() => field.Text == text, $"{field.Name} holds '{field.Text}'");
        }
        void Shot(string name)
        {
            host.RunFrames(10);
            Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, name)));
        }

        Until(() => ui.Login.loginScreen.ActiveSelf && !app.Manager.loadingChe, "login screen never shown");
        TypeInto(ui.Login.phoneNumber, "9876543210");
        Tap(ui.Login.privacyCheck);
        Assert.True(app.Manager.b_privacyCheck);
        Shot("signin-login.png");

        Tap(ui.Login.loginSubmitBtn);
        Until(() => ui.SmsNotice.smsNoticePanel.ActiveSelf && ui.Code.otpPanel.ActiveInHierarchy, "no code panel with the notice");
        var code = CodePattern().Match(ui.SmsNotice.smsNoticeBodyTxt.Content).Value;
        TypeInto(ui.Code.otpField, code);
        Shot("signin-code-with-notice.png");

        Tap(ui.Code.verifyBtn);
        Until(() => ui.RegisterRefer.registerReferPanel.ActiveInHierarchy, "the code was not taken");
        Assert.False(ui.SmsNotice.smsNoticePanel.ActiveSelf);
        TypeInto(ui.RegisterRefer.regNameField2, "Asha Devi");
        TypeInto(ui.RegisterRefer.addressField, "12 MG Road, Pune");
        Tap(ui.RegisterRefer.registerReferSubmitBtn);
        Until(() => ui.TopBar.playerCashTxt.Content == "₹25" && ui.TopBar.topPanel.ActiveInHierarchy, $"balances not shown: {ui.TopBar.playerCashTxt.Content}");
        var signedIn = launched.Elapsed;
        Shot("signin-main-balances.png");
        Tap(ui.TopBar.walletBtn);
        Until(() => ui.Wallet.walletPanel.ActiveSelf, "wallet did not open");
        Shot("signin-wallet.png");

        Assert.Equal("0", ui.TopBar.playerWCashTxt.Content);
        Assert.Equal("Asha Devi", ui.TopBar.playerNameTxt.Content);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error || e.Message.Contains(code));
        File.WriteAllText(Path.Combine(TestArtifacts.Screenshots, "signin-timing.txt"), $"launch to main screen with balances: {signedIn.TotalSeconds:F1} s\n");
    }

    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex CodePattern();
}
