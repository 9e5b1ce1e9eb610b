using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Match;

/// <summary>
/// The match: seating, the board and its turns, token moves, the result panel and the ways out of a match.
/// Split by concern into partial files; reaches the rest of the app only through the shell.
/// </summary>
public sealed partial class MatchController : Behaviour
{
    /// <summary>Largest player picture accepted from the wire, in pixels; the stored avatar's bound.</summary>
    public const int MaxAvatarPixels = 1024 * 1024;

    // The shell's sounds, numbered as it plays them.
    private const int ButtonSound = 0;
    private const int BubbleSound = 1;
    private const int WinSound = 2;
    private const int DiceSound = 3;
    private const int CutSound = 4;

    private readonly IShell shell;
    private readonly BoardView board;
    private readonly SearchView search;
    private readonly LeaveDialogsView leave;
    private readonly ResultView result;

    // Results list of the last match, one "GameOverDetail" row each in the server's order.
    private readonly List<GameOverDetailNotice> winArr = [];

    // The turn timer ring's fill: 200 is full.
    private float bar_value;

    public MatchController(IShell shell, BoardView board, SearchView search, LeaveDialogsView leave, ResultView result)
    {
        this.shell = shell;
        this.board = board;
        this.search = search;
        this.leave = leave;
        this.result = result;
        // Bound when built, as the scene's other views are, so that the buttons answer from the first frame.
        board.Bind(this);
        leave.Bind(this);
        result.Bind(this);
        search.Bind(this);
    }

    /// <summary>The local player's server seat, from "YOU".</summary>
    public int you { get; private set; }

    /// <summary>The seat whose turn it is.</summary>
    public int playerCurrValue { get; private set; }

    /// <summary>A roll result is waiting for the local player's choice.</summary>
    public bool selectDiceAnimateChe { get; private set; }

    // A capture walk-back's first hop is running; a capture arriving meanwhile jumps instead of walking.
    private bool cutDiceMoveChe;

    private PlayerSession Session => shell.Session;

    private Ludo.Platform.Logging.Logger log => shell.Log;

    public override void Start()
    {
        shell.On(GameEvents.Connect, OnConnected);
        shell.On(GameEvents.ServerStarted, OnUserConnected);
        shell.On(GameEvents.RoomConnected, OnRoomConnected);
        shell.On(GameEvents.You, OnYouConnected);
        shell.On(GameEvents.PlayerJoin, OnPlayerJoinConnected);
        shell.On(GameEvents.StartPlay, OnStartPlayConnected);
        shell.On(GameEvents.StartPlay2, OnStartPlay2Connected);
        shell.On(GameEvents.Click, OnCLICKConnected);
        shell.On(GameEvents.ClickOut, OnCLICKOUTConnected);
        shell.On(GameEvents.DiceInit, OnDiceInitConnected);
        shell.On(GameEvents.SelectDiceEnd, OnSelectDiceEndConnected);
        shell.On(GameEvents.MoveDice, OnMoveDiceConnected);
        shell.On(GameEvents.PlayerEnd, OnPlayerEndConnected);
        shell.On(GameEvents.CutDice, OnCutDiceConnected);
        shell.On(GameEvents.SplitDice, OnSplitDiceConnected);
        shell.On(GameEvents.DiceHide, OnDiceHideConnected);
        shell.On(GameEvents.GameOver, OnGameOverConnected);
        shell.On(GameEvents.GameOverDetail, OnGameOverDetailConnected);
        shell.On(GameEvents.DiceArranged, OnDiceArrangedConnected);
        shell.On(GameEvents.SocketActive, OnSocketActiveConnected);
        shell.On(GameEvents.TTimer, OntTimerConnected);
        shell.On(GameEvents.NextPlayer, OnNextPlayerConnected);
        shell.On(GameEvents.ReButtonEnable, OnReButtonEnableConnected);
        shell.On(GameEvents.Played, OnPlayedConnected);
        shell.On(GameEvents.DiceCommit, OnDiceCommitConnected);
        shell.On(GameEvents.DiceReveal, OnDiceRevealConnected);
        shell.Navigation.Register(Screen.Search, search.searchPanel);
        shell.Navigation.Register(Screen.Board, board.gamePanel);
        shell.Navigation.Register(Screen.Result, result.GameOverPanel);
        BuildRouteLists();
        PrepareSeats();
    }

    public override void Update()
    {
        // The ring is full at 200; growing past it changes nothing on screen.
        bar_value = Math.Min(bar_value + 6f * Context.Clock.DeltaTime, 200f);
        barChange(bar_value);
        RefreshBadges();
        if (matchSecondsSent >= 0)
            ShowMatchClock();
    }

    /// <summary>The link came back: an open leave question is moot, and a player away mid-match is told so.</summary>
    private void OnConnected(SocketIOEvent e)
    {
        leave.leaveConfirmationPanel.SetActive(false);
        if (shell.isGamePaused && !shell.Menu.MenuScreenObj.ActiveSelf && !shell.TopBar.topPanel.ActiveSelf && !search.searchPanel.ActiveSelf)
            leave.playerLeftPanel.SetActive(true);
    }

    /// <summary>What a player on the board is told when the server holds no match of theirs any more.</summary>
    public const string MatchGoneText = "Your match is over. Its result, or the refund of its entry fee, is in your history.";

    /// <summary>The board is the screen in front: a match is under way as far as this app knows.</summary>
    private bool BoardInFront => board.gamePanel.ActiveSelf && !search.searchPanel.ActiveSelf
        && !result.GameOverPanel.ActiveSelf && !leave.timedOutPanel.ActiveSelf;

    /// <summary>The server's word about this player's match after a reconnection or a fresh sign-in.</summary>
    private void OnSocketActiveConnected(SocketIOEvent e)
    {
        if (Read<SocketActiveReply>(e) is not { } answer)
            return;
        switch (answer.active)
        {
            case "no":
                Session.matchHeld = false;
                // Asked after every sign-in: only a board left standing goes; the menu, a lobby or a waiting table stay as they are.
                if (!BoardInFront)
                    break;
                leave.playerLeftPanel.SetActive(false);
                leave.backPanel.SetActive(false);
                ClickBackMenu();
                shell.Notices.ShowNotice(MatchGoneText);
                break;
            case "yes" when answer.gameOver == 1:
                Session.matchHeld = false;
                leave.playerLeftPanel.SetActive(false);
                leave.leaveConfirmationPanel.SetActive(false);
                leave.timedOutPanel.SetActive(true);
                break;
            case "yes":
                var seat = answer.currPlay;
                if (seat is < 0 or > 3)
                {
                    Refused(e, $"\"SocketActive\" names seat {seat}; ignored");
                    break;
                }
                for (var i = 0; i < 4; i++)
                {
                    board.diceBtn[i].SetActive(false);
                    board.boardAnimObj[i].SetActive(false);
                }
                Session.matchHeld = true;
                playerCurrValue = seat;
                board.boardAnimObj[seat].SetActive(true);
                search.searchPanel.SetActive(false);
                shell.TopBar.topPanel.SetActive(false);
                // The seat, the table and the board follow from the server; the menu must not stay over them.
                shell.Menu.MenuScreenObj.SetActive(false);
                break;
        }
    }

    /// <summary>Back from the "you were away" notice to the match: the server resends the seat and the board.</summary>
    public void ClickBackToMatch()
    {
        shell.soundPlay(ButtonSound);
        leave.playerLeftPanel.SetActive(false);
        shell.Emit(GameEvents.JoinSocket, new TestObject { email = Session.email });
    }

    public void SetLeaveConfirmationPanel(bool status) => leave.leaveConfirmationPanel.SetActive(status);

    /// <summary>An event's payload as its record; one that is not a JSON object is logged and leaves the screen as it was.</summary>
    private T? Read<T>(SocketIOEvent e) where T : class => Inbound.Read<T>(e);

    /// <summary>A readable payload the match cannot use: logged once per event name and burst, as an unreadable one is.</summary>
    private void Refused(SocketIOEvent e, string line) => Inbound.Bursts.Warn(e.name + " refused", line);

    private InboundReader? inbound;

    private InboundReader Inbound => inbound ??= new InboundReader(log, Context.Clock);
}
