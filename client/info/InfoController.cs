using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Protocol;

namespace Ludo.Client.Info;

/// <summary>
/// The notifications and information screens: the notifications list and the bell's alarm, the server's
/// announcements (update, maintenance, banner), the information panels and support contacts, and the sharing
/// service every other screen copies and shares through.
/// </summary>
public sealed partial class InfoController(
    IShell shell,
    InfoPanelsView info,
    NotificationsView notifications,
    ShareView share,
    UpdatesView updates,
    Func<SocketIOSettings?> link) : Behaviour, ISharing
{
    private readonly CancellationTokenSource lifetime = new();

    private InboundReader? inbound;

    private InboundReader Inbound => inbound ??= new InboundReader(shell.Log, Context.Clock);

    public override void Start()
    {
        shell.On(GameEvents.AppUpdates, OnReceiveAppUpdates);
        shell.On(GameEvents.Maintainence, OnReceiveMaintanence);
        shell.On(GameEvents.GetNotifications, OnGetNotificationsConnected);
        shell.On(GameEvents.NotificationsAlarm, OnNotificationsAlarmConnected);
        shell.Navigation.Register(Screen.Notifications, notifications.notifyPanel);
        shell.Navigation.Register(Screen.Terms, info.tcPanel);
        shell.Navigation.Register(Screen.Privacy, info.ppPanel);
        info.Bind(this);
        notifications.Bind(this);
        share.Bind(this);
        updates.Bind(this);
        // The bell and the settings dialog's information and support buttons are the shell's views with our actions.
        shell.TopBar.notifyBtn.AddListener(ClickNotify);
        var settings = shell.Settings;
        settings.referEarnBtn.AddListener(ClickReferEarnBtn);
        settings.disclaimerBtn.AddListener(Disclaimers);
        settings.tcBtn.AddListener(termsAndCondiction);
        settings.ppBtn.AddListener(privacyPolicy);
        settings.gameRulesBtn.AddListener(gameRules);
        settings.refundPolicyBtn.AddListener(refund);
        settings.aboutUsBtn.AddListener(aboutUs);
        settings.whatsAppBtn.AddListener(ClickWhatsMe);
        settings.contactUsBtn.AddListener(ContactUs);
    }

    public override void OnDestroy() => lifetime.Cancel();

    public void Disclaimers() => info.disclaimerPanel.SetActive(true);

    public void termsAndCondiction() => info.tcPanel.SetActive(true);

    public void privacyPolicy() => info.ppPanel.SetActive(true);

    public void gameRules() => info.gameRulesPanel.SetActive(true);

    public void refund() => info.refundPolicyPanel.SetActive(true);

    public void aboutUs() => info.aboutUsPanel.SetActive(true);

    public void disclaimerBack() => info.disclaimerPanel.SetActive(false);

    public void tcBack() => info.tcPanel.SetActive(false);

    public void ppBack() => info.ppPanel.SetActive(false);

    public void gameRulesBack() => info.gameRulesPanel.SetActive(false);

    public void refundPolicyBack() => info.refundPolicyPanel.SetActive(false);

    public void aboutUsBack() => info.aboutUsPanel.SetActive(false);

    /// <summary>A WhatsApp chat with support, the number as WhatsApp takes it: "91" and the digits, no "+" or brackets.</summary>
    public void ClickWhatsMe() => Context.Platform.OpenUrl(WhatsAppLink(shell.Deployment.WhatsAppWebAddress, shell.Deployment.SupportPhone));

    public void ContactUs()
    {
        shell.Log.Info("Contact us called");
        Context.Platform.OpenUrl("mailto:" + shell.Deployment.SupportEmail);
    }

    /// <summary>The old terms link, which led nowhere: the terms have their own screen, so it does nothing.</summary>
    public void Terms()
    {
    }

    /// <summary>
    /// The send link for <paramref name="phone"/>: only its digits are kept, and a number written with the country
    /// code is not given a second one.
    /// </summary>
    public static string WhatsAppLink(string webAddress, string phone) => WhatsAppChat.Link(webAddress, phone, "Hello");
}
