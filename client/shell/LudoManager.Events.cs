using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Every server event the main screen handles, in the order they are registered ("connect" comes first, at start-up).</summary>
    internal IReadOnlyList<(string Name, Action<SocketIOEvent> Handler)> ServerEventTable() =>
    [
        (GameEvents.VerifyUser, OnVerifyUserConnected),
        (GameEvents.CheckUser, OnCheckUserConnected),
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
        (GameEvents.ProfileEdit, OnProfileEditConnected),
        (GameEvents.DiceArranged, OnDiceArrangedConnected),
        (GameEvents.SocketActive, OnSocketActiveConnected),
        (GameEvents.AlreadyRegisterd, OnAlreadyRegisterdConnected),
        (GameEvents.TTimer, OntTimerConnected),
        (GameEvents.NextPlayer, OnNextPlayerConnected),
        (GameEvents.TimeOver, IgnoreEvent),
        (GameEvents.MoveArrow, ParseAndDrop),
        (GameEvents.Disable, ParseAndDrop),
        (GameEvents.SaveSocket, ParseAndDrop),
        (GameEvents.Settings, OnSettingsConnected),
        (GameEvents.UpdateCash, OnUpdateCashConnected),
        (GameEvents.GetDeposit, OnGetDepositConnected),
        (GameEvents.Updated_Cash, OnUpdated_CashConnected),
        (GameEvents.Updated_Chips, OnUpdated_ChipsConnected),
        (GameEvents.ContinueSockets, OnContinueSocketsConnected),
        (GameEvents.ConnectMonogo, OnconnectMonogoConnected),
        (GameEvents.ReButtonEnable, OnReButtonEnableConnected),
        (GameEvents.RegisterAvailable, OnRegisterAvailableConnected),
        (GameEvents.OneDeviceOnly, OnOneDeviceOnlyConnected),
        (GameEvents.ApkVersion, ParseAndDrop),
        (GameEvents.Played, OnPlayedConnected),
        (GameEvents.DifferentDeviceId, OnDifferentDeviceIdConnected),
        (GameEvents.VerifyOTP, OnVerifyOTPConnected),
        // The server's answer to a refused text, heard after the original catalogue.
        (GameEvents.SendSMS, OnSendSMSConnected),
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
