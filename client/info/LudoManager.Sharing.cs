using System.Collections;
using System.Globalization;
using Ludo.Platform.Routines;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const string WhatsAppPackage = "com.whatsapp";
    public const string GameOverShareText = "Ludo App ";

    /// <summary>The referral reward request at sign-in: five percent of a non-zero deposit balance, unless the stored key is there.</summary>
    public void referCommission()
    {
        if (Prefs.HasKey(StoredKeys.ReferCommission4) || Session.points == 0)
            return;
        // Exact in decimal: five percent of a paise figure may be a fraction of a paisa.
        var reward = Rupees.FromPaise(Session.points) * 5 / 100;
        Emit(GameEvents.ReferCommission, new TestObject
        {
            commission = reward.ToString(CultureInfo.InvariantCulture),
            referby_friends = Session.referby_friends,
        });
    }

    public string app_url => Deployment.AppUrl;

    public string ReferShareText => "Hi, I love playing on Zenvaro.  Try it and get upto 100 bonus.  Download now at " + app_url;

    public void ClickReferEarnBtn()
    {
        Ui.Share.referCopyTxt.Content = Session.referCode;
        Ui.Share.referEarnPanel.SetActive(true);
    }

    public void ClickReferEarnBack() => Ui.Share.referEarnPanel.SetActive(false);

    public void CopyClick()
    {
        Ui.Share.referCopyTxt.Content = Session.referCode;
        CopyToClipboard(Session.referCode);
    }

    /// <summary>Puts the text on the clipboard and shows the copied notice for about a second.</summary>
    public void CopyToClipboard(string text)
    {
        Context.Platform.SetClipboard(text);
        Context.Scheduler.Start(CopiedNotice(), this);
    }

    private IEnumerator CopiedNotice()
    {
        Ui.Share.copiedPanel.SetActive(true);
        float t = 0;
        while (t < 1)
        {
            yield return null;
            t += Context.Clock.DeltaTime;
        }
        Ui.Share.copiedPanel.SetActive(false);
    }

    public void ShareReferAndEarn() => Context.Scheduler.Start(ShareSheet(ReferShareText), this);

    public void ShareOthers3() => Context.Scheduler.Start(ShareSheet(GameOverShareText), this);

    /// <summary>Whether an app is installed; the desktop has none of the phone's apps.</summary>
    public static bool IsAppInstalled(string package) => false;

    /// <summary>The desktop share sheet: our own dialog showing the text, which can copy it.</summary>
    private IEnumerator ShareSheet(string text)
    {
        yield return WaitEndOfFrame.Instance;
        Ui.Share.shareSheetTxt.Content = text;
        Ui.Share.shareSheetPanel.SetActive(true);
    }

    public void ShareSheetCopy()
    {
        CopyToClipboard(Ui.Share.shareSheetTxt.Content);
        ShareSheetClose();
    }

    public void ShareSheetClose()
    {
        Ui.Share.shareSheetPanel.SetActive(false);
        log.Debug("Share result: " + "Closed" + ", selected app: " + "none");
    }
}
