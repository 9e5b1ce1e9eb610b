/*
 * Drives an AccountController with server events and button clicks, then reads back the texts,
 * panels and loading flag it leaves behind. Each test builds its own Rig, which wires the real
 * controller and views to a FakeShell and steps a HeadlessHost once. Tests pass events through
 * Rig.Receive, which delivers the payload and then steps the host, so assertions come after that
 * step. Outgoing requests are read from Shell.Emitted and warnings from the memory log.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Account;

/// <summary>The account's controller alone, on a headless host with the shell faked.</summary>
public sealed class AccountControllerTests
{
    private const string Number = "9876543210";

    /// <summary>
    /// Chips 40 and cash 2 appear in the top bar as "₹40" and "2", the baseline that the tests
    /// signing in with this record compare against.
    /// </summary>
    private const string SignedIn = $$"""{"status":"yes","name":"Asha Devi","id":"17","email":"{{Number}}","mobile":"{{Number}}","chips":40,"cash":2}""";

    private sealed class Rig
    {
        /// <summary>
        /// The order matters: the callback fills the stored settings before the controller exists,
        /// the views exist before the controller that takes them, and the host is stepped only
        /// after the behaviour has been added.
        /// </summary>
        public Rig(Action<StoredSettings>? stored = null)
        {
            var clock = new FrameClock();
            Context = new GameContext(new ConfigurationBuilder().Build(), clock, new FrameTimeProvider(clock, new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)), Log)
            {
                Settings = new StoredSettings(),
                DeviceId = "0123456789abcdef0123456789abcdef",
            };
            stored?.Invoke(Context.Settings);
            Shell = new FakeShell(Context);
            var root = Context.Scene.Root;
            var canvas = Context.Scene.CanvasSize;
            Login = new LoginView(root, canvas);
            Code = new CodeView(Login.loginScreen, canvas);
            Wallet = new WalletView(root, canvas);
            // Starts hidden, so finding it active later proves that navigation opened it.
            AddMoney = root.Add(new Panel("addMoneyStandIn", 10, 10, default)).Hidden();
            // As the wallet registers it: coming from the dialog, the dialog goes.
            Shell.Navigation.Register(Screen.AddMoneyFromWallet, AddMoney, () => Shell.Navigation.Hide(Screen.Wallet));
            Account = Context.AddBehaviour(new AccountController(Shell, Login, Code, new RegisterReferView(Login.loginScreen, canvas),
                new EmailRegisterView(Login.loginScreen, canvas), Wallet, new LogoutView(Shell.Settings.settingPanel), new AlertView(root, canvas),
                new SmsNoticeView(root, canvas)));
            Host = new HeadlessHost(Context);
            Host.Step();
        }

        public MemoryLogSink Log { get; } = new();

        public GameContext Context { get; }

        public HeadlessHost Host { get; }

        public FakeShell Shell { get; }

        public AccountController Account { get; }

        public LoginView Login { get; }

        public CodeView Code { get; }

        public WalletView Wallet { get; }

        public Panel AddMoney { get; }

        /// <summary>
        /// Without the step, a test could assert before work left for the next frame has run.
        /// </summary>
        public void Receive(string name, string json)
        {
            Shell.Receive(name, json);
            Host.Step();
        }

        /// <summary>
        /// Tuples compare by value, so one assertion covers both places where balances are drawn as
        /// well as the loading flag.
        /// </summary>
        public (string Deposit, string Winnings, string WalletDeposit, string WalletWinnings, bool Loading) Shown() =>
            (Shell.TopBar.playerCashTxt.Content, Shell.TopBar.playerWCashTxt.Content, Wallet.walletCashTxt.Content, Wallet.walletwCashTxt.Content, Shell.Loading);
    }

    [Theory]
    [InlineData(GameEvents.VerifyUser)]
    [InlineData(GameEvents.CheckUser)]
    [InlineData(GameEvents.GetDeposit)]
    [InlineData(GameEvents.Updated_Chips)]
    [InlineData(GameEvents.Updated_Cash)]
    [InlineData(GameEvents.UpdateCash)]
    [InlineData(GameEvents.RegisterAvailable)]
    [InlineData(GameEvents.SendSMS)]
    public void APayloadThatIsNoObject_IsLoggedOnce_AndLeavesTheScreenAndTheLinkAsTheyWere(string name)
    {
        var r = new Rig();
        r.Receive(GameEvents.VerifyUser, SignedIn);
        // Loading is turned on by hand so that a handler wrongly ending it on a bad payload would
        // show up as a difference.
        r.Shell.SetLoading(true);
        // Signing in emits requests of its own, such as GetDeposit; clearing them lets the later
        // check for an empty list speak for the bad payloads alone.
        r.Shell.Emitted.Clear();
        var before = r.Shown();

        // An array and a string are valid JSON of the wrong kind, while the last does not parse;
        // all three must be turned away alike.
        foreach (var bad in new[] { "[1,2]", "\"yes\"", "not json" })
            r.Receive(name, bad);

        Assert.Equal(before, r.Shown());
        // Guards the comparison above: it would also hold if the sign-in had failed and the texts
        // had never been filled.
        Assert.Equal(("₹40", "2", true), (before.Deposit, before.Winnings, before.Loading));
        Assert.Empty(r.Shell.Emitted);
        Assert.False(r.Code.otpPanel.ActiveSelf);
        // Three in one burst: one line.
        Assert.Equal(1, r.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{name}\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACodeAnswerThatIsNoObject_KeepsTheCheckOpen_SoTheRealAnswerStillCounts()
    {
        var r = new Rig();
        r.Login.phoneNumber.Text = Number;
        r.Receive(GameEvents.RegisterAvailable, """{"status":""}""");
        r.Code.otpField.Text = "4821";
        r.Account.submitOTP();
        Assert.True(r.Shell.Loading);

        // The array contains "ok" but is no object, so it may count neither as success nor as
        // failure. Ending the check here would clear the loading flag and close the code panel.
        r.Receive(GameEvents.VerifyOTP, "[\"ok\"]");
        Assert.True(r.Shell.Loading);
        Assert.True(r.Code.otpPanel.ActiveSelf);

        r.Receive(GameEvents.VerifyOTP, """{"status":"ok"}""");
        Assert.False(r.Shell.Loading);
        Assert.False(r.Code.otpPanel.ActiveSelf);
    }

    /// <summary>
    /// In the first row status goes from "no" to "yes", chips from 5 to 70 and cash from 1 to the
    /// text "3.5", which is accepted as a number. In the last row null replaces "yes", so nobody is
    /// signed in.
    /// </summary>
    [Theory]
    // A key given twice takes its last value, as the server's own reader does.
    [InlineData("""{"status":"no","status":"yes","name":"A","chips":5,"chips":70,"cash":1,"cash":"3.5"}""", "₹70", "3.5", "A")]
    // Without a status the record is no sign-in.
    [InlineData("""{"name":"A","chips":5,"cash":1}""", "₹0", "0", "")]
    [InlineData("""{"status":"yes","status":null,"name":"A","chips":5}""", "₹0", "0", "")]
    public void UserRecord_ReadWhole_TheLastOfADuplicatedKeyCounts(string json, string deposit, string winnings, string name)
    {
        var r = new Rig();
        r.Receive(GameEvents.VerifyUser, json);
        Assert.Equal((deposit, winnings, name), (r.Shell.TopBar.playerCashTxt.Content, r.Shell.TopBar.playerWCashTxt.Content, r.Shell.TopBar.playerNameTxt.Content));
        // Only the signed-in row expects a name, so its length doubles as the sign-in flag: a
        // deposit request must follow a sign-in and must be absent otherwise.
        Assert.Equal(name.Length > 0, r.Shell.Emitted.Any(e => e.Name == GameEvents.GetDeposit));
    }

    [Fact]
    public void Balances_ShowsEveryBalanceText_AndRequestFreshAsksForTheStoredUser()
    {
        var r = new Rig(s => s.SetString(StoredKeys.Username, Number));
        // The session counts in hundredths: 123450 shows as ₹1234.5 and -5 as -0.05. The chips in
        // a server record are whole rupees instead, 70 showing as ₹70.
        r.Shell.Session.points = 123_450;
        r.Shell.Session.cash = -5;
        IBalances balances = r.Account;

        balances.ShowBalances();
        Assert.Equal(("₹1234.5", "-0.05", "₹1234.5", "-0.05", false), r.Shown());
        // Blanked so the next assertion cannot pass on texts left by ShowBalances.
        r.Wallet.walletCashTxt.Content = r.Wallet.walletwCashTxt.Content = "";
        balances.ShowOnWalletDialog();
        Assert.Equal(("₹1234.5", "-0.05"), (r.Wallet.walletCashTxt.Content, r.Wallet.walletwCashTxt.Content));

        balances.RequestFresh();
        // The list was not cleared before, so a single entry also proves that start-up and both
        // show calls sent nothing.
        var (eventName, json) = Assert.Single(r.Shell.Emitted);
        Assert.Equal(GameEvents.CheckUserData, eventName);
        Assert.Contains($"\"email\":\"{Number}\"", json, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWallet_OpensFromTheTopBarOrThroughTheShell_AndGivesWayToAddMoney()
    {
        var r = new Rig();
        r.Receive(GameEvents.VerifyUser, SignedIn);
        r.Shell.Navigation.Show(Screen.Wallet);
        // Opening the dialog puts a rupee sign on the winnings, which ShowBalances leaves out, and
        // the balance line shows the deposit of 40 alone, not 42.
        Assert.Equal(("₹40", "₹2", "₹40"), (r.Wallet.walletCashTxt.Content, r.Wallet.walletwCashTxt.Content, r.Wallet.myBalanceTxt.Content));
        Assert.True(r.Wallet.walletPanel.ActiveSelf);

        Assert.True(r.Host.Click("walletAddMoneyBtn"));
        // The wallet closes through the callback the rig registered for the add-money screen.
        Assert.False(r.Wallet.walletPanel.ActiveSelf);
        Assert.True(r.AddMoney.ActiveSelf);

        Assert.True(r.Host.Click("walletBtn"));
        Assert.True(r.Shell.Navigation.IsShown(Screen.Wallet));
    }

    [Theory]
    [InlineData(true, "false", true)]
    [InlineData(false, "false", false)]
    public void Connect_ShowsTheLoginScreenOnlyWhileTheNetworkIsThere(bool networkUp, string signed, bool loginShown)
    {
        var r = new Rig(s => s.SetString(StoredKeys.Sign, signed));
        r.Shell.NetworkUp = networkUp;
        // Set beforehand so both outcomes are visible: with the network up the login screen
        // replaces loading, with it down loading stays on.
        r.Shell.SetLoading(true);
        r.Receive(GameEvents.Connect, "");
        Assert.Equal(loginShown, r.Login.loginScreen.ActiveSelf);
        Assert.Equal(!loginShown, r.Shell.Loading);
    }
}
