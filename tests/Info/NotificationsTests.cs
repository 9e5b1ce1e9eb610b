/*
 * Checks the notification bell, panel and tabs on a test harness whose socket is scripted, so no
 * server takes part. SignedIn gives a connected session with an empty record of sent requests;
 * Arrive raises an incoming notification and steps a frame. Shown, Indicator and ActiveTab read
 * the outcome back from the scene. Requests are checked through the socket's sent records, which
 * is why tests clear them before the action they measure.
 */
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Info;

[Collection(SessionCollection.Name)]
public sealed class NotificationsTests
{
    /// <summary>
    /// Sets the session's email directly instead of going through a sign-in, then forgets what
    /// connecting sent, so later checks see only the requests the test causes.
    /// </summary>
    private static ShellHarness SignedIn()
    {
        var h = new ShellHarness().Connected();
        h.Session.email = "9876500001";
        h.Socket.ClearSent();
        return h;
    }

    /// <summary>
    /// The message is pasted into the JSON as it stands, so it must hold no quotes or backslashes.
    /// The step after raising lets the scene catch up before it is read.
    /// </summary>
    private static void Arrive(ShellHarness h, int id, string message, string forYou)
    {
        h.Socket.Raise(GameEvents.GetNotifications, $$"""{"id": {{id}}, "message": "{{message}}", "created_at": "2026-03-01T10:00:00+05:30", "forYou": "{{forYou}}"}""");
        h.Step();
    }

    private static string[] Shown(ShellHarness h) => h.Ui.Notifications.notifyScrollContent.Children.Select(i => i.Find<Text>("Description")!.Content).ToArray();

    /// <summary>
    /// Gives 0 for the resting bell, 1 for the bell with the dot, and -1 if the button shows
    /// neither picture.
    /// </summary>
    private static int Indicator(ShellHarness h) => Array.IndexOf(h.Ui.TopBar.notifyIndicators, h.Ui.TopBar.notifyBtnImage.Sprite);

    /// <summary>
    /// Finds the first tab wearing the selected sprite, notifyBtnSprite[0]; -1 means no tab is
    /// marked.
    /// </summary>
    private static int ActiveTab(ShellHarness h) =>
        Array.IndexOf(h.Ui.Notifications.notifyTabImage.Select(t => t.Sprite).ToArray(), h.Ui.Notifications.notifyBtnSprite[0]);

    // Each step is "alarm seconds": the "alarm" value sent ("-" none, "?" a payload that is not JSON), then the seconds
    // that pass; the bell image after each step. Blinks fall every two thirds of a second, the first on element 0.
    public static TheoryData<string[], int[]> AlarmCases => new()
    {
        { ["yes 0.7", "- 0.7", "- 0.7"], [0, 1, 0] },
        // Off while the dot shows: the resting bell at once, and it stays.
        { ["yes 0.7", "- 0.7", "no 0.1", "- 1.4"], [0, 1, 0, 0] },
        // Anything but "yes" is off.
        { ["yes 0.7", "- 0.7", "YES 0.1"], [0, 1, 0] },
        // A payload that is not a JSON object is ignored: the dot stays and the blinking goes on.
        { ["yes 0.7", "- 0.7", "? 0.1", "- 0.6", "- 0.7"], [0, 1, 1, 0, 1] },
        // On again: blinking resumes.
        { ["yes 0.7", "no 0.1", "yes 0.7"], [0, 0, 1] },
    };

    /// <summary>
    /// The waits straddle the blinks at 0.67, 1.33 and 2.0 seconds: after 0.7 the bell is on 0,
    /// after 1.4 on 1, after 2.1 on 0 again. In the last case the bell goes to 1 after being
    /// switched on again, so the blinking carries on and does not restart on element 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(AlarmCases))]
    public void Alarm_BlinksWhileOn_AndOffRestoresTheRestingBell(string[] steps, int[] expected)
    {
        var h = SignedIn();
        var shown = new List<int>();
        foreach (var step in steps)
        {
            // The invariant culture keeps "0.7" readable on a machine that writes decimals with a
            // comma.
            var (alarm, seconds) = (step.Split(' ')[0], double.Parse(step.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            if (alarm != "-")
                h.Socket.Raise(GameEvents.NotificationsAlarm, alarm == "?" ? "not json" : $$"""{"alarm": "{{alarm}}"}""");
            h.StepSeconds(seconds);
            shown.Add(Indicator(h));
        }
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void OpeningThePanel_DropsTheSignInItems_AndFillsTheGeneralTabFromTheAnswers()
    {
        var h = SignedIn();
        // This item comes in while the panel is closed and still lands in the list, which gives
        // the opening something to drop.
        Arrive(h, 7, "Your withdrawal was paid", "you");
        Assert.Single(h.Ui.Notifications.notifyScrollContent.Children);

        h.Ui.TopBar.notifyBtn.Click();
        Assert.True(h.Ui.Notifications.notifyPanel.ActiveSelf);
        Assert.Empty(h.Ui.Notifications.notifyScrollContent.Children);
        Assert.Equal(0, ActiveTab(h));
        // Opening sends exactly one request, and "other" asks for the general list.
        var asked = Assert.Single(h.Socket.SentRecords(GameEvents.GetNotifications));
        Assert.Equal(("9876500001", "other"), (asked.email, asked.status));

        Arrive(h, 3, "Weekend tables are open", "other");
        var item = Assert.Single(h.Ui.Notifications.notifyScrollContent.Children);
        Assert.Equal("1 Mar 2026, 10:00 AM", item.Find<Text>("Date")!.Content);
        Assert.Equal("Weekend tables are open", item.Find<Text>("Description")!.Content);
    }

    // "created_at" as sent, and the date the item shows: Indian time in the histories' own format, worked by hand.
    [Theory]
    [InlineData("2026-12-25T20:23:27+05:30", "25 Dec 2026, 8:23 PM")]
    [InlineData("2026-12-25T14:53:27Z", "25 Dec 2026, 8:23 PM")]
    [InlineData("2026-12-25 20:23:27", "25 Dec 2026, 8:23 PM")]
    [InlineData("2027-01-01T00:10:00+00:00", "1 Jan 2027, 5:40 AM")]
    [InlineData("yesterday", "yesterday")]
    [InlineData("", "")]
    public void AnItemsDate_IsShownInIndianTime_OrAsSentWhenItIsNoDate(string createdAt, string shown)
    {
        // Worked examples: 14:53:27 UTC plus 5:30 is 20:23:27, and ten past midnight UTC becomes
        // 5:40 AM. A time with no offset is read as Indian time already, so it is not shifted.
        var h = SignedIn();
        // The panel is opened before the item is raised, because opening empties the list.
        h.App.Info.ClickNotify();
        h.Socket.Raise(GameEvents.GetNotifications, $$"""{"id": 1, "message": "hello", "created_at": "{{createdAt}}", "forYou": "other"}""");
        h.Step();
        var item = Assert.Single(h.Ui.Notifications.notifyScrollContent.Children);
        Assert.Equal(shown, item.Find<Text>("Date")!.Content);
    }

    [Fact]
    public void AnEmptyList_SaysSo_UntilAnItemComes()
    {
        var h = SignedIn();
        var empty = h.Ui.Notifications.notifyEmptyTxt;
        h.App.Info.ClickNotify();
        Assert.Equal((true, "Nothing here yet"), (empty.ActiveInHierarchy, empty.Content));
        Arrive(h, 3, "Weekend tables are open", "other");
        Assert.False(empty.ActiveInHierarchy);
        // Changing tabs clears the list, so the empty text comes back until the new tab's answers
        // arrive.
        h.Ui.Notifications.notifyBtn[1].Click();
        Assert.True(empty.ActiveInHierarchy);
    }

    [Fact]
    public void TwoQuickTabSwitches_KeepWhatArrivesAfterTheSecond_AndTheLateAnswersOfTheFirst()
    {
        var h = SignedIn();
        h.App.Info.ClickNotify();
        Arrive(h, 1, "before", "other");
        h.Ui.Notifications.notifyBtn[1].Click();
        h.Ui.Notifications.notifyBtn[0].Click();
        Assert.Equal(0, ActiveTab(h));
        // This answers the request of the first switch but arrives after the second. The list is
        // cleared on a switch and not filtered by tab, so the item stays, while "before" has gone.
        Arrive(h, 2, "late personal", "you");
        Arrive(h, 3, "general", "other");
        Assert.Equal(["late personal", "general"], Shown(h));
        // Opening and the personal tab send the player's number; going back to the general tab
        // sends an empty one.
        Assert.Equal([("9876500001", "other"), ("9876500001", "you"), ("", "other")],
            h.Socket.SentRecords(GameEvents.GetNotifications).Select(r => (r.email, r.status)));
        h.Ui.Notifications.notifyBtn[1].Click();
        Assert.Equal(1, ActiveTab(h));
        Assert.Empty(h.Ui.Notifications.notifyScrollContent.Children);
    }

    [Fact]
    public void OpeningAPersonalItem_TellsTheServerEveryTime_AndAGeneralOneSendsNothing()
    {
        var h = SignedIn();
        h.App.Info.ClickNotify();
        Arrive(h, 4, "Table rules changed", "other");
        Arrive(h, 9, "Your bonus is in", "you");
        // Forgets the requests made by opening the panel, so the check for nothing sent covers
        // only the view button.
        h.Socket.ClearSent();
        // Children stand in order of arrival, so the general item raised first is at index 0.
        var (general, personal) = (h.Ui.Notifications.notifyScrollContent.Children[0], h.Ui.Notifications.notifyScrollContent.Children[1]);

        general.Find<Button>("ViewBtn")!.Click();
        Assert.True(h.Ui.Notifications.notifyViewPanel.ActiveSelf);
        Assert.Equal(("Table rules changed", 4), (h.Ui.Notifications.notifyVerifyDesTxt.Content, h.App.Info.notifuVerifyId));
        Assert.Empty(h.Socket.Sent);
        h.Ui.Notifications.notifyViewBackBtn.Click();
        Assert.False(h.Ui.Notifications.notifyViewPanel.ActiveSelf);

        personal.Find<Button>("ViewBtn")!.Click();
        // The second click is deliberate: the read message goes out again, which gives two records
        // below.
        personal.Find<Button>("ViewBtn")!.Click();
        Assert.Equal(("Your bonus is in", 9), (h.Ui.Notifications.notifyVerifyDesTxt.Content, h.App.Info.notifuVerifyId));
        Assert.Equal(["9876500001", "9876500001"], h.Socket.SentRecords(GameEvents.NotificationsRead).Select(r => r.email));
        // Reading does not switch the alarm off by itself.
        h.Socket.Raise(GameEvents.NotificationsAlarm, """{"alarm": "yes"}""");
        h.Step();
        // The alarm stays on after this click, since it follows only the server's alarm event.
        personal.Find<Button>("ViewBtn")!.Click();
        Assert.True(h.Manager.notifyAlarmChe);
    }

    [Fact]
    public void AnItemWithMissingOrWrongKeys_ShowsEmptyTexts_AndOpensWithIdZero_AndOneThatIsNotAnObjectIsIgnored()
    {
        var h = SignedIn();
        // The number 5 is shown as the text "5", the missing date as an empty text, and the id
        // "x", which is no number, becomes 0.
        h.Socket.Raise(GameEvents.GetNotifications, """{"id": "x", "message": 5}""");
        h.Socket.Raise(GameEvents.GetNotifications, "not json");
        h.Socket.Raise(GameEvents.GetNotifications, """["a list", 1]""");
        h.Step();
        var item = Assert.Single(h.Ui.Notifications.notifyScrollContent.Children);
        // Two unreadable payloads in one burst: one line.
        Assert.Equal(1, h.Log.Entries.Count(e => e.Message == "\"GetNotifications\" is not a JSON object; ignored"));
        Assert.Equal(("", "5"), (item.Find<Text>("Date")!.Content, item.Find<Text>("Description")!.Content));
        item.Find<Button>("ViewBtn")!.Click();
        Assert.Equal(0, h.App.Info.notifuVerifyId);
        // Without a "forYou" key the item does not count as personal, so opening it reports
        // nothing as read.
        Assert.Empty(h.Socket.SentRecords(GameEvents.NotificationsRead));
    }
}
