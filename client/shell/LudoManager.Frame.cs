using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const float HeartbeatSeconds = 2f;

    private static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(HeartbeatSeconds);

    public override void Update()
    {
        var dt = Context.Clock.DeltaTime;
        Heartbeat();
        SpinLoading(dt);
        BlinkNotificationAlarm(dt);
    }

    // "ContinueSockets" every two seconds of wall time, not of frame time: slow frames are clamped, so counting them
    // pushed the heartbeat later. The due time moves on by whole intervals, so a frame's remainder is carried, and a
    // long stall owes one heartbeat, not a burst. While the link is down nothing goes (it would only be dropped);
    // the return sends one at once (see OnConnected).
    private void Heartbeat()
    {
        var now = Context.Time.GetUtcNow();
        // The first frame, or a wall clock set back by more than an interval: the count starts from now.
        if (nextHeartbeat == default || now < nextHeartbeat - HeartbeatInterval)
            nextHeartbeat = now + HeartbeatInterval;
        if (now < nextHeartbeat)
            return;
        var missed = Math.Floor((now - nextHeartbeat) / HeartbeatInterval);
        nextHeartbeat += HeartbeatInterval * (missed + 1);
        if (linkUp)
            SendHeartbeat();
    }

    private void SendHeartbeat()
    {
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
