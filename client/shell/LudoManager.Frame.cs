using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const float HeartbeatSeconds = 2f;

    public override void Update()
    {
        var dt = Context.Clock.DeltaTime;
        Heartbeat(dt);
        SpinLoading(dt);
        BlinkNotificationAlarm(dt);
    }

    private void Heartbeat(float dt)
    {
        serverConnectingCount = (serverConnectingCount + dt) % 60f;
        if (serverConnectingCount < HeartbeatSeconds)
            return;
        serverConnectingCount = 0;
        var since = (Context.Time.GetLocalNow().DateTime - previousTime).Duration();
        var record = new TestObject { seconds = since.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        socket.Emit(GameEvents.ContinueSockets, record.ToJson());
    }

    private void SpinLoading(float dt)
    {
        if (!loadingChe)
            return;
        Ui.loadingImg.Rotation = loadingCount;
        loadingCount -= 300f * dt;
        // Keep the angle small so it never loses precision over a long wait.
        if (loadingCount <= -360f)
            loadingCount += 360f;
    }

    public void SetNotificationAlarm(bool on)
    {
        notifyAlarmChe = on;
        if (!on)
            Ui.TopBar.notifyBtnImage.Sprite = Ui.TopBar.notifyIndicators[0];
    }

    private void BlinkNotificationAlarm(float dt)
    {
        if (!notifyAlarmChe)
            return;
        alarmIntervalCount += 30f * dt;
        if (alarmIntervalCount < 20f)
            return;
        alarmIntervalCount = 0;
        Ui.TopBar.notifyBtnImage.Sprite = Ui.TopBar.notifyIndicators[alarmChangeSpriteCount];
        alarmChangeSpriteCount = 1 - alarmChangeSpriteCount;
    }
}
