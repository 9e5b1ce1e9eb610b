/*
 * Covers the messages around joining a room: players appearing, the room being confirmed, the
 * first turn opening, and the timed popup next to a player. The tests use a client that is only
 * connected, then send an event and check both the board and the reply. The form in which the room
 * value travels back differs between two of the replies.
 */
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class RoomJoinTests
{
    /// <summary>
    /// A bot's picture is chosen by number and its text is ignored, even when unreadable. For a
    /// real player, a text that is empty or gives no usable picture falls back to the default of
    /// the seat, here avatarImg[3].
    /// </summary>
    [Theory]
    [InlineData(1, 2, "", "bot")]
    [InlineData(1, 0, "not base64 at all", "bot")]
    [InlineData(0, 0, "", "default")]
    [InlineData(0, 0, "AAAA", "default")]
    public void PlayerJoin_ShowsTheBotPictureWhateverTheText_OrTheSeatsDefault(int bot, int botAvatarValue, string avatarStr, string expected)
    {
        var h = new ShellHarness().Connected();
        h.Send(GameEvents.PlayerJoin, new { seat = 3, avatarStr, bot, botAvatarValue, name = "Diya" });
        var b = h.Ui.Board;
        var picture = expected == "bot" ? b.botAvatarSprite[botAvatarValue] : b.avatarImg[3];
        Assert.Same(picture, b.avatarPlayer[3].Sprite);
        Assert.Same(picture, h.Ui.Search.searchPlaersImg[3].Sprite);
        Assert.Equal("Diya", b.PlayerNameAvatarTxt[3].Content);
        Assert.True(b.avatarPlayer[3].ActiveSelf);
        Assert.True(h.Manager.playerEnableChe[3]);
    }

    /// <summary>
    /// The data is raised as raw JSON so that its form is under the test's control. The number 7
    /// must go back as 7, and the string must keep its quotes, because the reply repeats the JSON
    /// value itself.
    /// </summary>
    [Theory]
    [InlineData("{\"room\":7}", "7")]
    [InlineData("{\"room\":\"7\"}", "\"7\"")]
    public void RoomConnected_AnswersWithTheRoomAsTheServerWroteIt(string data, string sent)
    {
        var h = new ShellHarness().Connected();
        h.Socket.Raise(GameEvents.RoomConnected, data);
        h.Step();
        Assert.Equal(sent, Assert.Single(h.Socket.SentRecords(GameEvents.PlayerJoin)).room);
    }

    /// <summary>
    /// Here the room is sent as bare text: AB12 without the quotes that the PlayerJoin reply would
    /// keep.
    /// </summary>
    [Fact]
    public void StartPlay2_OpensTheTurn_AndSendsTheFeeCallbackWithThePlainRoom()
    {
        var h = new ShellHarness().Connected();
        h.Session.email = MatchScript.Email;
        h.Send(GameEvents.StartPlay2, new { currPlay = 2, room = "AB12" });
        Assert.Equal("AB12", Assert.Single(h.Socket.SentRecords(GameEvents.FeeCallback)).room);
        Assert.Equal(2, h.Manager.playerCurrValue);
        Assert.True(h.Ui.Board.diceBtn[2].ActiveSelf);
        Assert.Equal(h.Ui.Board.diceBtn[2].Position, h.Ui.Board.diceMainBlackImg.Position);
        Assert.Equal(h.Ui.Board.avatarPlayer[2].Position, h.Ui.Board._bar.Position);
        Assert.True(h.Ui.Board.boardAnimObj[2].GetAnimator().GetBool("BoardAnim1"));
    }

    /// <summary>
    /// The second call must restart the five seconds. After 2 + 4.9 = 6.9 s the first call's time
    /// is long over, yet the popup still stands; at 7.1 s the second call's time, due at 7, has
    /// passed as well.
    /// </summary>
    [Fact]
    public void PlayerInfo_ShownTwiceTwoSecondsApart_HidesFiveSecondsAfterTheSecond()
    {
        var h = new ShellHarness().Connected();
        var info = h.Ui.Board.playerInfos[1];
        info.ShowInfo("one");
        h.StepSeconds(2);
        info.ShowInfo("two");
        h.StepSeconds(4.9);
        Assert.True(info.Popup.ActiveSelf);
        Assert.Equal("two", info.showT.Content);
        h.StepSeconds(0.2);
        Assert.False(info.Popup.ActiveSelf);
    }
}
