using System.Collections;
using System.Globalization;
using Ludo.Client.Shell;
using Ludo.Platform.Routines;
using Ludo.Protocol;

namespace Ludo.Client.Info;

public sealed partial class InfoController
{
    public const string WhatsAppPackage = "com.whatsapp";

    /// <summary>The referral reward request at sign-in: five percent of a non-zero deposit balance, unless the stored key is there.</summary>
    public void referCommission()
    {
        if (shell.Prefs.HasKey(StoredKeys.ReferCommission4) || shell.Session.points == 0)
            return;
        // Exact in decimal: five percent of a paise figure may be a fraction of a paisa.
        var reward = Rupees.FromPaise(shell.Session.points) * 5 / 100;
        shell.Emit(GameEvents.ReferCommission, new TestObject
        {
            commission = reward.ToString(CultureInfo.InvariantCulture),
            referby_friends = shell.Session.referby_friends,
        });
    }

    public string app_url => shell.Deployment.AppUrl;

    /// <summary>The invitation: the player's own code, which the friend types when signing up, and the download link.</summary>
    public string ReferShareText =>
        "Hi, I love playing on Zenvaro.  Try it and get upto 100 bonus."
        + (shell.Session.referCode.Length > 0 ? "  Sign up with my referral code " + shell.Session.referCode + "." : "")
        + "  Download now at " + app_url;

    public void ClickReferEarnBtn()
    {
        ServerText.Show(share.referCopyTxt, shell.Session.referCode);
        share.referEarnPanel.SetActive(true);
    }

    public void ClickReferEarnBack() => share.referEarnPanel.SetActive(false);

    public void CopyClick()
    {
        ServerText.Show(share.referCopyTxt, shell.Session.referCode);
        CopyToClipboard(shell.Session.referCode);
    }

    /// <summary>Puts the text on the clipboard and shows the copied notice for about a second.</summary>
    public void CopyToClipboard(string text)
    {
        Context.Platform.SetClipboard(text);
        Context.Scheduler.Start(CopiedNotice(), this);
    }

    private IEnumerator CopiedNotice()
    {
        share.copiedPanel.SetActive(true);
        float t = 0;
        while (t < 1)
        {
            yield return null;
            t += Context.Clock.DeltaTime;
        }
        share.copiedPanel.SetActive(false);
    }

    public void ShareReferAndEarn() => ShareText(ReferShareText);

    public void ShareReferToWhatsApp() => ShareToWhatsApp(ReferShareText);

    /// <summary>Offers the text through the share sheet at the end of this frame.</summary>
    public void ShareText(string text) => Context.Scheduler.Start(ShareSheet(text), this);

    /// <summary>WhatsApp with the text, at the end of this frame.</summary>
    public void ShareToWhatsApp(string text) => Context.Scheduler.Start(WhatsAppShare(text), this);

    /// <summary>Whether an app is installed; the desktop has none of the phone's apps.</summary>
    public static bool IsAppInstalled(string package) => false;

    /// <summary>The desktop share sheet: our own dialog showing the text, which can copy it.</summary>
    private IEnumerator ShareSheet(string text)
    {
        yield return WaitEndOfFrame.Instance;
        // The sheet shows what fits (the text may carry a name from the server); the copy takes it whole.
        sharedText = text;
        ServerText.Show(share.shareSheetTxt, text);
        share.shareSheetPanel.SetActive(true);
    }

    private string sharedText = "";

    private IEnumerator WhatsAppShare(string text)
    {
        yield return WaitEndOfFrame.Instance;
        if (IsAppInstalled(WhatsAppPackage))
            yield break;
        // Without the app the click-to-chat page carries the text into WhatsApp's web client.
        Context.Platform.OpenUrl("https://wa.me/?text=" + Uri.EscapeDataString(text));
    }

    public void ShareSheetCopy()
    {
        CopyToClipboard(sharedText);
        ShareSheetClose();
    }

    public void ShareSheetClose()
    {
        share.shareSheetPanel.SetActive(false);
        shell.Log.Debug("Share result: " + "Closed" + ", selected app: " + "none");
    }
}
