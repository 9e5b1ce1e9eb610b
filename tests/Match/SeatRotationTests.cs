/*
 * Checks how a "You" message seats the local player: the board turns, and each seat's avatar and
 * dice button move to the place it takes on screen. The tests record positions on the unturned
 * board first, send the message through ShellHarness, then compare the new positions with that
 * record. The session's email must be set before the message is sent, because a message bearing
 * another email is ignored.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class SeatRotationTests
{
    /// <summary>
    /// Before any turn seat i sits at place i, so an array read then also serves as the table of
    /// places.
    /// </summary>
    private static Vector2[] Places(ShellHarness h) => [.. Enumerable.Range(0, 4).Select(i => h.Ui.Board.avatarPlayer[i].Position)];

    [Theory]
    [InlineData(0, 2, 0f, new[] { 0, 1 })]
    [InlineData(0, 4, 0f, new[] { 0, 1, 2, 3 })]
    [InlineData(1, 2, -270f, new[] { 3, 0 })]
    [InlineData(1, 4, -270f, new[] { 0, 1, 2, 3 })]
    [InlineData(2, 2, -180f, new[] { 2, 3 })]
    [InlineData(2, 4, -180f, new[] { 0, 1, 2, 3 })]
    [InlineData(3, 2, -90f, new[] { 1, 2 })]
    [InlineData(3, 4, -90f, new[] { 0, 1, 2, 3 })]
    public void You_TurnsTheBoard_PutsEachSeatAtItsPlace_AndShowsTheTabledDecorations(int you, int players, float turn, int[] decorations)
    {
        var h = new ShellHarness().Connected();
        h.Session.email = MatchScript.Email;
        var before = Places(h);
        var dice = Enumerable.Range(0, 4).Select(i => h.Ui.Board.diceBtn[i].Position).ToArray();
        h.Send(GameEvents.You, new { email = MatchScript.Email, seat = you, player_count = players });

        var b = h.Ui.Board;
        Assert.Equal(turn, b.board.Rotation);
        for (var seat = 0; seat < 4; seat++)
        {
            // Places count round from the local seat, which gets place 0. With you = 1, seat 0
            // gives (0 - 1 + 4) % 4 = 3. Adding 4 keeps the C# remainder from going negative.
            var place = (seat - you + 4) % 4;
            Assert.Equal(before[place], b.avatarPlayer[seat].Position);
            Assert.Equal(dice[place], b.diceBtn[seat].Position);
            Assert.Equal(decorations.Contains(seat), b.playerObjects[seat].ActiveSelf);
        }
        // Every seat's widgets draw over every place's plate, wherever the seat now sits.
        var children = b.gamePanel.Children.ToList();
        // Later children draw on top, so comparing with the highest plate index covers all four
        // plates at once.
        var lastPlate = b.playerObjects.Max(p => children.IndexOf(p));
        Assert.All(Enumerable.Range(0, 4), seat => Assert.True(children.IndexOf(b.avatarPlayer[seat]) > lastPlate && children.IndexOf(b.PlayerNameAvatarTxt[seat]) > lastPlate));
        // Tokens stay upright on the turned board.
        Assert.All(b.AllTokens, t => Assert.Equal(0f, t.WorldRotation, 3));
        // Seat you's route starts at the lower-left, where seat 0 starts on an unturned board.
        var start = Vector2.Transform(h.Manager.RouteOf(you)[0].Position, b.board.WorldMatrix);
        Assert.True(start.X < 360 && start.Y > 640, $"start cell on screen at {start}");
    }

    [Fact]
    public void You_ForAnotherPlayer_OrAnotherSeat_LeavesTheBoardAlone_AndAClearRestoresEveryPlace()
    {
        var h = new ShellHarness().Connected();
        h.Session.email = MatchScript.Email;
        var before = Places(h);
        h.Send(GameEvents.You, new { email = "9999999999", seat = 2, player_count = 4 });
        Assert.Equal(0f, h.Ui.Board.board.Rotation);
        // Setting the seat by hand and calling these two sorts must not move any avatar.
        h.Manager.you = 1;
        h.Manager.playerSort2();
        h.Manager.playerSort(3);
        Assert.Equal(before, Places(h));

        h.Send(GameEvents.You, new { email = MatchScript.Email, seat = 2, player_count = 4 });
        Assert.NotEqual(before, Places(h));
        h.Manager.playerSortClear();
        Assert.Equal(before, Places(h));
        Assert.Equal(h.Ui.Board.diceBtn[0].Position, h.Manager.diceBtnVec2[0]);
    }
}
