using Ludo.Client.Shell;
using Ludo.Client.Net;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Info;

public sealed partial class InfoController
{
    // The items on screen, in arrival order, whichever tab asked for them.
    private readonly List<Node> notifyListObjects = [];

    /// <summary>The "id" of the notification opened last.</summary>
    public int notifuVerifyId { get; private set; }

    /// <summary>The bell: opens the panel on the general tab.</summary>
    public void ClickNotify()
    {
        notifications.notifyPanel.SetActive(true);
        shell.Emit(GameEvents.GetNotifications, new TestObject { email = shell.Session.email, status = "other" });
        MarkNotifyTab(personal: false);
        ClearNotifyList();
    }

    public void ClickNotifyBack() => notifications.notifyPanel.SetActive(false);

    public void notifyGeneralBtn()
    {
        ClearNotifyList();
        MarkNotifyTab(personal: false);
        shell.Emit(GameEvents.GetNotifications, new TestObject { status = "other" });
    }

    public void notifyYouBtn()
    {
        ClearNotifyList();
        MarkNotifyTab(personal: true);
        shell.Emit(GameEvents.GetNotifications, new TestObject { email = shell.Session.email, status = "you" });
    }

    public void notifyViewBtnBack() => notifications.notifyViewPanel.SetActive(false);

    /// <summary>Opens one notification; a personal one tells the server the player has read the personal list.</summary>
    public void notifyViewBtn(int id, string message, string forYou)
    {
        notifications.notifyViewPanel.SetActive(true);
        ServerText.Show(notifications.notifyVerifyDesTxt, message);
        notifuVerifyId = id;
        if (forYou == "you")
            shell.Emit(GameEvents.NotificationsRead, new TestObject { email = shell.Session.email });
    }

    /// <summary>One notification: an item appended to the list on screen, whichever tab asked for it.</summary>
    private void OnGetNotificationsConnected(SocketIOEvent e)
    {
        if (Inbound.Read<NotificationItem>(e) is not { } data)
            return;
        // Each tab's request empties the list first; what comes beyond a full one nobody can have asked for.
        if (notifyListObjects.Count >= NotificationsView.MaxItems)
        {
            Inbound.Bursts.Warn(e.name + " full", $"\"{e.name}\" beyond the list's {NotificationsView.MaxItems} items; ignored");
            return;
        }
        var item = notifications.notifyItemPrefab.Clone(notifications.notifyScrollContent);
        item.SetActive(true);
        ServerText.Show(item.Find<Text>("Date")!, ShownTime.Text(data.created_at));
        var message = data.message ?? "";
        ServerText.Show(item.Find<Text>("Description")!, message);
        notifyListObjects.Add(item);
        notifications.notifyEmptyTxt.SetActive(false);
        var id = data.id;
        var forYou = data.forYou ?? "";
        var open = item.Find<Button>("ViewBtn")!;
        open.RemoveAllListeners();
        open.AddListener(() => notifyViewBtn(id, message, forYou));
    }

    private void OnNotificationsAlarmConnected(SocketIOEvent e)
    {
        if (Inbound.Read<AlarmNotice>(e) is not { } data)
            return;
        shell.SetNotificationAlarm(data.alarm == "yes");
    }

    private void MarkNotifyTab(bool personal)
    {
        notifications.notifyTabImage[0].Sprite = notifications.notifyBtnSprite[personal ? 1 : 0];
        notifications.notifyTabImage[1].Sprite = notifications.notifyBtnSprite[personal ? 0 : 1];
    }

    private void ClearNotifyList()
    {
        foreach (var item in notifyListObjects)
            item.Destroy();
        notifyListObjects.Clear();
        notifications.notifyEmptyTxt.SetActive(true);
        notifications.notifyList.ScrollToTop();
    }
}
