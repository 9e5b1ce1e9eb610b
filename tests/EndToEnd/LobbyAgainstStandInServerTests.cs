using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>Signed-in clients drive the lobby and the friends screen by their named nodes against the stand-in server over loopback.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class LobbyAgainstStandInServerTests : IAsyncDisposable
{
    /// <summary>
    /// Sets both the table's interval and the shifted clock's round, which must agree for the start
    /// to fall where the test expects it.
    /// </summary>
    private const int RoundSeconds = 30;
    /// <summary>
    /// Bounds each single wait, not the whole test, and is longer than one 30 s round.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(40);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-lobby-").FullName;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Filled before sign-up begins, so a client whose sign-up fails is still quit on disposal.
    /// </summary>
    private readonly List<HeadlessHost> hosts = [];
    private StandInServer? server;

    private async Task StartServerAsync(TimeProvider clock)
    {
        // One free table with bots, so that one player is enough for a match.
        server = await LoopbackServer.StartAsync(dataDir, log, clock, new Dictionary<string, string?>
        {
            ["Server:Lobby:Tables:0:Id"] = "free-1v1",
            ["Server:Lobby:Tables:0:Name"] = "1v1 Battle",
            ["Server:Lobby:Tables:0:LobbyType"] = "1v1 Battle",
            ["Server:Lobby:Tables:0:Seats"] = "2",
            ["Server:Lobby:Tables:0:IntervalSeconds"] = RoundSeconds.ToString(),
            ["Server:Lobby:Tables:0:Bots"] = "true",
        });
    }

    /// <summary>
    /// Call only after StartServerAsync, whose port it reads. Sign-up steps this client's host
    /// alone; clients signed in earlier get no frames meanwhile.
    /// </summary>
    private (HeadlessHost Host, ClientApp App) SignedInClient(string number, string name)
    {
        // The client stays on the system clock even when the server runs on a shifted one.
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log)
        {
            DeviceId = $"device-{number}-0000000000000000",
        };
        var settings = new SocketIOSettings { url = "127.0.0.1", port = server!.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        var app = ClientApp.Install(context, settings);
        var host = new HeadlessHost(context);
        hosts.Add(host);
        LinkSignIn.SignUp(app, server, number, name, (done, what) => RealFrames.Until(done, what, Deadline, host));
        return (host, app);
    }

    [Fact]
    public async Task FreeTable_JoinedFromTheLobby_CountsDownAndHandsOverToTheMatch()
    {
        // The round starts 16 s into the test: time to sign in and join before the start page is due at 15 s to go.
        await StartServerAsync(ShiftedClock.RoundIn(TimeSpan.FromSeconds(16), RoundSeconds));
        var (host, app) = SignedInClient("9876500001", "Asha Devi");
        var started = false;
        // Registered before the join, so the start event cannot arrive unheard.
        app.Socket.On(GameEvents.ServerStarted, _ => started = true);
        var lobby = app.Scene.Lobby;
        var row = app.Lobby.lobbyTableObj[0];
        string Row(string child) => row.Find<Text>(child)!.Content;

        Assert.True(host.Click("onlinePlayBtn"));
        RealFrames.Until(() => row.ActiveSelf && !app.Scene.loadingImg.ActiveSelf, "the first table's row", Deadline, host);
        Assert.Equal(("FREE", "1v1 Battle", "0 Joined"), (Row("EntryAmt"), Row("name"), Row("usertxt")));
        // Just one table is configured, so the second row must stay hidden.
        Assert.False(app.Lobby.lobbyTableObj[1].ActiveSelf);

        host.Scene.Click(row.Find("play")!);
        // Checked with no wait after the click, so the panel may not depend on a later frame.
        Assert.True(lobby.stayPanel.ActiveSelf);
        RealFrames.Until(() => Row("EntryAmt") == "Joined", "the joined mark", Deadline, host);
        Assert.Equal("1 Joined", Row("usertxt"));

        RealFrames.Until(() => lobby.tournamentStartPage.ActiveSelf, "the start page", Deadline, host);
        RealFrames.Until(() => lobby.startingGamePanel.ActiveSelf, "the countdown", Deadline, host);
        // Read as soon as the panel shows, so the text must already be a whole number; the range
        // leaves room for slow frames.
        Assert.InRange(int.Parse(lobby.startTimerTxt.Content), 2, 8);
        Assert.Equal("1st: ₹0", lobby.boardPrizePoolTxt.Content);
        Assert.False(app.Scene.TopBar.topPanel.ActiveSelf);

        // The lobby closing and the server's start event may come in either order, so the wait
        // needs both.
        RealFrames.Until(() => !lobby.LobbyPanel.ActiveSelf && started, "the hand-over to the match", Deadline, host);
        Assert.All(new Node[] { lobby.LobbyPanel, app.Scene.Menu.MenuScreenObj, lobby.startingGamePanel, lobby.stayPanel, lobby.tournamentStartPage },
            n => Assert.False(n.ActiveSelf, n.Name));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task FriendRoom_CreatedByOne_IsJoinedByAnotherWithTheId()
    {
        await StartServerAsync(TimeProvider.System);
        var (creatorHost, creator) = SignedInClient("9876500002", "Ravi Kumar");
        var creatorSeated = 0;
        creator.Socket.On(GameEvents.RoomConnected, _ => creatorSeated++);
        Assert.True(creatorHost.Click("playWithFriendsBtn"));
        Assert.True(creatorHost.Click("friendsCreateBtn"));
        Assert.True(creatorHost.Click("createTableBtn"));
        // The id is read with no wait after the click, and the friend later types this same text.
        var id = creator.Scene.Friends.playFriendsIdTxt.Content;
        Assert.InRange(int.Parse(id), 10000, 49999);
        RealFrames.Until(() => creatorSeated == 1, "the creator's seat", Deadline, creatorHost);

        var (host, friend) = SignedInClient("9876500003", "Meena Iyer");
        var friendSeated = 0;
        friend.Socket.On(GameEvents.RoomConnected, _ => friendSeated++);
        var screen = friend.Scene.Friends;
        Assert.True(host.Click("playWithFriendsBtn"));
        // An id with letters: the server says what an id looks like, and the screen stays.
        Assert.True(host.Click("friendsRoomIdField"));
        host.Type("12a45");
        host.Step();
        Assert.True(host.Click("joinRoomBtn"));
        // The creator's host is stepped too, so its client keeps running while the friend's is
        // being tested.
        RealFrames.Until(() => screen.roomNotAvailableTxt.Content.Length > 0, "the refusal of a lettered id", Deadline, host, creatorHost);
        Assert.Contains("number", screen.roomNotAvailableTxt.Content);
        Assert.True(screen.privateTablePanel.ActiveInHierarchy);

        Assert.True(host.Click("friendsRoomIdField"));
        // Emptied first, so the refused "12a45" is not left in front of the real id.
        host.Scene.Focused!.Text = "";
        host.Type(id);
        host.Step();
        Assert.True(host.Click("joinRoomBtn"));
        RealFrames.Until(() => !screen.privateTablePanel.ActiveInHierarchy && friendSeated == 1, "the friend's seat", Deadline, host, creatorHost);

        Assert.False(friend.Scene.TopBar.topPanel.ActiveSelf);
        // Once both players are seated, the lobby no longer offers the room under its id.
        Assert.Null(server!.Services.Lobby.RoomInfo(int.Parse(id)));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients quit before their server goes, and the directory is deleted last because the
        // server keeps its data there.
        foreach (var host in hosts)
            host.Loop.Quit();
        if (server is not null)
            await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }
}
