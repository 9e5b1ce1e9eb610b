using System.Globalization;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;

namespace Ludo.Client.Roulette;

/// <summary>
/// The main scene's way into the roulette: the lobby of stakes, its rules panel, and the "VerifyChips" answer that
/// hands the stake and the server's ticket over to the roulette scene.
/// </summary>
public sealed class RouletteLobbyController : Behaviour
{
    private readonly IShell shell;
    private readonly RouletteLobbyView view;

    // A stake is with the server and its "VerifyChips" answer has not come.
    private bool chipsAsked;

    public RouletteLobbyController(IShell shell, RouletteLobbyView view)
    {
        this.shell = shell;
        this.view = view;
        view.Bind(this);
        shell.Menu.roulettePlayBtn.AddListener(clickRoulettePlay);
    }

    public override void Start()
    {
        shell.Navigation.Register(Screen.RouletteLobby, view.rouletteLobby);
        shell.On(GameEvents.VerifyChips, OnVerifyChipsConnected);
    }

    public void clickRoulettePlay()
    {
        shell.Menu.GameModeObj.SetActive(false);
        view.rouletteLobby.SetActive(true);
        shell.Navigation.Hide(Screen.Result);
    }

    public void clickRoulettePlayBack()
    {
        shell.Menu.GameModeObj.SetActive(true);
        shell.TopBar.topPanel.SetActive(true);
        view.rouletteLobby.SetActive(false);
        shell.soundPlay(LudoManager.ButtonSound);
    }

    public void HowToPlayRoulette()
    {
        view.rouletteHowtoPay.SetActive(true);
        shell.TopBar.topPanel.SetActive(false);
    }

    public void HowToPlayRouletteBack()
    {
        view.rouletteHowtoPay.SetActive(false);
        shell.TopBar.topPanel.SetActive(true);
    }

    /// <summary>
    /// A stake button: its name is the stake in rupees. In the server's mode a paid stake waits for the
    /// session's ticket before the roulette scene loads; free play and the client mode go at once.
    /// </summary>
    public void chooseEntryFeeBtn()
    {
        if (chipsAsked)
            return;
        var session = shell.Session;
        var name = Context.Scene.Selected?.Name;
        var stake = RouletteLobbyView.Stakes.Contains(name) ? int.Parse(name!, CultureInfo.InvariantCulture) : 0;
        if (stake * 100L > session.points)
        {
            shell.Navigation.Show(Screen.AddMoney);
            shell.TopBar.topPanel.SetActive(false);
            view.rouletteLobby.SetActive(false);
            return;
        }
        session.roulette.rouletteChips = stake;
        session.roulette.enterRouletteChe = true;
        session.roulette.ticket = session.roulette.seedHash = "";
        shell.Emit(GameEvents.VerifyChips, new TestObject { email = session.email, entryFee = stake.ToString(CultureInfo.InvariantCulture) });
        shell.SetLoading(true);
        if (stake > 0 && SpinMode.DrawnByServer(Context.Configuration))
        {
            chipsAsked = true;
            return;
        }
        Context.LoadScene(RouletteApp.SceneName);
    }

    private InboundReader? inbound;

    private void OnVerifyChipsConnected(SocketIOEvent e)
    {
        if (!chipsAsked)
            return;
        // Not an answer at all: the stake stays asked, so the server's real answer is still taken.
        if ((inbound ??= new InboundReader(shell.Log, Context.Clock)).Read<RouletteTicketReply>(e) is not { } answer)
            return;
        chipsAsked = false;
        var session = shell.Session;
        var (ticket, seedHash) = (answer.ticket ?? "", answer.seedHash ?? "");
        if (answer.status != "yes" || !SpinDraw.IsHex(ticket, 32) || !SpinDraw.IsHex(seedHash, 64))
        {
            shell.SetLoading(false);
            session.roulette.enterRouletteChe = false;
            shell.Notices.ShowNotice("The chips could not be taken from your deposit balance. Please try again.");
            return;
        }
        session.roulette.ticket = ticket;
        session.roulette.seedHash = seedHash;
        Context.LoadScene(RouletteApp.SceneName);
    }
}
