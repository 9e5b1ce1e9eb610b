using Ludo.Platform.Routines;
using Ludo.Server.Sms;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private DelayedCall? smsNoticeHide;

    /// <summary>
    /// Shows each text of the local game server's outbox as a phone notification, so a newcomer reads the code
    /// without leaving the window. Only for a server in this process: a real one texts a real phone.
    /// </summary>
    public void WatchLocalTexts(LocalSmsOutbox outbox)
    {
        // The outbox sends on the server's threads; the scene changes on the next frame.
        var frame = Context.SyncContext;
        outbox.Sent += text => frame.Post(_ => ShowLocalText(text), null);
    }

    private void ShowLocalText(SmsMessage text)
    {
        var view = Ui.SmsNotice;
        view.smsNoticeFromTxt.Content = "To +91 " + text.Number;
        view.smsNoticeBodyTxt.Content = text.Text;
        view.smsNoticePanel.SetActive(true);
        smsNoticeHide?.Cancel();
        smsNoticeHide = Context.Scheduler.Delay(Account.SmsNoticeView.Seconds, () => view.smsNoticePanel.SetActive(false), this);
    }
}
