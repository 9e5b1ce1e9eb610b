/*
 * Checks that a text sent through LocalSmsOutbox appears as a notice and goes away by itself.
 * WatchLocalTexts ties the outbox to the shell; Send may run on another thread, and the panel
 * changes when the harness steps a frame.
 */
using Ludo.Client.Account;
using Ludo.Server.Sms;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

[Collection(SessionCollection.Name)]
public sealed class LocalTextNoticeTests
{
    [Fact]
    public void ATextOfTheLocalServer_ShowsAtTheTopForAFewSeconds_ANewOneRestartsTheTime()
    {
        var h = SignInHarness.Start();
        var outbox = new LocalSmsOutbox(TimeProvider.System, console: null);
        h.Account.WatchLocalTexts(outbox);
        var notice = h.Ui.SmsNotice;

        // Sent from the server's thread, shown on the next frame.
        var sender = new Thread(() => outbox.Send("9876543210", "4821 is your Ludo sign-in code."));
        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        Assert.False(notice.smsNoticePanel.ActiveSelf);
        h.Step();
        Assert.True(notice.smsNoticePanel.ActiveInHierarchy);
        Assert.Equal("4821 is your Ludo sign-in code.", notice.smsNoticeBodyTxt.Content);
        Assert.Equal("To +91 9876543210", notice.smsNoticeFromTxt.Content);

        // Stops one second before the first notice would end. The second text then has to last its
        // own full time: Seconds - 0.5 later the first would be long gone, and one more second
        // passes the end of the second.
        h.StepSeconds(SmsNoticeView.Seconds - 1);
        outbox.Send("9876543210", "5932 is your Ludo sign-in code.");
        h.StepSeconds(SmsNoticeView.Seconds - 0.5);
        Assert.True(notice.smsNoticePanel.ActiveSelf);
        Assert.Equal("5932 is your Ludo sign-in code.", notice.smsNoticeBodyTxt.Content);
        h.StepSeconds(1);
        Assert.False(notice.smsNoticePanel.ActiveSelf);
        // The window shows the code; the log never does.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("4821") || e.Message.Contains("5932"));
    }
}
