using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Server;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Window;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Lobby;

/// <summary>The lobby and the friends screen in the real window against the stand-in server's default tables, saved for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyWindowTests(XvfbDisplay display) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-lobby-window-").FullName;
    private readonly MemoryLogSink logs = new();
    private StandInServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Path.Combine(dataDirectory, "server"), logs);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    [WindowFact]
    public void LobbyAndFriendsScreen_InTheWindow()
    {
        display.EnsureAvailable();
        LudoValues.Reset();
        using var host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), logs);
        var context = host.CreateContext(ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());
        void Until(Func<bool> done, string what) => Assert.True(host.RunUntil(done, Patience), $"{what} never came");
        // A tap is read on the next frame; the screen it opens is up a frame later.
        void Tap(string name)
        {
            Assert.True(host.Click(name), name);
            host.RunFrames(2);
        }
        LinkSignIn.SignUp(app, server, "9876500010", "Asha Devi", Until);
        Directory.CreateDirectory(TestArtifacts.Screenshots);

        Tap("onlinePlayBtn");
        Until(() => app.Manager.lobbyTableObj[6].ActiveSelf && !app.Manager.loadingChe, "the default tables");
        host.RunFrames(10);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "lobby.png")));
        // The two-winner table is below the fold: scroll as a drag would.
        app.Scene.Lobby.lobbyList.ScrollBy(400);
        host.RunFrames(2);
        host.SimulateClick(app.Manager.lobbyTableObj[5].Find("prize")!);
        Until(() => app.Scene.Lobby.priceDistriPanel.ActiveSelf, "the prize panel");
        host.RunFrames(10);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "lobby-prizes.png")));
        Assert.Equal("Rank 2   ₹12", app.Scene.Lobby.prizeSecondTxt.Content);
        Tap("prizeDisOK");
        Tap("lobbyBackBtn");
        Tap("playWithFriendsBtn");
        Tap("friendsCreateBtn");
        Tap("friends4Btn");
        Tap("friendsEntryAmountField");
        host.Type("10");
        Until(() => app.Scene.Friends.pricePoolText.Content == "4 Player 1 Winner: Price Pool ₹30", "the prize line");
        host.RunFrames(10);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "lobby-friends.png")));
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
