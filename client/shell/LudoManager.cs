using System.Numerics;
using Ludo.Client.Net;
using Ludo.Platform.Audio;
using Ludo.Platform.Graphics;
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

    // Results list of the last match.
    public List<string> winArr = [];

    // The connect handler may run the automatic sign-in.
    public bool ConnectChe = true;

    // A return to the game-mode screen is waiting for the connection.
    public bool backLoadingChe;

    // The app lost focus and has not been back for 10 seconds.
    public bool isGamePaused;

    public DateTime previousTime;

    // Saved seat-widget positions.
    public Vector2[] avatarPlayerVec2 = new Vector2[4];
    public Vector2[] diceBtnVec2 = new Vector2[4];
    public Vector2[] boardAnimObjVec2 = new Vector2[4];
    public Vector2[] PlayerNameAvatarTxtVec2 = new Vector2[4];
    public Vector2[] scoreTxt2Vec2 = new Vector2[4];
    public Vector2[] skipText2Vec2 = new Vector2[4];

    public string lobbyFilterStr = "All";

    public List<Node> notifyListObjects = [];
    public List<Node> historyListObjects = [];
    public List<Node> withdrawalDatas = [];

    public bool[] heroRotateChe = [];
    public bool[] heroRotateChe2 = [];
    public bool[] heroRotateChe3 = [];
    public bool[] heroRotateChe4 = [];
    public bool[] playerEnableChe = [];
    public bool[] seatPosChe = [];
    public Node[] lobbyTableObj = [];

    // Per-frame duties.
    public float serverConnectingCount;
    public float bar_value;
    public bool loadingChe;
    public float loadingCount;
    public bool resendTimerChe;
    public float resendCode;
    public bool notifyAlarmChe;
    public float alarmIntervalCount;
    public int alarmChangeSpriteCount;

    private Logger log = Logger.Null;

    public LudoManager()
    {
        previousTime = DateTime.Now;
    }

    /// <summary>The main scene's widgets; built before the controller starts.</summary>
    public MainScene Ui { get; set; } = null!;

    /// <summary>The main scene's clips, indexed as <see cref="soundPlay"/> names them.</summary>
    public AudioClip?[] sounds = new AudioClip?[5];

    public StoredSettings Prefs => Context.Settings;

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
        previousTime = Context.WallClock.Now;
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
        RegisterServerEvents();
        Context.Platform.KeepScreenOn(true);
        Ui.loginNameField.Text = Prefs.GetString(StoredKeys.Username);
        Ui.loginPasswordField.Text = "";
        BuildRouteLists();
        heroRotateChe = new bool[4];
        heroRotateChe2 = new bool[4];
        heroRotateChe3 = new bool[4];
        heroRotateChe4 = new bool[4];
        playerEnableChe = new bool[4];
        seatPosChe = new bool[4];
        for (var i = 0; i < 4; i++)
        {
            Ui.heroRotateCircle[i].SetActive(false);
            Ui.avatarPlayer[i].SetActive(false);
        }
        for (var seat = 0; seat < 4; seat++)
        {
            // Seat 0's highlight stays as placed.
            if (seat > 0)
                Ui.boardAnimObj[seat].SetActive(false);
            Ui.diceBtn[seat].SetActive(false);
        }
        lobbyTableObj = new Node[MainScene.LobbyRowCount];
        for (var i = 0; i < lobbyTableObj.Length; i++)
        {
            var row = Ui.lobbyRowTemplate.Clone(Ui.lobbyList.Content);
            row.Name = $"LobbyRow{i}";
            row.SetActive(false);
            lobbyTableObj[i] = row;
        }
        Ui.muteToggle.SetIsOnWithoutNotify(Prefs.GetInt(StoredKeys.MuteAll) == 1);
        StartInternetCheck();
        var avatar = ReadStoredAvatar();
        if (avatar is not null)
            Ui.avatarBtnImage.SetSprite(avatar, usePivot: false);
        Prefs.SetString(StoredKeys.AvatarClick, "non");
        Prefs.Save();
        Ui.notifyBtnImage.Sprite = Ui.notifyIndicators[0];
    }

    /// <summary>Shows or hides the loading spinner; the two always change together.</summary>
    public void SetLoading(bool on)
    {
        loadingChe = on;
        Ui.loadingImg.SetActive(on);
    }

    /// <summary>The stored avatar as a sprite pivoted at its lower-left corner, or null when none loads.</summary>
    public Sprite? ReadStoredAvatar()
    {
        var text = Prefs.GetString(StoredKeys.AvatarTex);
        if (string.IsNullOrEmpty(text))
            return null;
        if (!Ludo.Platform.Images.Base64Image.TryDecodePicture(text, MaxAvatarPixels, out var picture) || picture is null)
        {
            log.Warn("stored avatar is not a loadable picture; showing none");
            return null;
        }
        return Sprite.Create(picture, new Vector2(0, 1));
    }
}
