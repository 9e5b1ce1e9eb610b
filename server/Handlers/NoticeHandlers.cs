/*
 * Answers what a link asks about its own state: the greeting on connection, whether a match is
 * still open, notification lists, and pages of game and withdrawal history. Register hooks the
 * handlers to the router once; from then on each runs on its event and emits its reply on the
 * asking link, while alarms go through Presence to the account. Handlers that need a signed-in
 * player call AccountOf first and stop when it gives none. Both histories send one event per row,
 * or a single "no" for an empty page, and share ReadOffset for the position and Date for times.
 */
using System.Globalization;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Events;
using Ludo.Server.Hosting;

namespace Ludo.Server.Handlers;

/// <summary>Notices on connection, liveness after a reconnection, notifications and the two histories.</summary>
internal sealed class NoticeHandlers(GameServices services) : Handlers(services, "notices")
{
    /// <summary>
    /// Most rows one history request returns. The request's "no" is a row offset and not a page
    /// number, so the second page is asked for with 10.
    /// </summary>
    private const int PageSize = 10;

    // Deeper pages than this are not worth a query; they answer as empty.
    private const int MaxOffset = 100_000;

    public void Register(EventRouter router)
    {
        router.OnConnected(Greet);
        router.OnDisconnected(S.Presence.Disconnected);
        // Tells a player of a new personal notification without waiting for a request. Running
        // Register a second time would subscribe again and send each alarm twice.
        S.Notifications.PersonalAdded += id => S.Presence.Emit(id, GameEvents.NotificationsAlarm, new AlarmNotice("yes"));
        router.On(GameEvents.JoinSocket, OnJoinSocket);
        router.On(GameEvents.GetNotifications, OnGetNotifications);
        router.On(GameEvents.NotificationsRead, OnNotificationsRead);
        router.On(GameEvents.GetHistory, OnGetHistory);
        // OnRaw hands over the unparsed text, because this request has its own record type instead
        // of TestObject. The handler is synchronous, so an already completed task is returned.
        router.OnRaw(GameEvents.WithdrawalStatus, (c, data) =>
        {
            OnWithdrawalStatus(c, data);
            return ValueTask.CompletedTask;
        });
        router.On(GameEvents.GetWithdrwals, OnGetWithdrawals);
        // Sent as the app quits and from a screen with no answer; nothing to do for either.
        router.On(GameEvents.CheckInternet, (_, _) => { });
        router.On(GameEvents.GetPrivate, (_, _) => { });
    }

    /// <summary>
    /// Runs before any sign-in, so everything sent here comes from the settings and nothing may
    /// depend on an account.
    /// </summary>
    private void Greet(ILink connection)
    {
        var n = S.Settings.Notices;
        connection.Emit(GameEvents.AppUpdates, new AppUpdatesResponse(new AppUpdatesData
        {
            id = 1,
            version = n.AppVersion,
            updates = n.Updates,
            purchase_message = n.PurchaseMessage,
            banner = n.Banner,
        }));
        // The message goes out even while maintenance is off; the 1 or 0 after it tells the client
        // whether it applies.
        connection.Emit(GameEvents.Maintainence, new AppMaineneceResponse(new AppMaintnenceData(n.MaintenanceMessage, n.MaintenanceEnabled ? 1 : 0)));
        connection.Emit(GameEvents.Settings, new SettingsNotice(n.Commission));
    }

    private void OnJoinSocket(ILink connection, TestObject request)
    {
        var account = Presence.AccountOf(connection);
        // A link bound to no account ends up with null here and gets the same "no" as a player
        // without a match.
        var active = account is { } id ? S.MatchHost.ActiveMatchOf(id) : null;
        // The ended case must stand before the last arm, which would match it too. An ended match
        // answers "yes", 1, 0; an open one with CurrentSeat 2 answers "yes", 0, 2.
        connection.Emit(GameEvents.SocketActive, active switch
        {
            null => new SocketActiveReply("no"),
            { EndedWhileAway: true } => new SocketActiveReply("yes", 1, 0),
            { } on => new SocketActiveReply("yes", 0, on.CurrentSeat),
        });
        // The match host hears of it only after the reply has been emitted, so whatever it sends
        // next on this link follows SocketActive.
        if (active is not null && account is { } back)
            S.MatchHost.ActiveMatchSent(connection, back);
    }

    private void OnGetNotifications(ILink connection, TestObject request)
    {
        // Any status other than "you" means the general list, which needs no account.
        var personal = request.status == "you";
        IReadOnlyList<Ludo.Server.Notifications.Notification> list;
        if (personal)
        {
            if (AccountOf(connection, GameEvents.GetNotifications) is not { } account)
                return;
            list = S.Notifications.Personal(account);
        }
        else
            list = S.Notifications.General();
        // An empty list sends nothing at all, unlike the histories. The id is sent as an int, so a
        // larger one is capped at int.MaxValue instead of wrapping to a negative number.
        foreach (var n in list)
            connection.Emit(GameEvents.GetNotifications,
                new NotificationItem((int)Math.Min(n.Id, int.MaxValue), n.Message, Date(n.CreatedAt), personal ? "you" : "other"));
    }

    private void OnNotificationsRead(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.NotificationsRead) is not { } account)
            return;
        // The alarm is switched off only when MarkRead returns true, and for the account, not just
        // for this link.
        if (S.Notifications.MarkRead(account))
            S.Presence.Emit(account, GameEvents.NotificationsAlarm, new AlarmNotice("no"));
    }

    private void OnGetHistory(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.GetHistory) is not { } account)
            return;
        // An unusable offset becomes an empty page without a query, so it is answered with "no"
        // like a page past the end.
        var rows = ReadOffset(request.no) is { } offset ? S.History.Page(account, offset, PageSize) : [];
        if (rows.Count == 0)
        {
            connection.Emit(GameEvents.GetHistory, new StatusReply("no"));
            return;
        }
        // Cannot be null here: rows are present only if the same text parsed above. Rows are
        // numbered from the offset, so offset 20 gives 20, 21 and so on.
        var start = ReadOffset(request.no)!.Value;
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            connection.Emit(GameEvents.GetHistory, new HistoryRow("yes", start + i, Date(r.At), r.Method, Rupees.Text(r.Paise), r.GameName, r.Room.Length > 0 ? r.Room : null));
        }
    }

    private void OnGetWithdrawals(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.GetWithdrwals) is not { } account)
            return;
        var offset = ReadOffset(request.no);
        var rows = offset is { } o ? S.History.Withdrawals(account, o, PageSize) : [];
        if (rows.Count == 0)
        {
            // The reply to "GetWithdrwals" travels as "GetWithdrawals".
            connection.Emit(GameEvents.GetWithdrawals, new StatusReply("no"));
            return;
        }
        // The offset is set whenever there are rows, which is what the "!" below relies on. A row
        // without a destination shows empty text.
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            connection.Emit(GameEvents.GetWithdrawals, new WithdrawalRow("yes", offset!.Value + i, Date(r.At), r.Status, Rupees.Text(r.Paise), r.Destination?.Shown ?? "", r.RequestId));
        }
    }

    // Answered only for the player's own withdrawal; any other id is "no", whether it exists or not.
    private void OnWithdrawalStatus(ILink connection, string? data)
    {
        if (AccountOf(connection, GameEvents.WithdrawalStatus) is not { } account)
            return;
        var id = PayloadJson.TryRead<WithdrawalStatusRequest>(data)?.id;
        // The checks run left to right: a missing or overlong id stops before the lookup, and the
        // owner can be compared only once a row is found.
        if (string.IsNullOrEmpty(id) || id.Length > 100 || S.History.FindWithdrawal(id) is not { } row || row.AccountId != account)
        {
            Log.LogInformation($"link {connection.Id}: no withdrawal {LogText.Clip(id)} of account {account}");
            connection.Emit(GameEvents.WithdrawalStatus, new WithdrawalStatusReply("no"));
            return;
        }
        // Filled only for a waiting withdrawal that has a release time; in every other case the
        // client gets empty text.
        var until = row.Status == Ludo.Server.History.WithdrawalStatus.Waiting && S.Cashier.CoolDown.ReleaseAt(id) is { } at ? Date(at) : "";
        var steps = S.History.Steps(id).Select(s => new WithdrawalStepRecord(s.Status, Date(s.At))).ToList();
        // Unlike the history rows, this reply carries the amount as plain paise and the masked
        // form of the destination.
        connection.Emit(GameEvents.WithdrawalStatus, new WithdrawalStatusReply("yes", id, Date(row.At), row.Paise, row.Destination?.Masked ?? "", row.Status, until, steps));
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "", "-1", "+5" and " 5" all give null, as does a
    /// number too big for an int. "100000" is still accepted, "100001" is not.
    /// </summary>
    private static int? ReadOffset(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var offset) && offset <= MaxOffset ? offset : null;

    // ISO 8601 with the offset of the players' time zone, which clients convert to the phone's own.
    private string Date(DateTimeOffset at) =>
        at.ToOffset(S.Settings.UtcOffset).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
}
