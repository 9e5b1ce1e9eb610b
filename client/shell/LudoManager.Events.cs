using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Every server event the main screen handles, in the order they are registered ("connect" comes first, at start-up).</summary>
    internal IReadOnlyList<(string Name, Action<SocketIOEvent> Handler)> ServerEventTable() =>
    [
        (GameEvents.AppUpdates, OnReceiveAppUpdates),
        (GameEvents.Maintainence, OnReceiveMaintanence),
        (GameEvents.ServerStarted, OnUserConnected),
        (GameEvents.RoomConnected, OnRoomConnected),
        (GameEvents.You, OnYouConnected),
        (GameEvents.PlayerJoin, OnPlayerJoinConnected),
        (GameEvents.StartPlay, OnStartPlayConnected),
        (GameEvents.StartPlay2, OnStartPlay2Connected),
        (GameEvents.Click, OnCLICKConnected),
        (GameEvents.ClickOut, OnCLICKOUTConnected),
        (GameEvents.DiceInit, OnDiceInitConnected),
        (GameEvents.SelectDiceEnd, OnSelectDiceEndConnected),
        (GameEvents.MoveDice, OnMoveDiceConnected),
        (GameEvents.PlayerEnd, OnPlayerEndConnected),
        (GameEvents.CutDice, OnCutDiceConnected),
        (GameEvents.SplitDice, OnSplitDiceConnected),
        (GameEvents.DiceHide, OnDiceHideConnected),
        (GameEvents.GameOver, OnGameOverConnected),
        (GameEvents.GameOverDetail, OnGameOverDetailConnected),
        (GameEvents.RoomNotAvailable, OnRoomNotAvailableConnected),
        (GameEvents.ConfirmFiendRoom, OnConfirmFiendRoom),
        (GameEvents.DiceArranged, OnDiceArrangedConnected),
        (GameEvents.SocketActive, OnSocketActiveConnected),
        (GameEvents.TTimer, OntTimerConnected),
        (GameEvents.NextPlayer, OnNextPlayerConnected),
        (GameEvents.TimeOver, IgnoreEvent),
        (GameEvents.MoveArrow, ParseAndDrop),
        (GameEvents.Disable, ParseAndDrop),
        (GameEvents.SaveSocket, ParseAndDrop),
        (GameEvents.Withdraw, OnWithdrawConnected),
        (GameEvents.UpdatedBankDetails, OnUpdateBankDetails),
        (GameEvents.Settings, OnSettingsConnected),
        (GameEvents.GetDocuments, callGetDocuments),
        (GameEvents.ContinueSockets, OnContinueSocketsConnected),
        (GameEvents.ReButtonEnable, OnReButtonEnableConnected),
        (GameEvents.AlreadyJoined, OnAlreadyJoinedConnected),
        (GameEvents.NoOtherPlayer, OnNoOtherPlayerConnected),
        (GameEvents.ApkVersion, ParseAndDrop),
        (GameEvents.Played, OnPlayedConnected),
        (GameEvents.GetNotifications, OnGetNotificationsConnected),
        (GameEvents.NotificationsAlarm, OnNotificationsAlarmConnected),
        (GameEvents.GetWithdrawals, OnGetWithdrawalsConnected),
        (GameEvents.GetHistory, OnGetHistoryConnected),
        (GameEvents.VerifyChips, OnVerifyChipsConnected),
        (GameEvents.KycToken, OnKycTokenConnected),
    ];

    private void RegisterServerEvents()
    {
        foreach (var (name, handler) in ServerEventTable())
            socket.On(name, handler);
    }

    /// <summary>Sends a request record as the event's one argument.</summary>
    public void Emit(string eventName, TestObject record) => socket.Emit(eventName, record.ToJson());

    private static void IgnoreEvent(SocketIOEvent e)
    {
    }

    /// <summary>Events the client reads and drops; bad JSON is only worth a line in the log.</summary>
    private void ParseAndDrop(SocketIOEvent e)
    {
        if (!EventPayload.Parse(e.data).IsValid)
            log.Debug($"dropped \"{e.name}\" with data that is not a JSON object");
    }
}
