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
public sealed class LobbyWindowTests(XvfbDisplay display) : LoopbackWindowTest("ludo-lobby-window-")
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowFact]
    public void LobbyAndFriendsScreen_InTheWindow()
    {
        display.EnsureAvailable();
        var (host, _, app) = OpenClient();
        using var window = host;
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
