using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const float HeartbeatSeconds = 2f;
    public const float ResendSeconds = 60f;

    public override void Update()
    {
        var dt = Context.Clock.DeltaTime;
        HandleAvatarCropResult();
        Heartbeat(dt);
        SpinLoading(dt);
        ResendCountdown(dt);
        BlinkNotificationAlarm(dt);
    }

    private void HandleAvatarCropResult()
    {
        var click = Prefs.GetString(StoredKeys.AvatarClick);
        if (click != "cancel" && click != "crop")
            return;
        profileCameraOpenBack();
        Ui.Profile.photoEditPanel.SetActive(false);
        Prefs.SetString(StoredKeys.AvatarClick, "non");
        if (click != "crop")
            return;
        var avatar = ReadStoredAvatar();
        if (avatar is null)
            return;
        Ui.Profile.avatarSelectImage.SetSprite(avatar);
        Ui.Profile.profileAvatarImage.SetSprite(avatar);
        Ui.TopBar.avatarBtnImage.SetSprite(avatar);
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

    private void ResendCountdown(float dt)
    {
        if (!resendTimerChe)
            return;
        resendCode += dt;
        var left = Math.Clamp((int)(ResendSeconds - resendCode), 0, (int)ResendSeconds - 1);
        Ui.Code.resendTxt.Content = "Resend code in " + left;
        if (resendCode < ResendSeconds)
            return;
        resendTimerChe = false;
        resendCode = 0;
        Ui.Code.verifyBtn.SetActive(false);
        Ui.Code.resendBtn.SetActive(true);
        Ui.Code.resendTxt.Content = "";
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
