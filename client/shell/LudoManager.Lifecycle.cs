using System.Collections;
using Ludo.Client.Net;
using Ludo.Platform.Routines;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Real seconds between the end of one network check and the start of the next.</summary>
    public const double InternetCheckPause = 2;

    /// <summary>How long after focus comes back the app still counts as having been away.</summary>
    public const double PauseGrace = 10;

    private readonly CancellationTokenSource lifetime = new();
    private InternetCheck? internetCheck;
    private string secureCheckAddress = "";
    private string plainCheckAddress = "";
    private float stayAlertCount;
    private Routine? stayAlertRoutine;

    /// <summary>Where the network check looks; tests and other hosts may put their own in before start.</summary>
    public InternetCheck InternetChecker
    {
        get => internetCheck ??= new InternetCheck();
        set => internetCheck = value;
    }

    /// <summary>The server's answer to the heartbeat: the link is alive now.</summary>
    private void OnContinueSocketsConnected(SocketIOEvent e) => previousTime = Context.Time.GetLocalNow().DateTime;

    /// <summary>Server-sent settings: the commission figure sent with the match requests.</summary>
    private void OnSettingsConnected(SocketIOEvent e)
    {
        if (Inbound.Read<Ludo.Protocol.Payloads.SettingsNotice>(e) is { } settings)
            Session.commission = settings.commission;
    }

    /// <summary>Starts polling the check address for loss and return of the network, for the life of the screen.</summary>
    private void StartInternetCheck()
    {
        secureCheckAddress = InternetCheck.IsUsable(Deployment.CheckAddressSecure) ? Deployment.CheckAddressSecure : Deployment.CheckAddress;
        plainCheckAddress = InternetCheck.IsUsable(Deployment.CheckAddress) ? Deployment.CheckAddress : secureCheckAddress;
        if (!InternetCheck.IsUsable(secureCheckAddress))
        {
            // A wrong address would report the network gone for ever; better no check than a false alarm.
            var message = "no usable network check address (Network:CheckAddressSecure, Network:CheckAddress); the network check is off";
            if (string.IsNullOrWhiteSpace(Deployment.CheckAddressSecure) && string.IsNullOrWhiteSpace(Deployment.CheckAddress))
                log.Info(message);
            else
                log.Warn(message);
            return;
        }
        // A check that asks the game server itself cannot tell a lost network from a lost server: say the latter.
        var asksGameServer = ChecksGameServer(secureCheckAddress, socket.settings) && ChecksGameServer(plainCheckAddress, socket.settings);
        Ui.Connection.internetCheckTitle.Content = asksGameServer ? ConnectionView.ServerTitle : ConnectionView.NetworkTitle;
        Ui.Connection.internetCheckTxt.Content = asksGameServer ? ConnectionView.ServerText : ConnectionView.NetworkText;
        Context.Scheduler.Start(InternetCheckRoutine(secureCheckAddress), this);
    }

    /// <summary>Whether the check address is the game server's own host and port.</summary>
    public static bool ChecksGameServer(string checkAddress, SocketIOSettings? server)
    {
        if (server is null || !Uri.TryCreate(checkAddress, UriKind.Absolute, out var check))
            return false;
        var host = server.url.Split('/')[0];
        var port = server.port > 0 ? server.port : server.sslEnabled ? 443 : 80;
        var loopback = (string h) => h is "127.0.0.1" or "localhost" or "::1" or "[::1]";
        var sameHost = string.Equals(check.Host, host, StringComparison.OrdinalIgnoreCase) || (loopback(check.Host) && loopback(host));
        return sameHost && check.Port == port;
    }

    private IEnumerator InternetCheckRoutine(string address)
    {
        var check = InternetChecker.IsReachableAsync(address, lifetime.Token);
        while (!check.IsCompleted)
            yield return null;
        if (lifetime.IsCancellationRequested)
            yield break;
        NetworkChecked(check.IsCompletedSuccessfully && check.Result);
        yield return new WaitRealSeconds(InternetCheckPause);
        // The first check uses the secure form, every later one the plain form.
        Context.Scheduler.Start(InternetCheckRoutine(plainCheckAddress), this);
    }

    /// <summary>One check's outcome: the panel and "JoinSocket" change only when the state does.</summary>
    public void NetworkChecked(bool reachable)
    {
        if (!reachable)
        {
            if (!ConnectChe)
                return;
            ConnectChe = false;
            log.Warn("the network is gone");
            Ui.Connection.internetCheckPanel.SetActive(true);
            return;
        }
        if (ConnectChe)
            return;
        ConnectChe = true;
        log.Info("the network is back");
        Ui.Connection.internetCheckPanel.SetActive(false);
        socket.Emit(GameEvents.JoinSocket, new TestObject { email = Session.email }.ToJson());
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            Context.Scheduler.Delay(PauseGrace, DisablePause, this, realTime: true);
        else
            isGamePaused = true;
    }

    public void DisablePause() => isGamePaused = false;

    /// <summary>
    /// Says goodbye to the server before the link closes (the link quits after the controller). Closing the app is no
    /// Leave: a seat in a running match is kept for the player's return, so "RemoveUser" goes only when none is held,
    /// and says it is a quit; it takes the player off a waiting table or room with the fee back.
    /// </summary>
    public override void OnApplicationQuit()
    {
        if (!Session.matchHeld)
            socket.Emit(GameEvents.RemoveUser, new TestObject { status = RemoveUserReason.Quit }.ToJson());
        socket.Emit(GameEvents.CheckInternet, new TestObject().ToJson());
    }

    public override void OnDestroy()
    {
        lifetime.Cancel();
        internetCheck?.Dispose();
    }

    public void closesocket() => socket.Close();

    /// <summary>Shows the stay alert for two seconds.</summary>
    public void StayOnThePage()
    {
        Context.Scheduler.Stop(stayAlertRoutine);
        Ui.Connection.stayAlertPanel.SetActive(true);
        stayAlertCount = 0;
        stayAlertRoutine = Context.Scheduler.Start(StayAlertRoutine(), this);
    }

    private IEnumerator StayAlertRoutine()
    {
        while (stayAlertCount < 1f)
        {
            yield return null;
            stayAlertCount += Context.Clock.DeltaTime / 2f;
        }
        Ui.Connection.stayAlertPanel.SetActive(false);
    }
}
