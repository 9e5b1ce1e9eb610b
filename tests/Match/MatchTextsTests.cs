using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

/// <summary>What a player reads on the match screen: the match clock, the missed-turn warning, the result's reasons, the share text.</summary>
[Collection(SessionCollection.Name)]
public sealed class MatchTextsTests
{
    [Theory]
    [InlineData("600", "Time left 10:00")]
    [InlineData("65", "Time left 1:05")]
    [InlineData("9", "Time left 0:09")]
    [InlineData("0", "Time left 0:00")]
    // A server without the figure, or with one that is not a count of seconds: no clock rather than a guess.
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("-5", "")]
    [InlineData("1.5", "")]
    public void TurnTimer_ShowsTheMatchClock_OnlyWhenTheServerSendsIt(string? matchTimer, string shown)
    {
        var h = MatchScript.Seated(you: 0, players: 2);
        if (matchTimer is null)
            h.Send(GameEvents.TTimer, new { tTimer = "30" });
        else
            h.Send(GameEvents.TTimer, new { tTimer = "30", matchTimer });

        var b = h.Ui.Board;
        Assert.Equal("30", b.tTimer.Content);
        Assert.Equal(shown, b.matchClockTxt.Content);
        Assert.Equal(shown != "", b.matchClockPanel.ActiveInHierarchy);
        Assert.Equal(0, h.Warnings());
    }

    // The clock counts down on the app's own clock between the server's figures, whole seconds gone since the last one.
    [Theory]
    [InlineData("542", 0.5, "Time left 9:02", false)]
    [InlineData("542", 1.5, "Time left 9:01", false)]
    [InlineData("542", 5.5, "Time left 8:57", false)]
    [InlineData("61", 1.5, "Time left 1:00", true)]
    [InlineData("3", 2.5, "Time left 0:01", true)]
    // Never below nothing, however long no figure comes.
    [InlineData("3", 7.5, "Time left 0:00", true)]
    public void MatchClock_CountsDownBetweenTurnTimers(string matchTimer, double seconds, string shown, bool red)
    {
        var h = MatchScript.Seated(you: 0, players: 2);
        h.Send(GameEvents.TTimer, new { tTimer = "30", matchTimer });
        h.StepSeconds(seconds);

        var b = h.Ui.Board;
        Assert.Equal(shown, b.matchClockTxt.Content);
        Assert.Equal(red ? Ludo.Client.Shell.UiKit.Red : Ludo.Client.Shell.UiKit.TextLight, b.matchClockTxt.Colour);
        Assert.True(b.matchClockPanel.ActiveInHierarchy);
    }

    // Each turn timer sets the clock again, to the server's own figure, whether the app's count ran ahead or behind.
    [Fact]
    public void MatchClock_IsSetAgainByEachTurnTimer()
    {
        var h = MatchScript.Seated(you: 0, players: 2);
        var b = h.Ui.Board;
        h.Send(GameEvents.TTimer, new { tTimer = "30", matchTimer = "542" });
        h.StepSeconds(3.5);
        Assert.Equal("Time left 8:59", b.matchClockTxt.Content);
        h.Send(GameEvents.TTimer, new { tTimer = "29", matchTimer = "541" });
        Assert.Equal("Time left 9:01", b.matchClockTxt.Content);
        h.StepSeconds(0.5);
        Assert.Equal("Time left 9:01", b.matchClockTxt.Content);
        h.Send(GameEvents.TTimer, new { tTimer = "28", matchTimer = "530" });
        Assert.Equal("Time left 8:50", b.matchClockTxt.Content);
        // A figure that is no count of seconds hides the clock and stops the count.
        h.Send(GameEvents.TTimer, new { tTimer = "27", matchTimer = "x" });
        h.StepSeconds(2.5);
        Assert.Equal("", b.matchClockTxt.Content);
        Assert.False(b.matchClockPanel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1, 2, "1 of 3 missed turns")]
    [InlineData(2, 1, "2 of 3 missed turns")]
    [InlineData(1, 4, "1 of 5 missed turns")]
    // An older server sends only the misses left.
    [InlineData(null, 2, "2/3 skip available")]
    public void TheServersRollForASeatOutOfTime_WarnsHowManyTurnsItMissed(int? missed, int skip, string warning)
    {
        var h = MatchScript.Seated(you: 0, players: 4);
        object payload = missed is { } m
            ? new { currPlay = 2, diceRValue = 3, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "yes", skip, missed = m }
            : new { currPlay = 2, diceRValue = 3, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "yes", skip };
        h.Send(GameEvents.ClickOut, payload);

        Assert.True(h.Ui.Board.skipObject[2].ActiveInHierarchy);
        Assert.Equal(warning, h.Ui.Board.skipText[2].Content);
    }

    // Rows in result order: end reason (the same on every row), each row's removal, then what the panel says.
    public static TheoryData<string?, string[], string[], string> Endings => new()
    {
        { "time", ["", "", "", "missed"], ["Score at time up", "Score at time up", "Score at time up", "Removed for missed turns"], "Time up: the match clock ran out" },
        { "home", ["", "", "left", "missed"], ["All tokens home", "Ranked by score", "Left the match", "Removed for missed turns"], "A player brought all tokens home" },
        { "alone", ["", "missed", "missed", "left"], ["Last player in play", "Removed for missed turns", "Removed for missed turns", "Left the match"], "Only one player was left in play" },
        // A server that does not say why: the panel says nothing about it either.
        { null, ["", "", "", ""], ["", "", "", ""], "" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void ResultPanel_SaysWhyTheMatchEnded_AndWhyEachSeatRankedWhereItDid(string? end, string[] removed, string[] rowTexts, string endLine)
    {
        var h = MatchScript.Seated(you: 1, players: 4);
        int[] order = [2, 1, 3, 0];
        for (var i = 0; i < 4; i++)
        {
            var seat = order[i];
            object row = end is null
                ? new { seat, name = "P" + seat, score = (90 - 10 * i).ToString(), bot = 1, botAvatarValue = 0, avatarStr = "" }
                : new { seat, name = "P" + seat, score = (90 - 10 * i).ToString(), bot = 1, botAvatarValue = 0, avatarStr = "", end, removed = removed[i] };
            h.Send(GameEvents.GameOverDetail, row);
        }
        h.Send(GameEvents.GameOver, new { });

        var r = h.Ui.Result;
        Assert.Equal(rowTexts, r.winReasonTxt.Select(t => t.Content));
        Assert.Equal(["P2", "P1", "P3", "P0"], r.winPlayerTxt.Select(t => t.Content));
        Assert.Equal(endLine, r.endReasonTxt.Content);
        // The line stands between the last row and the buttons, touching neither.
        var line = r.endReasonTxt.CanvasBounds;
        Assert.True(line.Y >= r.winPlayerPanel[3].CanvasBounds.Bottom && line.Bottom <= r.backMenuBtn.CanvasBounds.Y);
        Assert.Equal(0, h.Warnings());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void ATwoSeatMatch_LeavesTheUnusedYardsEmpty_AndNoPointsLabelBesideAnEmptySeat(int players)
    {
        // The script arranges all four seats, as a server sending too much would: the unused ones still stay empty.
        var h = MatchScript.Seated(you: 1, players: players);
        var b = h.Ui.Board;
        void AssertSeats()
        {
            for (var seat = 0; seat < 4; seat++)
            {
                var inPlay = seat < players;
                Assert.All(b.Tokens(seat), t => Assert.Equal(inPlay, t.ActiveInHierarchy));
                Assert.Equal(inPlay, b.board.YardInPlay[seat]);
                Assert.Equal(inPlay ? "pts" : "", b.scoreTxt2[seat].Content);
            }
        }
        AssertSeats();
        // A roll's end shows every hidden token again, but only of the seats in play.
        h.Send(GameEvents.DiceHide, new { seat = 0, diceSelectValue = 1 });
        h.Send(GameEvents.SelectDiceEnd, new { });
        AssertSeats();
        // Each "pts" label stands beside its own seat's score wherever the turned board put that seat.
        for (var seat = 0; seat < players; seat++)
            Assert.True(Math.Abs(b.scoreTxt2[seat].Position.Y - b.scoreTxt[seat].Position.Y) < 10);
    }

    [Theory]
    [InlineData(1, 2, new[] { 1, 0 }, "https://zenvaro.example.in/get", "I finished 1st of 2 with 110 points in a Ludo match on Zenvaro. Play with me: https://zenvaro.example.in/get")]
    [InlineData(0, 4, new[] { 2, 1, 3, 0 }, "https://zenvaro.example.in/get", "I finished 4th of 4 with 80 points in a Ludo match on Zenvaro. Play with me: https://zenvaro.example.in/get")]
    [InlineData(3, 4, new[] { 2, 3, 1, 0 }, "", "I finished 2nd of 4 with 100 points in a Ludo match on Zenvaro.")]
    public void Share_SendsThePlayersResult_TheAppsName_AndItsLink(int you, int players, int[] order, string appUrl, string expected)
    {
        var h = MatchScript.Seated(you: you, players: players, configuration: new Dictionary<string, string?> { ["Share:AppUrl"] = appUrl });
        for (var i = 0; i < players; i++)
            h.Send(GameEvents.GameOverDetail, new { seat = order[i], name = "P" + order[i], score = (110 - 10 * i).ToString(), bot = order[i] == you ? 0 : 1, botAvatarValue = 0, avatarStr = "" });
        h.Send(GameEvents.GameOver, new { });

        h.Context.Scene.Click(h.Ui.Result.shareBtn);
        h.Step();

        Assert.Equal(expected, h.Ui.Share.shareSheetTxt.Content);
        h.Tap("shareCopyBtn");
        Assert.Equal(expected, h.Context.Platform.GetClipboard());
    }

    [Fact]
    public void TheMenuButton_ClearsThePrizeLine_AndTheCopiedNotice_ClearsTheResultPanelsButtons()
    {
        var h = MatchScript.Seated(you: 0, players: 2);
        var prize = h.Ui.Lobby.boardPrizePoolTxt.CanvasBounds;
        Assert.Equal(0, h.Ui.Board.backBtn.CanvasBounds.Intersect(prize).Width * h.Ui.Board.backBtn.CanvasBounds.Intersect(prize).Height);
        var copied = h.Ui.Share.copiedPanel.CanvasBounds;
        foreach (var button in new[] { h.Ui.Result.backMenuBtn, h.Ui.Result.shareBtn, h.Ui.Share.shareCopyBtn, h.Ui.Share.shareCloseBtn })
        {
            var overlap = button.CanvasBounds.Intersect(copied);
            Assert.Equal(0, overlap.Width * overlap.Height);
        }
    }
}
