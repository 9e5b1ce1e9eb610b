/*
 * Feeds server answers to a shell started by SignInHarness and checks what they do to the session,
 * the stored keys, the top bar and the wallet. Each test hands over JSON with Answer, as if the
 * server had sent it, then reads the session figures, the shown texts or the requests sent in
 * return. The session holds money in paise and the screen shows rupees, so 12.5 in a record is
 * 1250 in the session and ₹12.5 on the top bar. Chips end up in Session.points and playerCashTxt,
 * cash in Session.cash and playerWCashTxt.
 */
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

[Collection(SessionCollection.Name)]
public sealed class BalanceTests
{
    private const string Number = SignInHarness.Number;

    /// <summary>
    /// Chips and cash go into the JSON unquoted, so the caller decides whether a figure arrives as
    /// a number (12.5) or as a string ("\"1500\""). Text passed as extra lands before the closing
    /// brace and has to begin with its own comma.
    /// </summary>
    private static string Record(string chips, string cash, string extra = "") =>
        $$"""{"status":"yes","name":"Asha Devi","id":"17","email":"{{Number}}","mobile":"{{Number}}","chips":{{chips}},"cash":{{cash}},"played":"3","referral_code":"ABCD2345"{{extra}}}""";

    /// <summary>
    /// Each row gives chips and cash as sent, then the paise expected in the session, then the two
    /// texts. The first row shows where the two differ: chips of -5 are raised to 0, while cash of
    /// -5 stays as -500 paise and is shown as -5.
    /// </summary>
    [Theory]
    [InlineData("-5", "-5", 0L, -500L, "₹0", "-5")]
    [InlineData("12.5", "37.5", 1250L, 3750L, "₹12.5", "37.5")]
    [InlineData("\"1500\"", "\"0\"", 150000L, 0L, "₹1500", "0")]
    [InlineData("10000000", "1", 1_000_000_000L, 100L, "₹10000000", "1")]
    [InlineData("0.01", "\"1234567.89\"", 1L, 123456789L, "₹0.01", "1234567.89")]
    public void UserRecord_FillsTheSessionAndTheMainScreen(string chips, string cash, long points, long winnings, string cashText, string winningsText)
    {
        var h = SignInHarness.Start(stored: s => s.SetString(StoredKeys.Password, ""));
        h.SubmitNumber();
        // Puts the sign-in into the state where a correct code would send UpdateDevice, which the
        // end of this test checks the record has cleared.
        h.AskedForCode("device_updated");
        h.Answer(GameEvents.VerifyUser, Record(chips, cash));

        Assert.Equal((points, winnings), (h.Session.points, h.Session.cash));
        Assert.Equal(cashText, h.Ui.TopBar.playerCashTxt.Content);
        Assert.Equal(winningsText, h.Ui.TopBar.playerWCashTxt.Content);
        Assert.Equal("Asha Devi", h.Ui.TopBar.playerNameTxt.Content);
        // Played comes as the string "3" and is kept as a number.
        Assert.Equal(("17", Number, Number, 3, "ABCD2345"), (h.Session._id, h.Session.email, h.Session.mobile, h.Session.played, h.Session.referCode));
        Assert.Equal(("true", Number, Number), (h.Settings.GetString(StoredKeys.Sign), h.Settings.GetString(StoredKeys.Username), h.Settings.GetString(StoredKeys.Mobile)));
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.True(h.Ui.TopBar.topPanel.ActiveInHierarchy);
        Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);
        // The record forgets the other device: a code taken now asks for the completion form, not a device update.
        h.Ui.Code.otpField.Text = "4821";
        h.Account.submitOTP();
        h.Answer(GameEvents.VerifyOTP, $$"""{"status":"{{CodeCheckStatus.Ok}}"}""");
        Assert.Empty(h.Socket.SentRecords(GameEvents.UpdateDevice));
        Assert.True(h.Ui.RegisterRefer.registerReferPanel.ActiveSelf);
    }

    [Fact]
    public void Balances_FromTheServer_AreNeverLoggedAtInformation()
    {
        var h = SignInHarness.Start(stored: s => s.SetString(StoredKeys.Password, ""));
        h.Answer(GameEvents.VerifyUser, Record("4321.5", "8765.25"));
        h.Answer(GameEvents.GetDeposit, """{"status":"yes","chips":4321.5}""");
        h.Answer(GameEvents.Withdraw, """{"status":"success","cash":8765.25,"chips":4321.5}""");

        // Shows that the answers were really taken in; without this, a log free of figures would
        // prove nothing.
        Assert.Equal((432150L, 876525L), (h.Session.points, h.Session.cash));
        // The digits 4321 and 8765 appear in rupees (4321.5) and in paise (432150) alike, so a
        // logged balance is caught in either unit. Entries below Info are left out of the check.
        var lines = h.Log.Entries.Where(e => e.Level >= Ludo.Platform.Logging.LogLevel.Info).Select(e => e.Message).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("4321", StringComparison.Ordinal) || l.Contains("8765", StringComparison.Ordinal));
    }

    /// <summary>
    /// The new_user mark decides what a VerifyUser record sets off. With it, InsertDeposit goes out
    /// alone and the spinner ends at once; without it, four requests go out in a fixed order and
    /// the spinner waits for the deposit answer.
    /// </summary>
    [Fact]
    public void NewUser_AsksOnlyForTheBonus_AndHidesTheSpinner_ReturningUser_AsksForDepositThenNotices()
    {
        var h = SignInHarness.Start();
        h.Manager.SetLoading(true);
        // Drops what the start itself sent, so that SentNames lists just the requests caused by
        // the record.
        h.Socket.ClearSent();
        // The space after "new" keeps that quote apart from the three that close the raw string;
        // JSON ignores it.
        h.Answer(GameEvents.VerifyUser, Record("0", "0", ""","new_user":"new" """));
        Assert.Equal([GameEvents.InsertDeposit], h.SentNames());
        var bonus = h.Socket.SentRecords(GameEvents.InsertDeposit).Single();
        Assert.Equal((Number, h.Manager.Deployment.FirstDepositAmount), (bonus.email, bonus.firstDeposit));
        Assert.False(h.Manager.loadingChe);

        h.Socket.ClearSent();
        h.Manager.SetLoading(true);
        h.Answer(GameEvents.VerifyUser, Record("25", "0"));
        Assert.Equal([GameEvents.ReferCommission, GameEvents.GetDeposit, GameEvents.GetNotifications, GameEvents.JoinSocket], h.SentNames());
        Assert.Equal("you", h.Socket.SentRecords(GameEvents.GetNotifications).Single().status);
        Assert.Equal(Number, h.Socket.SentRecords(GameEvents.JoinSocket).Single().email);
        Assert.True(h.Manager.loadingChe);
        // A negative deposit is shown as ₹0 and still ends the spinner.
        h.Answer(GameEvents.GetDeposit, """{"status":"yes","chips":-5}""");
        Assert.Equal("₹0", h.Ui.TopBar.playerCashTxt.Content);
        Assert.False(h.Manager.loadingChe);

        h.Socket.ClearSent();
        // The same mark on a CheckUser answer brings no InsertDeposit: the record is handled like
        // that of a returning player, but without the notices and the JoinSocket.
        h.Answer(GameEvents.CheckUser, Record("40", "2", ""","new_user":"new" """));
        Assert.Equal([GameEvents.ReferCommission, GameEvents.GetDeposit], h.SentNames());
        Assert.Equal("₹40", h.Ui.TopBar.playerCashTxt.Content);
    }

    /// <summary>
    /// A status of "no" is a refusal, which brings the login back and ends the spinner. Anything
    /// else that is not "yes" changes nothing, including "YES", as case counts, and text that is no
    /// JSON object.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"no"}""", true, false)]
    [InlineData("""{"status":"maybe"}""", false, true)]
    [InlineData("""{"status":"YES"}""", false, true)]
    [InlineData("""[1,2]""", false, true)]
    [InlineData("""not json""", false, true)]
    public void UserRecord_WithAnotherStatus_TouchesNoBalance(string json, bool loginShown, bool loadingKept)
    {
        var h = SignInHarness.Start();
        h.Session.points = 900;
        // Writes the 900 paise to the top bar as ₹9, so a record that wrongly redrew the balance
        // would show.
        h.Account.saveScore();
        // Hidden by hand, so if the login is visible later it was the answer that opened it.
        h.Ui.Login.loginScreen.SetActive(false);
        h.Manager.SetLoading(true);
        h.Answer(GameEvents.VerifyUser, json);
        Assert.Equal(900L, h.Session.points);
        Assert.Equal("₹9", h.Ui.TopBar.playerCashTxt.Content);
        Assert.Equal(loginShown, h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Equal(loadingKept, h.Manager.loadingChe);
        Assert.Empty(h.Socket.SentRecords(GameEvents.GetDeposit));
    }

    /// <summary>
    /// A field that can't be read falls back to zero or to empty text without spoiling the rest of
    /// the record. A name that is no string shows its JSON text, so 123 gives "123". The largest
    /// long, 9223372036854775807 paise, is the ₹92233720368547758.07 of the third row; chips far
    /// below zero still stop at 0, while cash runs to the negative end.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"yes"}""", "₹0", "0", "", 0)]
    [InlineData("""{"status":"yes","name":123,"chips":"lots","cash":{},"played":"1e12","mobile":null}""", "₹0", "0", "123", 0)]
    // Figures beyond what paise hold stop at the ends of the range rather than wrap round.
    [InlineData("""{"status":"yes","name":["A"],"chips":1e40,"cash":-1e40,"played":-7}""", "₹92233720368547758.07", "-92233720368547758.08", "[\"A\"]", -7)]
    [InlineData("""{"status":"yes","chips":-1e40,"cash":1e40}""", "₹0", "92233720368547758.07", "", 0)]
    [InlineData("""{"status":"yes","chips":true,"cash":"12.5","tCount":"99999999999"}""", "₹0", "12.5", "", 0)]
    public void BadUserRecords_ShowZerosAndWhatCanBeRead(string json, string cashText, string winningsText, string name, int played)
    {
        var h = SignInHarness.Start();
        h.Answer(GameEvents.VerifyUser, json);
        Assert.Equal(cashText, h.Ui.TopBar.playerCashTxt.Content);
        Assert.Equal(winningsText, h.Ui.TopBar.playerWCashTxt.Content);
        Assert.Equal(name, h.Ui.TopBar.playerNameTxt.Content);
        Assert.Equal(played, h.Session.played);
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
    }

    /// <summary>
    /// Pushed cash is written to the wallet and the top bar as a bare figure, without the rupee
    /// sign. The wallet text gets the sign when the panel is opened, which is why the test closes
    /// and reopens it at the end.
    /// </summary>
    [Fact]
    public void PushedUpdates_RewriteTheirTexts_AndTheWalletGetsItsRupeeSignBackWhenOpened()
    {
        var h = SignInHarness.Start();
        h.Answer(GameEvents.VerifyUser, Record("100", "20"));
        Assert.True(h.Host.Click("walletBtn"));
        Assert.True(h.Ui.Wallet.walletPanel.ActiveSelf);
        Assert.Equal(("₹100", "₹20", "₹100"), (h.Ui.Wallet.walletCashTxt.Content, h.Ui.Wallet.walletwCashTxt.Content, h.Ui.Wallet.myBalanceTxt.Content));

        h.Answer(GameEvents.UpdateCash, """{"cash":-5}""");
        Assert.Equal(("-5", "-5"), (h.Ui.Wallet.walletwCashTxt.Content, h.Ui.TopBar.playerWCashTxt.Content));
        h.Answer(GameEvents.Updated_Cash, """{"cash":"7.25"}""");
        Assert.Equal(("7.25", "7.25"), (h.Ui.Wallet.walletwCashTxt.Content, h.Ui.TopBar.playerWCashTxt.Content));
        h.Answer(GameEvents.Updated_Chips, """{"chips":-5}""");
        Assert.Equal((0L, "₹0"), (h.Session.points, h.Ui.TopBar.playerCashTxt.Content));
        // A deposit answer with status "no" is ignored, so its 500 chips don't reach the top bar.
        h.Answer(GameEvents.GetDeposit, """{"status":"no","chips":500}""");
        Assert.Equal("₹0", h.Ui.TopBar.playerCashTxt.Content);

        Assert.True(h.Host.Click("walletCloseBtn"));
        Assert.False(h.Ui.Wallet.walletPanel.ActiveSelf);
        Assert.True(h.Host.Click("walletBtn"));
        Assert.Equal("₹7.25", h.Ui.Wallet.walletwCashTxt.Content);
    }

    /// <summary>
    /// A "yes" record opens the menu and the top panel when the login screen is showing, since it
    /// then completes a sign-in. At other times it updates the figures and leaves the screens
    /// alone, so a record that arrives during a match can't cover the board.
    /// </summary>
    [Fact]
    public void ALaterRecord_LeavesTheScreensBe_OneThatEndsASignInOpensTheMenu()
    {
        var h = SignInHarness.Start();
        h.Answer(GameEvents.VerifyUser, Record("10", "0"));
        Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);

        // As in a match, where neither shows.
        h.Ui.Menu.MenuScreenObj.SetActive(false);
        h.Ui.TopBar.topPanel.SetActive(false);
        h.Answer(GameEvents.VerifyUser, Record("11", "0"));
        Assert.False(h.Ui.Menu.MenuScreenObj.ActiveSelf);
        Assert.False(h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.Equal("₹11", h.Ui.TopBar.playerCashTxt.Content);

        h.Ui.Login.loginScreen.SetActive(true);
        h.Answer(GameEvents.VerifyUser, Record("12", "0"));
        Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);
        Assert.True(h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
    }

    [Fact]
    public void ConnectMonogo_AndCheckUser_AskForTheRecordWithTheStoredSignIn()
    {
        var h = SignInHarness.Start(stored: s => s.SetString(StoredKeys.Username, Number));
        // The payload is not read; the event alone makes the client send VerifyUser with the
        // stored username as email.
        h.Answer(GameEvents.ConnectMonogo, "garbage");
        var again = Assert.Single(h.Socket.SentRecords(GameEvents.VerifyUser));
        Assert.Equal((Number, ""), (again.email, again.password));
        // CheckUser asks through CheckUserData, while the server's answer comes back under
        // CheckUser.
        h.Account.CheckUser();
        Assert.Equal(Number, h.Socket.SentRecords(GameEvents.CheckUserData).Single().email);
    }
}
