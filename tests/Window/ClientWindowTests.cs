/*
 * Starts the client in a real window against a local server and follows a first run as far as a
 * typed phone number. The host runs frames until each condition holds, so input is given only once
 * the screen is ready for it. At the end a screenshot is saved and decoded to check its size, and
 * the log must hold no errors.
 */
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Images;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;

namespace Ludo.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ClientWindowTests(XvfbDisplay display) : WindowServerTest("ludo-client-window-")
{
    /// <summary>
    /// The limit applies to each wait separately, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowFact]
    public void FirstRun_ShowsTheLoginScreenOverARealLink_WithTheRupeeSign()
    {
        display.EnsureAvailable();
        using var host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), logs);
        var context = host.CreateContext(ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());

        Assert.True(host.RunUntil(() => app.Scene.Login.loginScreen.ActiveSelf, Patience), "login screen never shown");
        Assert.False(app.Scene.loadingImg.ActiveSelf);

        host.SimulateClick(app.Scene.Login.phoneNumber);
        // Typed characters need a focused field, so the click must have taken effect before Type
        // is called.
        Assert.True(host.RunUntil(() => app.Scene.Login.phoneNumber.IsFocused, Patience), "the phone field did not take focus");
        host.Type("9876543210");
        Assert.True(host.RunUntil(() => app.Scene.Login.phoneNumber.Text == "9876543210", Patience), $"typed '{app.Scene.Login.phoneNumber.Text}'");
        // Lets the window draw the typed number before the picture is taken.
        host.RunFrames(20);

        Directory.CreateDirectory(TestArtifacts.Screenshots);
        var path = Path.Combine(TestArtifacts.Screenshots, "client-login.png");
        Assert.True(host.SaveScreenshot(path));
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), 4_000_000, out var shot));
        Assert.Equal(720, shot!.Width);
        Assert.Equal(1280, shot.Height);
        Assert.Contains("₹", app.Scene.Login.loginScreen.FindDeep<Ludo.Platform.Scene.Text>("taglineTxt")!.Content);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
