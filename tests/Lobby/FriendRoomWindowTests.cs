using System.Diagnostics;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Window;

namespace Ludo.Tests.Lobby;

/// <summary>
/// A friend room as two players meet it: one creates it in the real window and waits on the room's card, a second
/// phone (headless, over a link of its own) joins with the id, and the match starts for both. Screenshots are kept.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FriendRoomWindowTests(XvfbDisplay display) : LoopbackWindowTest("ludo-friend-room-window-")
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowFact]
    public void CreatedRoom_ShowsItsCard_IsShared_AndStartsWhenTheFriendJoinsById()
    {
        display.EnsureAvailable();
        var (host, _, app) = OpenClient();
        using var window = host;
        void Until(Func<bool> done, string what) => Assert.True(host.RunUntil(done, Patience), $"{what} never came");
        void Tap(Node node)
        {
            host.SimulateClick(node);
            host.RunFrames(3);
        }
        void Shot(string name)
        {
            host.RunFrames(10);
            Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, name)));
        }
        LinkSignIn.SignUp(app, server, "9876500021", "Asha Devi", Until);
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        var ui = app.Scene;
        var f = ui.Friends;

        Tap(ui.Menu.playWithFriendsBtn);
        Tap(f.friendsCreateBtn);
        Tap(f.friends2Btn);
        Tap(f.createTableBtn);
        Until(() => f.playNotificationPanel.ActiveInHierarchy, "the room's card");
        var id = f.playFriendsIdTxt.Content;
        Assert.InRange(int.Parse(id), 10000, 49999);
        // The id on the card is the room the server opened, with the creator in it.
        Until(() => server.Services.Lobby.RoomInfo(int.Parse(id)) is { Seats: 2, EntryPaise: 0, Seated.Count: 1 }, "the room on the server");
        Assert.Equal(("2 players · Free entry", "Waiting for your friend to join…"), (f.roomDetailsTxt.Content, f.roomWaitingTxt.Content));
        Shot("friends-room-card.png");

        Tap(f.shareRoomIdBtn);
        Until(() => ui.Share.shareSheetPanel.ActiveInHierarchy, "the share sheet");
        Assert.Contains("Room ID " + id, ui.Share.shareSheetTxt.Content);
        Shot("friends-room-share.png");
        Tap(ui.Share.shareCloseBtn);
        Until(() => !ui.Share.shareSheetPanel.ActiveInHierarchy, "the share sheet's closing");
        Assert.True(f.playNotificationPanel.ActiveInHierarchy);

        // The friend's phone, on its own link: both run side by side from here.
        var friend = SeatedClient.Start(server.Port, "9876500022");
        bool Both(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed > Patience)
                    return false;
                host.RunFrame();
                friend.RunUntil(done, TimeSpan.FromMilliseconds(5));
            }
            return true;
        }
        friend.SignUp(server);
        Assert.True(friend.Click(friend.Ui.Menu.playWithFriendsBtn));
        Assert.True(Both(() => friend.Ui.Friends.friendsJoinPanel.ActiveInHierarchy), "the friend's join tab");
        friend.Ui.Friends.friendsRoomIdField.Text = id;
        Assert.True(friend.Click(friend.Ui.Friends.joinRoomBtn));

        bool Playing(Ludo.Client.MainScene s) => s.Board.gamePanel.ActiveInHierarchy && !s.Search.searchPanel.ActiveInHierarchy;
        Assert.True(Both(() => Playing(ui) && Playing(friend.Ui)), "the match for both");
        Assert.False(f.playNotificationPanel.ActiveInHierarchy);
        Assert.Null(server.Services.Lobby.RoomInfo(int.Parse(id)));
        Assert.Equal(2, app.Session.player_count);
        Shot("friends-room-joined.png");
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
        Assert.DoesNotContain(friend.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
