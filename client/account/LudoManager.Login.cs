using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Signs in with the number in the phone field; the server answers with the user record or asks for a code.</summary>
    public void callRegister()
    {
        Ui.Code.otpPanel.SetActive(false);
        Ui.Code.otpField.Text = "";
        LudoValues.email = Ui.Login.phoneNumber.Text;
        LudoValues.mobile = Ui.Login.phoneNumber.Text;
        LudoValues.name = "";
        Emit(GameEvents.UserRegister, new TestObject { email = LudoValues.email, deviceID = DeviceUniqueIdentifier });
        SetLoading(true);
    }

    /// <summary>The sign-in button: a ticked privacy box and a 10-digit number sign in; anything else does nothing.</summary>
    public void ClickLoginSubmit()
    {
        if (Ui.Login.privacyCheck.IsOn && Ui.Login.phoneNumber.Text.Length == 10)
            callRegister();
    }

    public void setLoginObj1Anim(bool chValue)
    {
        Ui.Login.loginPanelAnim.GetAnimator().SetBool("SetLogin", chValue);
        Ui.Login.loginObj1.GetAnimator().SetBool("SetObject1", chValue);
    }

    private void OnAlreadyRegisterdConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnRegisterAvailableConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnOneDeviceOnlyConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnDifferentDeviceIdConnected(SocketIOEvent e) => NotYetHandled(e);
}
