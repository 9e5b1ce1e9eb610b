/*
 * Drives a MatchController with raw JSON events through a FakeShell and checks the views, the log
 * and the events it emits. Each test builds its own Rig, which wires the context, host, shell and
 * views together, and most then call Seated to bring a two-seat match to seat 0's turn. Tests for
 * bad input compare a snapshot of the screen before and after, while the others click buttons and
 * read what the shell recorded. Seated also delivers one result row, which the result tests rely
 * on.
 */
using Ludo.Client.Match;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Ludo.Tests.Shell;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Match;

/// <summary>The match controller alone on a headless host, with the shell faked: what it makes of payloads it cannot use.</summary>
public sealed class MatchControllerTests
{
    /// <summary>
    /// The session and the YOU payloads carry this same value, which ties the payload's seat to
    /// this player.
    /// </summary>
    private const string Email = "9876543210";

    private sealed class Rig
    {
        public Rig()
        {
            // One clock serves both the context and its time provider, so the two cannot drift
            // apart, and time counts from the Unix epoch.
            var clock = new FrameClock();
            Context = new GameContext(new ConfigurationBuilder().Build(), clock, new FrameTimeProvider(clock, DateTimeOffset.UnixEpoch), Log)
            {
                Settings = new StoredSettings(),
            };
            Host = new HeadlessHost(Context);
            Shell = new FakeShell(Context);
            Shell.Session.email = Email;
            var root = Context.Scene.Root;
            var canvas = Context.Scene.CanvasSize;
            Search = new SearchView(root, canvas);
            Board = new BoardView(root, canvas);
            Leave = new LeaveDialogsView(root, canvas);
            Result = new ResultView(root, canvas);
            // The controller takes the views in its constructor, so they must be built on the
            // scene root before it.
            Match = Context.AddBehaviour(new MatchController(Shell, Board, Search, Leave, Result));
            // One frame is run here so that a test starts with a controller that has already been
            // through a frame.
            Host.StepFrames(1, ShellHarness.Frame);
        }

        /// <summary>
        /// The initialiser runs before the constructor body, so the log exists when it is passed to
        /// GameContext.
        /// </summary>
        public MemoryLogSink Log { get; } = new();

        public GameContext Context { get; }

        public HeadlessHost Host { get; }

        public FakeShell Shell { get; }

        public SearchView Search { get; }

        public BoardView Board { get; }

        public LeaveDialogsView Leave { get; }

        public ResultView Result { get; }

        public MatchController Match { get; }

        /// <summary>
        /// Takes JSON as text rather than an object to serialise, so a test can send duplicate keys
        /// or broken syntax.
        /// </summary>
        public void Receive(string name, string json) => Shell.Receive(name, json);

        /// <summary>Seat 0 of a two-seat match, seated and playing, with one result row in.</summary>
        public Rig Seated()
        {
            Receive(GameEvents.You, $$"""{"email":"{{Email}}","seat":0,"player_count":2}""");
            Receive(GameEvents.PlayerJoin, """{"seat":0,"avatarStr":"","bot":0,"botAvatarValue":0,"name":"Asha"}""");
            Receive(GameEvents.PlayerJoin, """{"seat":1,"avatarStr":"","bot":1,"botAvatarValue":2,"name":"Bot"}""");
            Receive(GameEvents.StartPlay, """{"currPlay":0}""");
            Receive(GameEvents.TTimer, """{"tTimer":"12"}""");
            // This row arrives before any GameOver, so it waits as the only result: the Bot at
            // seat 1 with 80 points.
            Receive(GameEvents.GameOverDetail, """{"seat":1,"name":"Bot","score":"80","bot":1,"botAvatarValue":2,"avatarStr":""}""");
            return this;
        }

        /// <summary>Everything on screen: which nodes are shown, their texts, pictures and places.</summary>
        public List<string> Screen() =>
        [
            .. Context.Scene.Root.Descendants().Select(n => $"{n.Name} {n.ActiveSelf} {n.Position} {(n as Text)?.Content} {(n as Image)?.Sprite?.GetHashCode()}"),
        ];
    }

    [Theory]
    [InlineData("YOU")]
    [InlineData("PlayerJoin")]
    [InlineData("RoomConnected")]
    [InlineData("StartPlay")]
    [InlineData("StartPlay2")]
    [InlineData("CLICKOUT")]
    [InlineData("MoveDice")]
    [InlineData("CutDice")]
    [InlineData("SplitDice")]
    [InlineData("DiceHide")]
    [InlineData("DiceArranged")]
    [InlineData("PlayerEnd")]
    [InlineData("ReButtonEnable")]
    [InlineData("tTimer")]
    [InlineData("Played")]
    [InlineData("GameOverDetail")]
    [InlineData("SocketActive")]
    public void APayloadThatIsNotAnObject_IsLoggedAndIgnored_LeavingTheScreenAsItWas(string name)
    {
        var rig = new Rig().Seated();
        // A value set by hand, so a Played payload that was wrongly read as a number or a default
        // would show as a change.
        rig.Shell.Session.played = 5;
        // Counted after seating, so the check below measures only what the bad payloads add.
        var warnings = rig.Log.Entries.Count(e => e.Level >= LogLevel.Warning);
        // An array, a number, a string and broken JSON: the first three parse but are not objects,
        // the last does not parse at all.
        foreach (var data in new[] { "[1,2]", "7", "\"yes\"", "{not json" })
        {
            // Both snapshots are taken anew for each payload, so a failure belongs to the one just
            // sent.
            var before = rig.Screen();
            var emitted = rig.Shell.Emitted.Count;
            rig.Receive(name, data);
            Assert.Equal(before, rig.Screen());
            Assert.Equal(emitted, rig.Shell.Emitted.Count);
        }
        // Four in one burst: one line.
        Assert.Equal(warnings + 1, rig.Log.Entries.Count(e => e.Level >= LogLevel.Warning && e.Message.Contains($"\"{name}\"", StringComparison.Ordinal)));
        Assert.Equal(5, rig.Shell.Session.played);
        // A row that was not one takes no place in the results.
        rig.Receive(GameEvents.GameOver, "{}");
        // For the GameOverDetail case this shows that the four bad payloads added no rows: the
        // seated row is first and the next is blank.
        Assert.Equal("Bot", rig.Result.winPlayerTxt[0].Content);
        Assert.Equal("", rig.Result.winPlayerTxt[1].Content);
    }

    // Readable payloads the board has no place for, a thousand at once: the screen stays, the log has one line for each event.
    [Theory]
    [InlineData(GameEvents.ClickOut, """{"currPlay":9,"diceRValue":3}""")]
    [InlineData(GameEvents.MoveDice, """{"currPlay":0,"diceSelectValue":7,"preValue":0,"diceSeat":1}""")]
    [InlineData(GameEvents.StartPlay, """{"currPlay":-1}""")]
    public void AFloodOfPayloadsOutsideTheTables_LeavesTheScreen_AndIsLoggedOnce(string name, string data)
    {
        var rig = new Rig().Seated();
        var before = rig.Screen();
        var warnings = rig.Log.Entries.Count(e => e.Level >= LogLevel.Warning);
        // Seats 9 and -1 lie outside the board's four seats, and repeating the event shows that
        // the log does not grow with the number of messages.
        for (var i = 0; i < 1000; i++)
            rig.Receive(name, data);
        Assert.Equal(before, rig.Screen());
        // Warnings of every kind are counted here, so a second message about something else would
        // fail the test too.
        Assert.Equal(warnings + 1, rig.Log.Entries.Count(e => e.Level >= LogLevel.Warning));
    }

    /// <summary>
    /// The board turns by 90 degrees a seat, 90 * seat - 360: seat 1 gives -270 and seat 3 gives
    /// -90. In the last row the first email is a stranger's, so the seat is taken only if the later
    /// one wins.
    /// </summary>
    [Theory]
    [InlineData("""{"email":"9876543210","seat":3,"seat":1,"player_count":4}""", 1, -270f)]
    [InlineData("""{"email":"9876543210","seat":"2","player_count":"4"}""", 2, -180f)]
    [InlineData("""{"email":"0000000000","email":"9876543210","seat":3,"player_count":4}""", 3, -90f)]
    public void You_TakesTheLastOfADuplicatedKey_AndNumbersSentAsText(string data, int seat, float turn)
    {
        // Seated is not called, so the seat and the turn can come only from the payload under
        // test.
        var rig = new Rig();
        rig.Receive(GameEvents.You, data);
        Assert.Equal(seat, rig.Match.you);
        Assert.Equal(turn, rig.Board.board.Rotation);
        Assert.True(rig.Board.gamePanel.ActiveSelf);
    }

    [Fact]
    public void TheRollButton_SendsClickWithNoArgument_OnlyOnTheOwnTurn()
    {
        var rig = new Rig().Seated();
        rig.Context.Scene.Click(rig.Board.diceBtn[0]);
        // The empty string is the recorded argument, so a click that sent any payload would not
        // match.
        Assert.Equal([(GameEvents.Click, "")], rig.Shell.Emitted.Where(e => e.Name == GameEvents.Click));
        rig.Receive(GameEvents.StartPlay, """{"currPlay":1}""");
        // The turn has passed to seat 1, and its button is clicked from seat 0's client. The count
        // below must stay at the one click already sent.
        rig.Context.Scene.Click(rig.Board.diceBtn[1]);
        Assert.Single(rig.Shell.Emitted, e => e.Name == GameEvents.Click);
    }

    [Fact]
    public void TheResultsShare_GoesThroughTheShell_AndTheMenuClearsTheFriendRoomChoice()
    {
        var rig = new Rig().Seated();
        // Set to true first, so that finding it false after the menu click proves it was cleared.
        rig.Shell.Session.playfriends = true;
        rig.Receive(GameEvents.GameOver, "{}");
        rig.Context.Scene.Click(rig.Result.shareBtn);
        // Only the Bot's row has come in, with none for the player's own seat, so the text names
        // the Bot as winner instead of giving the player's own place.
        Assert.Equal(["Bot won a Ludo match on Zenvaro with 80 points."], rig.Shell.SharedTexts);
        rig.Context.Scene.Click(rig.Result.backMenuBtn);
        Assert.False(rig.Shell.Session.playfriends);
        Assert.False(rig.Result.GameOverPanel.ActiveSelf);
        Assert.True(rig.Shell.Menu.MenuScreenObj.ActiveSelf);
        // Going back to the menu also asks the server for the deposit, and the request must carry
        // the session's email.
        Assert.Contains(rig.Shell.Emitted, e => e.Name == GameEvents.GetDeposit && e.Json.Contains(Email, StringComparison.Ordinal));
    }
}
