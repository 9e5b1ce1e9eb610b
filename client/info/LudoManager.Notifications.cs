/*
 * Runs the notifications panel and the bell's alarm state. Opening the panel or choosing a tab
 * marks that tab, empties the list and sends a request whose status is "other" for general or
 * "you" for personal. Notifications come back one per event, and OnGetNotificationsConnected adds
 * each to the list with a button leading to notifyViewBtn. The list on screen and
 * notifyListObjects must stay in step, since ClearNotifyList removes only the items recorded
 * there.
 */
using Ludo.Client.Net;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>The "id" of the notification opened last.</summary>
    public int notifuVerifyId;

    /// <summary>The bell: opens the panel on the general tab.</summary>
    public void ClickNotify()
    {
        Ui.Notifications.notifyPanel.SetActive(true);
        Emit(GameEvents.GetNotifications, new TestObject { email = Session.email, status = "other" });
        MarkNotifyTab(personal: false);
        ClearNotifyList();
    }

    public void ClickNotifyBack() => Ui.Notifications.notifyPanel.SetActive(false);

    public void notifyGeneralBtn()
    {
        // Emptied before the request is sent, so this call cannot wipe items that its own reply
        // adds.
        ClearNotifyList();
        MarkNotifyTab(personal: false);
        Emit(GameEvents.GetNotifications, new TestObject { status = "other" });
    }

    public void notifyYouBtn()
    {
        ClearNotifyList();
        MarkNotifyTab(personal: true);
        Emit(GameEvents.GetNotifications, new TestObject { email = Session.email, status = "you" });
    }

    public void notifyViewBtnBack() => Ui.Notifications.notifyViewPanel.SetActive(false);

    /// <summary>Opens one notification; a personal one tells the server the player has read the personal list.</summary>
    public void notifyViewBtn(int id, string message, string forYou)
    {
        Ui.Notifications.notifyViewPanel.SetActive(true);
        Ui.Notifications.notifyVerifyDesTxt.Content = message;
        notifuVerifyId = id;
        // The test uses the value that came with the notification, not the tab now marked.
        if (forYou == "you")
            Emit(GameEvents.NotificationsRead, new TestObject { email = Session.email });
    }

    /// <summary>One notification: an item appended to the list on screen, whichever tab asked for it.</summary>
    private void OnGetNotificationsConnected(SocketIOEvent e)
    {
        var data = EventPayload.Parse(e.data);
        var view = Ui.Notifications;
        var item = view.notifyItemPrefab.Clone(view.notifyScrollContent);
        item.SetActive(true);
        item.Find<Text>("Date")!.Content = data.Text("created_at");
        var message = data.Text("message");
        item.Find<Text>("Description")!.Content = message;
        notifyListObjects.Add(item);
        var id = data.Int("id");
        var forYou = data.Text("forYou");
        var open = item.Find<Button>("ViewBtn")!;
        // Leaves the clone's button with a single action; the lambda captures this event's own id
        // and message, so every item opens its own text.
        open.RemoveAllListeners();
        open.AddListener(() => notifyViewBtn(id, message, forYou));
    }

    private void OnNotificationsAlarmConnected(SocketIOEvent e)
    {
        // Only an exact "yes" raises the flag, and the bell's picture is not touched here; any
        // other value lowers the flag and resets the picture at once.
        if (EventPayload.Parse(e.data).Text("alarm") == "yes")
        {
            notifyAlarmChe = true;
            return;
        }
        notifyAlarmChe = false;
        Ui.TopBar.notifyBtnImage.Sprite = Ui.TopBar.notifyIndicators[0];
    }

    private void MarkNotifyTab(bool personal)
    {
        var view = Ui.Notifications;
        view.notifyTabImage[0].Sprite = view.notifyBtnSprite[personal ? 1 : 0];
        view.notifyTabImage[1].Sprite = view.notifyBtnSprite[personal ? 0 : 1];
    }

    private void ClearNotifyList()
    {
        foreach (var item in notifyListObjects)
            item.Destroy();
        // Forgetting the destroyed items keeps the next clear from destroying them a second time.
        notifyListObjects.Clear();
        Ui.Notifications.notifyList.ScrollToTop();
    }
}
