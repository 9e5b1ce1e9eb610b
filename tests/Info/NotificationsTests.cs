using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Info;

[Collection(SessionCollection.Name)]
public sealed class NotificationsTests
{
    private static ShellHarness SignedIn()
    {
        var h = new ShellHarness().Connected();
        h.Session.email = "9876500001";
        h.Socket.ClearSent();
        return h;
    }

    private static void Arrive(ShellHarness h, int id, string message, string forYou)
    {
        h.Socket.Raise(GameEvents.GetNotifications, $$"""{"id": {{id}}, "message": "{{message}}", "created_at": "2026-03-01T10:00:00+05:30", "forYou": "{{forYou}}"}""");
        h.Step();
    }

    private static string[] Shown(ShellHarness h) => h.Manager.notifyListObjects.Select(i => i.Find<Text>("Description")!.Content).ToArray();

    private static int Indicator(ShellHarness h) => Array.IndexOf(h.Ui.TopBar.notifyIndicators, h.Ui.TopBar.notifyBtnImage.Sprite);

    private static int ActiveTab(ShellHarness h) =>
        Array.IndexOf(h.Ui.Notifications.notifyTabImage.Select(t => t.Sprite).ToArray(), h.Ui.Notifications.notifyBtnSprite[0]);

    // Each step is "alarm seconds": the "alarm" value sent ("-" none, "?" a payload that is not JSON), then the seconds
    // that pass; the bell image after each step. Blinks fall every two thirds of a second, the first on element 0.
    public static TheoryData<string[], int[]> AlarmCases => new()
    {
        { ["yes 0.7", "- 0.7", "- 0.7"], [0, 1, 0] },
        // Off while the dot shows: the resting bell at once, and it stays.
        { ["yes 0.7", "- 0.7", "no 0.1", "- 1.4"], [0, 1, 0, 0] },
        // Anything but "yes" is off; so is a payload that cannot be read.
        { ["yes 0.7", "- 0.7", "YES 0.1"], [0, 1, 0] },
        { ["yes 0.7", "- 0.7", "? 0.1"], [0, 1, 0] },
        // On again: blinking resumes.
        { ["yes 0.7", "no 0.1", "yes 0.7"], [0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(AlarmCases))]
    public void Alarm_BlinksWhileOn_AndOffRestoresTheRestingBell(string[] steps, int[] expected)
    {
        var h = SignedIn();
        var shown = new List<int>();
        foreach (var step in steps)
        {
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
        Arrive(h, 7, "Your withdrawal was paid", "you");
        Assert.Single(h.Manager.notifyListObjects);

        h.Ui.TopBar.notifyBtn.Click();
        Assert.True(h.Ui.Notifications.notifyPanel.ActiveSelf);
        Assert.Empty(h.Manager.notifyListObjects);
        Assert.Equal(0, ActiveTab(h));
        var asked = Assert.Single(h.Socket.SentRecords(GameEvents.GetNotifications));
        Assert.Equal(("9876500001", "other"), (asked.email, asked.status));

        Arrive(h, 3, "Weekend tables are open", "other");
        var item = Assert.Single(h.Manager.notifyListObjects);
        Assert.Equal("2026-03-01T10:00:00+05:30", item.Find<Text>("Date")!.Content);
        Assert.Equal("Weekend tables are open", item.Find<Text>("Description")!.Content);
    }

    [Fact]
    public void TwoQuickTabSwitches_KeepWhatArrivesAfterTheSecond_AndTheLateAnswersOfTheFirst()
    {
        var h = SignedIn();
        h.Manager.ClickNotify();
        Arrive(h, 1, "before", "other");
        h.Ui.Notifications.notifyBtn[1].Click();
        h.Ui.Notifications.notifyBtn[0].Click();
        Assert.Equal(0, ActiveTab(h));
        Arrive(h, 2, "late personal", "you");
        Arrive(h, 3, "general", "other");
        Assert.Equal(["late personal", "general"], Shown(h));
        Assert.Equal([("9876500001", "other"), ("9876500001", "you"), ("", "other")],
            h.Socket.SentRecords(GameEvents.GetNotifications).Select(r => (r.email, r.status)));
        h.Ui.Notifications.notifyBtn[1].Click();
        Assert.Equal(1, ActiveTab(h));
        Assert.Empty(h.Manager.notifyListObjects);
    }

    [Fact]
    public void OpeningAPersonalItem_TellsTheServerEveryTime_AndAGeneralOneSendsNothing()
    {
        var h = SignedIn();
        h.Manager.ClickNotify();
        Arrive(h, 4, "Table rules changed", "other");
        Arrive(h, 9, "Your bonus is in", "you");
        h.Socket.ClearSent();
        var (general, personal) = (h.Manager.notifyListObjects[0], h.Manager.notifyListObjects[1]);

        general.Find<Button>("ViewBtn")!.Click();
        Assert.True(h.Ui.Notifications.notifyViewPanel.ActiveSelf);
        Assert.Equal(("Table rules changed", 4), (h.Ui.Notifications.notifyVerifyDesTxt.Content, h.Manager.notifuVerifyId));
        Assert.Empty(h.Socket.Sent);
        h.Ui.Notifications.notifyViewBackBtn.Click();
        Assert.False(h.Ui.Notifications.notifyViewPanel.ActiveSelf);

        personal.Find<Button>("ViewBtn")!.Click();
        personal.Find<Button>("ViewBtn")!.Click();
        Assert.Equal(("Your bonus is in", 9), (h.Ui.Notifications.notifyVerifyDesTxt.Content, h.Manager.notifuVerifyId));
        Assert.Equal(["9876500001", "9876500001"], h.Socket.SentRecords(GameEvents.NotificationsRead).Select(r => r.email));
        // Reading does not switch the alarm off by itself.
        h.Socket.Raise(GameEvents.NotificationsAlarm, """{"alarm": "yes"}""");
        h.Step();
        personal.Find<Button>("ViewBtn")!.Click();
        Assert.True(h.Manager.notifyAlarmChe);
    }

    [Fact]
    public void AnItemWithMissingOrWrongKeys_ShowsEmptyTexts_AndOpensWithIdZero()
    {
        var h = SignedIn();
        h.Socket.Raise(GameEvents.GetNotifications, """{"id": "x", "message": 5}""");
        h.Socket.Raise(GameEvents.GetNotifications, "not json");
        h.Step();
        Assert.Equal(2, h.Manager.notifyListObjects.Count);
        var item = h.Manager.notifyListObjects[0];
        Assert.Equal("", item.Find<Text>("Date")!.Content);
        item.Find<Button>("ViewBtn")!.Click();
        Assert.Equal(0, h.Manager.notifuVerifyId);
        Assert.Empty(h.Socket.SentRecords(GameEvents.NotificationsRead));
    }
}
