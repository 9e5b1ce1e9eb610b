/*
 * Moves the player between the menu, the roulette lobby and its help page, and turns a chosen
 * stake into a roulette session. chooseEntryFeeBtn stores the stake in Session.roulette and emits
 * VerifyChips, then either loads the scene at once or sets chipsAsked and leaves the loading to
 * OnVerifyChipsConnected. Session.roulette must be filled before the scene loads, because the
 * table reads its chips and ticket on start.
 */
using System.Globalization;
using Ludo.Client.Net;
using Ludo.Client.Roulette;
using Ludo.Protocol;
using Ludo.Protocol.Roulette;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    // A stake is with the server and its "VerifyChips" answer has not come.
    private bool chipsAsked;

    public void clickRoulettePlay()
    {
        Ui.Menu.GameModeObj.SetActive(false);
        Ui.RouletteLobby.rouletteLobby.SetActive(true);
        Ui.Result.GameOverPanel.SetActive(false);
    }

    public void clickRoulettePlayBack()
    {
        Ui.Menu.GameModeObj.SetActive(true);
        Ui.TopBar.topPanel.SetActive(true);
        Ui.RouletteLobby.rouletteLobby.SetActive(false);
        soundPlay(ButtonSound);
    }

    public void HowToPlayRoulette()
    {
        Ui.RouletteLobby.rouletteHowtoPay.SetActive(true);
        Ui.TopBar.topPanel.SetActive(false);
    }

    public void HowToPlayRouletteBack()
    {
        Ui.RouletteLobby.rouletteHowtoPay.SetActive(false);
        Ui.TopBar.topPanel.SetActive(true);
    }

    /// <summary>
    /// A stake button: its name is the stake in rupees. In the server's mode a paid stake waits for the
    /// session's ticket before the roulette scene loads; free play and the client mode go at once.
    /// </summary>
    public void chooseEntryFeeBtn()
    {
        if (chipsAsked)
            return;
        var name = Context.Scene.Selected?.Name;
        // No selection, or a name outside the listed stakes, gives 0, which the table plays as a
        // free game.
        var stake = RouletteLobbyView.Stakes.Contains(name) ? int.Parse(name!, CultureInfo.InvariantCulture) : 0;
        // Points count a hundred to the rupee, so a stake of 50 needs 5000; the long factor keeps
        // the product from overflowing.
        if (stake * 100L > Session.points)
        {
            Ui.InApp.inAppPanel.SetActive(true);
            Ui.TopBar.topPanel.SetActive(false);
            Ui.RouletteLobby.rouletteLobby.SetActive(false);
            return;
        }
        Session.roulette.rouletteChips = stake;
        Session.roulette.enterRouletteChe = true;
        // A ticket left from an earlier session would make the table take this one as drawn by the
        // server.
        Session.roulette.ticket = Session.roulette.seedHash = "";
        Emit(GameEvents.VerifyChips, new TestObject { email = Session.email, entryFee = stake.ToString(CultureInfo.InvariantCulture) });
        SetLoading(true);
        if (stake > 0 && SpinMode.DrawnByServer(Context.Configuration))
        {
            chipsAsked = true;
            return;
        }
        Context.LoadScene(RouletteApp.SceneName);
    }

    private void OnVerifyChipsConnected(SocketIOEvent e)
    {
        // Stakes that went straight to the scene never set the flag, so their answers end here.
        if (!chipsAsked)
            return;
        chipsAsked = false;
        var answer = EventPayload.Parse(e.data);
        var (ticket, seedHash) = (answer.Text("ticket"), answer.Text("seedHash"));
        // A "yes" alone is not enough: ticket and hash must also pass the hex check. Otherwise the
        // player stays in the lobby and, with chipsAsked already cleared, can choose again.
        if (answer.Text("status") != "yes" || !SpinDraw.IsHex(ticket, 32) || !SpinDraw.IsHex(seedHash, 64))
        {
            SetLoading(false);
            Session.roulette.enterRouletteChe = false;
            ShowNotice("The chips could not be taken from your deposit balance. Please try again.");
            return;
        }
        Session.roulette.ticket = ticket;
        Session.roulette.seedHash = seedHash;
        Context.LoadScene(RouletteApp.SceneName);
    }
}
