using System.Text.Json;
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Ludo.Tests.Net;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// The whole app on a real link to the real Socket.IO 2.5.1 server, which writes the frames a hostile server might
/// write, byte for byte ("Raw"): keys given twice, payloads that are no object.
/// </summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class HostileFramesOverRealSocketIOTests(ConformanceServerFixture fixture) : IClassFixture<ConformanceServerFixture>, IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    private readonly MemoryLogSink log = new();
    private HeadlessHost? host;

    public void Dispose() => host?.Loop.Quit();

    private (HeadlessHost Host, ClientApp App) Start()
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log)
        {
            DeviceId = "fedcba9876543210fedcba9876543210",
        };
        var settings = new SocketIOSettings { url = "127.0.0.1", port = fixture.Server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        var app = ClientApp.Install(context, settings);
        host = new HeadlessHost(context);
        var connects = 0;
        app.Socket.On("connect", _ => connects++);
        Assert.True(host.RunUntil(() => connects > 0 && app.Scene.Login.loginScreen.ActiveSelf, Deadline), "no link to the conformance server");
        return (host, app);
    }

    // Has the server write each event frame as it is, then one marker frame; the frames before it have all been
    // handled once the marker's handler has run.
    private void Frames(ClientApp app, params string[] frames)
    {
        var marker = "Marker" + Guid.NewGuid().ToString("N");
        var seen = false;
        app.Socket.On(marker, _ => seen = true);
        foreach (var frame in frames.Append($"[\"{marker}\"]"))
            app.Socket.Emit("Raw", JsonSerializer.Serialize(new { message = "2" + frame }));
        Assert.True(host!.RunUntil(() => seen, Deadline), "the frames never came back");
    }

    private static string Row0(ClientApp app, string text) => app.Lobby.lobbyTableObj[0].Find<Text>(text)!.Content;

    [Fact]
    public void KeysGivenTwice_TakeTheirLastValue_InEveryHandlerAlike()
    {
        var (_, app) = Start();
        app.Lobby.ClickNormalTables();
        const string table = "\"status\":\"yes\",\"tCount\":0,\"entry\":10,\"pricePool\":18,\"name\":\"2 PLAYER\",\"cMinutes\":\"05:00\",\"running\":\"running\",\"lobbytype\":\"\"";
        Frames(app, $"[\"GetDocuments\",{{{table},\"chJoined\":\"yes\",\"chJoined\":\"no\"}}]");
        Assert.Equal("₹10", Row0(app, "EntryAmt"));
        Frames(app, $"[\"GetDocuments\",{{{table},\"chJoined\":\"no\",\"chJoined\":\"yes\"}}]");
        Assert.Equal("Joined", Row0(app, "EntryAmt"));

        // Token 1 last at home (56) has no move; token 2 last at its start (0) has one.
        Assert.False(app.Scene.Board.heroRotateCircle[0].ActiveSelf || app.Scene.Board.heroRotateCircle[1].ActiveSelf);
        Frames(app, """["CLICKOUT",{"currPlay":0,"diceRValue":3,"value1":0,"value1":56,"value2":56,"value2":0,"value3":56,"value4":56}]""");
        Assert.Equal((false, true), (app.Scene.Board.heroRotateCircle[0].ActiveSelf, app.Scene.Board.heroRotateCircle[1].ActiveSelf));

        Frames(app, """["VerifyUser",{"status":"yes","email":"9876543210","chips":"40","cash":"2","name":"Asha","name":"Ravi"}]""");
        Assert.Equal("Ravi", app.Scene.TopBar.playerNameTxt.Content);

        app.Wallet.clickTransactionHistory();
        const string row = "\"status\":\"yes\",\"date\":\"2026-03-01T10:00:00+05:30\",\"method\":\"Deposit\",\"amount\":\"100\",\"game_name\":\"\"";
        Frames(app, $"[\"GetHistory\",{{{row},\"no\":3,\"no\":7}}]", $"[\"GetHistory\",{{{row},\"no\":7,\"no\":3}}]");
        Assert.Equal(["8", "4"], app.Scene.History.historyScrollContent.Children.Select(r => r.Find<Text>("No")!.Content));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("JSON", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("GetDocuments")]
    [InlineData("CLICKOUT")]
    [InlineData("VerifyUser")]
    [InlineData("GetHistory")]
    public void PayloadsThatAreNoObject_LeaveTheScreenAsItWas_AndAreLoggedOncePerBurst(string name)
    {
        var (_, app) = Start();
        app.Wallet.clickTransactionHistory();
        host!.StepFrames(3);
        var before = Screen(app);
        Frames(app, $"[\"{name}\",[1,2]]", $"[\"{name}\",7]", $"[\"{name}\",\"yes\"]");
        Assert.Equal(before, Screen(app));
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning && e.Message == InboundReader.Unreadable(name));
    }

    // What the player sees: which nodes are shown and their texts (the spinner turns, so places and angles are left out).
    private static List<string> Screen(ClientApp app) =>
        [.. app.Context.Scene.Root.Descendants().Select(n => $"{n.Name} {n.ActiveInHierarchy} {(n as Text)?.Content}")];
}
