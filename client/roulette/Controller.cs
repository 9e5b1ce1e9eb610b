using System.Globalization;
using System.Security.Cryptography;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Routines;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;

namespace Ludo.Client.Roulette;

/// <summary>
/// The roulette table: stake, spins, winnings, skins and the reports to the server. In the server's mode (the
/// default) every spin is drawn by the server on the scene's own link and checked against the revealed seed when
/// the player leaves; in free play and in the client mode the phone draws.
/// </summary>
public sealed class Controller : Behaviour
{
    public const string MainScene = "LudoScene";
    public const string SkinKey = "Skin";
    public const string CreditsKey = "Credits";

    /// <summary>Seconds the leave waits for the server to reveal its seed before it goes without a check.</summary>
    public const double EndAnswerSeconds = 10;

    /// <summary>Real seconds a spin waits for the server's draw before the table is given back to the player.</summary>
    public const double SpinAnswerSeconds = 10;

    public static readonly IReadOnlyList<int> SkinThresholds = [250, 500, 750, 1000, 1250, 5000];

    public SocketIOController socket = null!;

    /// <summary>The player's values handed over by the main scene.</summary>
    public Shell.PlayerSession Session { get; init; } = new();
    public int credit;

    // The credit label's text as last written, and the figure it shows.
    private string? creditShownText;
    private int creditShown = -1;
    public int number;
    public int value;
    public int win;
    public bool freeGameChe;
    public bool started;
    public Deck deck = null!;
    public Roulette roulette = null!;
    public SoundController? sounds;
    public RouletteView Ui = null!;
    public Ludo.Platform.Scene.Button unStart = null!;

    /// <summary>Input is taken only while this is set; a spin clears it until its reward.</summary>
    public bool events
    {
        get => !Ui.inputBlock.ActiveSelf;
        set => Ui.inputBlock.SetActive(!value);
    }

    private bool loadingChe;

    /// <summary>The phone's seed for this session's draws, 16 hex digits.</summary>
    public string ClientSeed { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>The spins of this session as the server answered them, checked at the end.</summary>
    public List<SpinRecord> Spins { get; } = [];

    public bool DrawnByServer { get; private set; }

    private Logger log = Logger.Null;

    private InboundReader? inbound;

    private InboundReader Inbound => inbound ??= new InboundReader(log, Context.Clock);
    private bool animatorGone;
    private bool spinAsked;
    private bool endAsked;
    private int serverCredit;
    private List<RouletteBet> spinBets = [];
    private int spinStake;
    private DelayedCall? endWait;
    private DelayedCall? spinWait;

    public Ludo.Platform.Settings.StoredSettings Prefs => Context.Settings;

    public override void Awake()
    {
        log = Context.CreateLogger("roulette");
        unStart = Ui.unStart;
    }

    public override void Start()
    {
        SetLoading(true);
        socket.On(GameEvents.Connect, _ =>
        {
            log.Info("SocketIO connected");
            SetLoading(false);
        });
        socket.On(GameEvents.RouletteSpin, OnSpinAnswer);
        socket.On(GameEvents.GameEnd, OnEndAnswer);
        socket.Connect();
        Prefs.SetInt("SkinUnlock0", 1);
        Prefs.Save();
        ShowSkin(Prefs.GetInt(SkinKey));
        StartAnimate();
        credit = Session.roulette.rouletteChips;
        if (credit == 0)
        {
            freeGameChe = true;
            credit = 200;
            log.Info("free game");
        }
        DrawnByServer = !freeGameChe && SpinMode.DrawnByServer(Context.Configuration) && Session.roulette.ticket.Length > 0;
    }

    public override void Update()
    {
        // Written again only when the figure changes (or something else wrote the label): it is asked every frame.
        if (credit != creditShown || !ReferenceEquals(Ui.creditLabel.Content, creditShownText))
        {
            creditShownText = credit.ToString(CultureInfo.InvariantCulture);
            creditShown = credit;
            Ui.creditLabel.Content = creditShownText;
        }
        Ui.FollowKnobs();
        if (loadingChe)
            Ui.loadingImg.Rotation -= 300f * Context.Clock.DeltaTime;
        CheckGO();
    }

    public override void OnApplicationQuit()
    {
        if (credit > 0 && !freeGameChe)
            SendGameEnd();
    }

    public void StartPlay() => Ui.menuScreenPanel.SetActive(false);

    public void GameMenu()
    {
        if (!events)
            return;
        Ui.GameMenuScreen.SetActive(true);
    }

    public void GameMenuBack() => Ui.GameMenuScreen.SetActive(false);

    /// <summary>Leaves the table; in the server's mode first asks for the seed and shows the check of every spin.</summary>
    public void GameEnd()
    {
        if (!events || endAsked)
            return;
        Ui.GameMenuScreen.SetActive(false);
        if (DrawnByServer)
        {
            endAsked = true;
            SendGameEnd();
            credit = 0;
            SetLoading(true);
            endWait = Context.Scheduler.Delay(EndAnswerSeconds, () => ShowResult("The server did not reveal its seed: spins not verified"), this);
            return;
        }
        if (credit > 0 && !freeGameChe)
        {
            SendGameEnd();
            credit = 0;
        }
        LeaveToMain();
    }

    /// <summary>Back to the main scene.</summary>
    public void LeaveToMain()
    {
        SetLoading(true);
        Context.LoadScene(MainScene);
    }

    public void SetIndex(int index)
    {
        if (Prefs.GetInt("SkinUnlock" + index.ToString(CultureInfo.InvariantCulture)) != 0)
        {
            Ui.skinLocked.Content = "";
            Prefs.SetInt(SkinKey, index);
            Prefs.Save();
            ShowSkin(index);
            return;
        }
        Ui.skinLocked.Content = index is >= 1 and <= 6 ? $"Reach {SkinThresholds[index - 1]} coins" : "";
    }

    public void SwitchColor()
    {
        Prefs.SetInt(SkinKey, Prefs.GetInt(SkinKey) == 0 ? 1 : 0);
        Prefs.Save();
    }

    public void Roll()
    {
        if (!events || deck.creditsUsage == 0)
            return;
        sounds?.PlayStart();
        events = false;
        spinStake = deck.creditsUsage;
        Ui.spinResultLabel.Content = "";
        credit -= deck.creditsUsage;
        unStart.Interactable = false;
        Prefs.SetInt(CreditsKey, credit);
        Prefs.Save();
        if (!DrawnByServer)
        {
            var ring = Random.Shared.Next(RouletteWheel.RingDraws);
            roulette.Roll(RouletteWheel.NumberSteps(ring), () => RouletteWheel.MultiplierSteps(Random.Shared.NextDouble()));
            return;
        }
        spinBets = deck.Bets();
        spinAsked = true;
        Ui.statusLabel.Content = "";
        socket.Emit(GameEvents.RouletteSpin, PayloadJson.Write(new RouletteSpinRequest(Session.roulette.ticket, Spins.Count, ClientSeed, spinBets)));
        spinWait = Context.Scheduler.Delay(SpinAnswerSeconds, SpinAnswerLate, this, realTime: true);
    }

    public bool IsWin() => deck.GetUsage(number) > 0 || deck.OtherWin(number) > 0;

    public void Win()
    {
        var count = deck.GetCount(number);
        var others = deck.OtherWin(number);
        if (count > 1)
            sounds?.PlayDBet();
        else if (count == 1 || others > 0)
            sounds?.PlaySBet();
        win = RouletteRules.Win(deck.GetUsage(number), others, value);
        // The server may credit less than the rule's figure once the session's win cap is reached; it counts the chips.
        if (DrawnByServer && Spins.Count > 0 && Spins[^1].Win < win)
        {
            Ui.statusLabel.Content = $"The session's win cap held this win to {Spins[^1].Win} of {win} chips";
            win = Spins[^1].Win;
        }
        Ui.winLabel.Content = win.ToString(CultureInfo.InvariantCulture);
        Ui.spinResultLabel.Content = SpinResultText(win, spinStake);
        foreach (var pin in deck.GetPins(number))
            Deck.Blink(pin);
    }

    /// <summary>The line the table shows after a spin, from the chips it paid and the chips it took.</summary>
    public static string SpinResultText(int won, int staked) =>
        won > 0 ? $"Won {Chips(won)}" : staked > 0 ? $"No win this spin: {Chips(staked)} lost" : "No win this spin";

    private static string Chips(int n) => n == 1 ? "1 chip" : n.ToString(CultureInfo.InvariantCulture) + " chips";

    public void Reward()
    {
        events = true;
        Session.roulette.cash += win;
        if (win > 0 && !freeGameChe)
            socket.Emit(GameEvents.GameWin, new TestObject { email = Session.email, cash = win.ToString(CultureInfo.InvariantCulture) }.ToJson());
        // The server's count holds the winnings; the phone's own draw keeps them apart from the chips.
        if (DrawnByServer)
            credit = serverCredit;
        Prefs.SetInt(CreditsKey, credit);
        Prefs.Save();
        win = 0;
        Context.Scheduler.Delay(1.3, () => Ui.winLabel.Content = "", this);
        CheckSkin();
        foreach (var pin in deck.GetPins(number))
            Deck.StopBlink(pin);
        if (credit < deck.creditsUsage)
            deck.Reset(true);
        unStart.Interactable = deck.creditsUsage > 0;
    }

    public void CheckGO()
    {
        if (credit == 0 && !endAsked && !Ui.resultPanel.ActiveSelf)
        {
            Ui.blur.SetActive(true);
            Ui.go.SetActive(true);
        }
        else if (Ui.go.ActiveSelf)
        {
            Ui.blur.SetActive(false);
            Ui.go.SetActive(false);
        }
    }

    public void StartAnimate() => Context.Scheduler.Delay(5, () =>
    {
        started = true;
        Ui.anim.GetAnimator().SetBool("anim", true);
    }, this);

    public void StopAnimate()
    {
        if (animatorGone)
            return;
        Context.Scheduler.StopAll(this);
        animatorGone = true;
        Ui.anim.Destroy();
        if (started)
        {
            deck.Reset(false);
            roulette.Reset();
        }
    }

    private void CheckSkin()
    {
        for (var i = 0; i < SkinThresholds.Count; i++)
        {
            if (credit < SkinThresholds[i])
                break;
            Prefs.SetInt("SkinUnlock" + (i + 1).ToString(CultureInfo.InvariantCulture), 1);
        }
        Prefs.Save();
    }

    private void OnSpinAnswer(SocketIOEvent e)
    {
        if (!spinAsked)
        {
            Inbound.Bursts.Warn(e.name + " unasked", "a spin answer nobody asked for was ignored");
            return;
        }
        // Not a record at all: the spin still waits, and its time limit gives the table back if nothing better comes.
        if (Inbound.Read<RouletteSpinReply>(e) is not { } reply)
            return;
        spinAsked = false;
        spinWait?.Cancel();
        if (!string.IsNullOrEmpty(reply.status) || reply.number is < 0 or > 12
            || (reply.value != -1 && !RouletteWheel.MultiplierNames.Contains(reply.value)))
        {
            log.Warn($"spin {Spins.Count} refused or unreadable: {LogText.Clip(string.IsNullOrEmpty(reply.status) ? "not a spin" : reply.status)}");
            credit += deck.creditsUsage;
            events = true;
            unStart.Interactable = deck.creditsUsage > 0;
            Ui.statusLabel.Content = "The server refused this spin; nothing was staked";
            return;
        }
        Spins.Add(new SpinRecord(Spins.Count, spinBets, reply.number, reply.value, reply.win));
        serverCredit = reply.credit;
        roulette.Roll(Roulette.StepsTo(reply.number), () => reply.value > 0 ? Roulette.RewardStepsTo(reply.value) : 50);
    }

    // A draw that never comes must not lock the table: the stake comes back on screen and the player may spin again
    // or leave. Either way the chips paid at the end are the ones the server counted.
    private void SpinAnswerLate()
    {
        if (!spinAsked)
            return;
        spinAsked = false;
        log.Warn($"no answer to spin {Spins.Count} within {SpinAnswerSeconds} s; the table is given back");
        credit += deck.creditsUsage;
        events = true;
        unStart.Interactable = deck.creditsUsage > 0;
        Ui.statusLabel.Content = "No answer from the server for this spin. Spin again or leave the table";
    }

    private void OnEndAnswer(SocketIOEvent e)
    {
        if (!endAsked || Ui.resultPanel.ActiveSelf)
            return;
        // Not a record at all: the leave's time limit shows the spins unverified if no seed follows.
        if (Inbound.Read<RouletteEndReply>(e) is not { } reply)
            return;
        var seed = reply.seed ?? "";
        ShowResult(SpinVerifier.Check(seed, Session.roulette.seedHash, ClientSeed, Spins));
    }

    private void ShowResult(string text)
    {
        endWait?.Cancel();
        SetLoading(false);
        Ui.blur.SetActive(false);
        Ui.go.SetActive(false);
        Ui.verifyLabel.Content = text;
        Ui.resultPanel.SetActive(true);
        log.Info(text);
    }

    private void SendGameEnd() =>
        socket.Emit(GameEvents.GameEnd, new TestObject { email = Session.email, credit = credit.ToString(CultureInfo.InvariantCulture), room = Session.roulette.ticket }.ToJson());

    private void ShowSkin(int index) => Ui.background.Colour = RouletteView.backImages[Math.Clamp(index, 0, RouletteView.backImages.Count - 1)];

    private void SetLoading(bool on)
    {
        loadingChe = on;
        Ui.loadingGame.SetActive(on);
    }
}
