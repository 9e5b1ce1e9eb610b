/*
 * Drives the whole app from its first frame through connecting, and checks what it registers,
 * sends and shows. Each test builds its own ShellHarness, whose callback seeds the stored settings
 * before the app is installed. The usual path is one step to start the app, SetLink to bring the
 * scripted socket up, and another step before the widgets, flags and sent records are read. Tests
 * that need a special state on connect set it between those two steps; the others call Connected,
 * which does both.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Protocol;

namespace Ludo.Tests.Shell;

[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public class StartupAndConnectTests
{
    /// <summary>
    /// The expected registrations. The startup test sorts both sides, so order matters only for
    /// "connect", which must stay first because the inbound-event test skips one entry to leave it
    /// out. List each name once: the length serves as the expected number of registrations.
    /// </summary>
    private static readonly string[] Catalogue =
    [
        // The link's own events: "connect" before connecting, "disconnect" (the heartbeat's pause) after.
        "connect", "disconnect", "app_updates", "maintainence", "VerifyUser", "CheckUser", "Server_Started", "RoomConnected", "YOU",
        "PlayerJoin", "StartPlay", "StartPlay2", "CLICK", "CLICKOUT", "DiceInit", "SelectDiceEnd", "MoveDice", "PlayerEnd",
        "CutDice", "SplitDice", "DiceHide", "GameOver", "GameOverDetail", "ProfileEdit", "RoomNotAvailable", "ConfirmFiendRoom",
        "DiceArranged", "SocketActive", "AlreadyRegisterd", "tTimer", "NextPlayer", "TimeOver", "MoveArrow", "Disable",
        "SaveSocket", "Withdraw", "UpdatedBankDetails", "Settings", "UpdateCash", "GetDocuments", "GetDeposit", "Updated_Cash",
        "Updated_Chips", "ContinueSockets", "connectMonogo", "ReButtonEnable", "AlreadyJoined", "NoOtherPlayer",
        "RegisterAvailable", "OneDeviceOnly", "ApkVersion", "Played", "GetNotifications", "NotificationsAlarm",
        "GetWithdrawals", "GetHistory", "DifferentDeviceId", "VerifyOTP", "KycToken", "SendSMS",
        // Then the subsystems' controllers, each when it starts, in the order the composition adds them.
        "VerifyChips",
        // Beyond the catalogue: the match's dice check, its receipt and a withdrawal's timeline.
        "DiceCommit", "DiceReveal", "MatchReceipt", "WithdrawalStatus",
    ];

    [Fact]
    public void Startup_RegistersConnectBeforeConnecting_ThenEveryEventOfTheCatalogueOnce()
    {
        // The mute setting is stored before the app is built, so the toggle checked below can only
        // be on if startup read it.
        var h = new ShellHarness(s => s.SetInt(StoredKeys.MuteAll, 1));
        h.Step();

        // A handler for "connect" added after connecting could miss the first connection, so it
        // has to be registered beforehand, and nothing else is.
        Assert.Equal(["connect"], h.Socket.RegisteredBeforeConnect);
        Assert.True(h.Socket.ConnectCalled);
        // Each subsystem registers its own events as it starts, and each may listen for "connect": every other event once.
        Assert.Equal("connect", h.Socket.Registered[0]);
        // Distinct folds the repeated "connect" registrations, but it would also hide another
        // event registered twice. The raw count on the next line catches that: a second "YOU"
        // would leave this check passing and make the count one too high.
        Assert.Equal(Catalogue.Order(), h.Socket.Registered.Distinct().Order());
        Assert.Equal(Catalogue.Length - 1, h.Socket.Registered.Count(e => e != "connect"));
        Assert.True(h.Manager.loadingChe);
        Assert.True(h.Ui.loadingImg.ActiveSelf);
        Assert.Equal(LobbyView.RowCount, h.App.Lobby.lobbyTableObj.Count);
        Assert.All(h.App.Lobby.lobbyTableObj, row => Assert.False(row.ActiveSelf));
        Assert.True(h.Ui.Settings.muteToggle.IsOn);
        Assert.Equal("non", h.Settings.GetString(StoredKeys.AvatarClick));
        Assert.True(h.Ui.Board.boardAnimObj[0].ActiveSelf);
        Assert.All(h.Ui.Board.boardAnimObj.Skip(1), b => Assert.False(b.ActiveSelf));
        Assert.All(h.Ui.Board.diceBtn, b => Assert.False(b.ActiveSelf));
        Assert.Same(h.Ui.TopBar.notifyIndicators[0], h.Ui.TopBar.notifyBtnImage.Sprite);
        Assert.True(h.Context.Platform is Ludo.Platform.Hosting.HeadlessPlatformServices { ScreenKeptOn: true });
    }

    [Fact]
    public void FirstRun_ConnectShowsTheLoginScreen_AndHidesTheSpinner()
    {
        // Nothing is stored, so there is no sign-in to repeat: connecting leads to the login
        // screen and no register request goes out.
        var h = new ShellHarness().Connected();
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.False(h.Manager.loadingChe);
        Assert.False(h.Ui.loadingImg.ActiveSelf);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.True(h.Log.Contains("server connected"));
    }

    [Fact]
    public void StoredSignIn_SignsInAgainWithTheNumber_OnEveryReconnection()
    {
        var h = new ShellHarness(s =>
        {
            s.SetString(StoredKeys.Sign, "true");
            s.SetString(StoredKeys.Username, "9876543210");
        }).Connected();

        // Single fails on zero and on two records alike, so one connection must send exactly one
        // sign-in.
        var sent = Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.Equal("9876543210", sent.email);
        Assert.Equal(h.Context.DeviceId, sent.deviceID);
        Assert.Equal("9876543210", h.Ui.Login.phoneNumber.Text);
        Assert.Equal("9876543210", h.Ui.Login.loginNameField.Text);
        Assert.Equal("9876543210", h.Session.email);
        Assert.True(h.Manager.loadingChe);
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
        // The log keeps the first two and last two digits: 9876543210 becomes 98, six asterisks,
        // 10. The next check makes sure that no other entry carries the whole number.
        Assert.True(h.Log.Contains("signing in again as \"98******10\""));
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("9876543210", StringComparison.Ordinal));

        h.Socket.SetLink(false);
        // Thirty frames of 1/60 s keep the link down for half a second of game time before it
        // returns.
        h.Step(30);
        h.Socket.SetLink(true);
        h.Step();
        // The total is two, one per connection, so neither the drop nor the frames spent offline
        // sent an extra request.
        Assert.Equal(2, h.Socket.SentRecords(GameEvents.UserRegister).Count());
    }

    [Fact]
    public void SignedInWithoutANumber_HidesTheSpinner_AndSendsNothing()
    {
        // The sign-in flag without a number is a state of its own: the login screen stays hidden
        // as for a signed-in player, yet there is no number to send, so the spinner must not wait
        // for an answer.
        var h = new ShellHarness(s => s.SetString(StoredKeys.Sign, "true")).Connected();
        Assert.False(h.Manager.loadingChe);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
    }

    [Fact]
    public void WhileOffline_TheConnectHandlerStopsAfterTheCommonSteps()
    {
        var h = new ShellHarness(s =>
        {
            s.SetString(StoredKeys.Sign, "true");
            s.SetString(StoredKeys.Username, "9876543210");
        });
        h.Step();
        // Set after the first step, so the connect handler finds the app marked offline although a
        // sign-in is stored that would otherwise be sent.
        h.Manager.ConnectChe = false;
        // Opened by hand so that its closing shows the common steps did run before the handler
        // stopped.
        h.Ui.Leave.leaveConfirmationPanel.SetActive(true);
        h.Socket.SetLink(true);
        h.Step();
        Assert.False(h.Ui.Leave.leaveConfirmationPanel.ActiveSelf);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        // Still on from startup: the handler returned before any step that would turn the spinner
        // off.
        Assert.True(h.Manager.loadingChe);
    }

    /// <summary>
    /// The panel needs both conditions: the game was paused and the menu is hidden, which is how a
    /// running match is told apart. The third row shows that a visible menu outweighs the pause.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void PausedInsideAMatch_ShowsThePlayerLeftPanelOnReconnection(bool paused, bool menuShown, bool expected)
    {
        var h = new ShellHarness();
        h.Step();
        h.Manager.isGamePaused = paused;
        h.Ui.Menu.MenuScreenObj.SetActive(menuShown);
        h.Socket.SetLink(true);
        h.Step();
        Assert.Equal(expected, h.Ui.Leave.playerLeftPanel.ActiveSelf);
    }

    [Fact]
    public void AWaitingReturnToGameModes_IsDoneOnConnect()
    {
        // Stored without a number, so no sign-in request follows and the spinner can end up off.
        var h = new ShellHarness(s => s.SetString(StoredKeys.Sign, "true"));
        h.Step();
        // Marks the return to the game modes as pending; the connect handler must carry it out and
        // clear the flag, or the next connection would do it again.
        h.Manager.backLoadingChe = true;
        h.Ui.Menu.GameModeObj.SetActive(false);
        h.Socket.SetLink(true);
        h.Step();
        Assert.True(h.Ui.Menu.GameModeObj.ActiveSelf);
        Assert.False(h.Manager.backLoadingChe);
        Assert.False(h.Manager.loadingChe);
    }

    [Fact]
    public void EveryInboundEvent_WithoutDataOrWithBadData_LeavesTheAppRunning()
    {
        var h = new ShellHarness().Connected();
        // Skips "connect", which would run the connect handler instead of testing a payload.
        foreach (var name in Catalogue.Skip(1))
        {
            h.Socket.Raise(name);
            // Together the three calls cover no payload, JSON cut off in the middle, and valid
            // JSON that is an array where a record is expected.
            h.Socket.Raise(name, "{\"broken\":");
            h.Socket.Raise(name, "[1,2]");
        }
        h.Step();
        h.Step();
        // A handler's failure may be logged instead of reaching the test, so the log is searched
        // for errors as well.
        Assert.DoesNotContain(h.Log.Entries, e => e.Level == Ludo.Platform.Logging.LogLevel.Error);
        // The login screen was up after connecting; that it still is shows no empty or broken
        // event moved the player elsewhere.
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
    }

    [Fact]
    public void SettingsEvent_KeepsTheCommissionFigure()
    {
        var h = new ShellHarness().Connected();
        h.Socket.Raise(GameEvents.Settings, "{\"commission\":5}");
        h.Step();
        Assert.Equal(5, h.Session.commission);
    }
}
