using Ludo.Client.Net;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;

namespace Ludo.Client.Shell;

/// <summary>
/// The main screen's controller: owns the panels, the match state and the link to the game server.
/// Split by concern into partial files beside the subsystem each concern belongs to.
/// </summary>
public sealed partial class LudoManager : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";
    public const string StoragePermission = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>Largest avatar picture accepted from the stored settings, in pixels.</summary>
    public const int MaxAvatarPixels = 1024 * 1024;

    // The link to the game server, set when the scene is built.
    public SocketIOController socket = null!;

    // The connect handler may run the automatic sign-in.
    public bool ConnectChe = true;

    // A return to the game-mode screen is waiting for the connection.
    public bool backLoadingChe { get; set; }

    // The app lost focus and has not been back for 10 seconds.
    public bool isGamePaused { get; set; }

    public DateTime previousTime;


    // Per-frame duties: the wall time the next heartbeat is due, and whether the link is up to carry it.
    private DateTimeOffset nextHeartbeat;
    private bool linkUp;
    public bool loadingChe;
    public float loadingCount;
    public bool notifyAlarmChe;
    public float alarmIntervalCount;
    public int alarmChangeSpriteCount;

    private Logger log = Logger.Null;

    private static string Dec(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public LudoManager()
    {
        previousTime = DateTime.Now;
    }

    /// <summary>The main scene's views, one per screen; built before the controller starts.</summary>
    public ShellViews Ui { get; set; } = null!;

    /// <summary>The main scene's clips, indexed as <see cref="soundPlay"/> names them.</summary>
    public AudioClip?[] sounds = new AudioClip?[5];

    public StoredSettings Prefs => Context.Settings;

    /// <summary>The signed-in player's values, shared with the roulette scene.</summary>
    public PlayerSession Session { get; init; } = new();

    /// <summary>Addresses, contacts and figures of this deployment.</summary>
    public DeploymentSettings Deployment { get; private set; } = new();

    public string DeviceUniqueIdentifier => Context.DeviceId;

    /// <summary>Lines written by the controller, for the operator and tests.</summary>
    public Logger Log => log;

    public override void Awake()
    {
        log = Context.CreateLogger("ludo");
        Deployment = DeploymentSettings.Read(Context.Configuration);
        // The wall clock is the host's, so a manual clock moves the connection times too.
        previousTime = Context.Time.GetLocalNow().DateTime;
        var platform = Context.Platform;
        if (!platform.HasPermission(CameraPermission))
            platform.RequestPermission(CameraPermission);
        if (!platform.HasPermission(StoragePermission))
            platform.RequestPermission(StoragePermission);
    }

    public override void Start()
    {
        SetLoading(true);
        socket.On(Ludo.Protocol.GameEvents.Connect, OnConnected);
        socket.Connect();
        socket.On(Ludo.Protocol.GameEvents.Disconnect, OnDisconnected);
        RegisterServerEvents();
        Context.Platform.KeepScreenOn(true);
        Ui.Settings.muteToggle.SetIsOnWithoutNotify(Prefs.GetInt(StoredKeys.MuteAll) == 1);
        StartInternetCheck();
        Ui.TopBar.notifyBtnImage.Sprite = Ui.TopBar.notifyIndicators[0];
    }

    /// <summary>Shows or hides the loading spinner; the two always change together.</summary>
    public void SetLoading(bool on)
    {
        loadingChe = on;
        Ui.loadingImg.SetActive(on);
    }
}
