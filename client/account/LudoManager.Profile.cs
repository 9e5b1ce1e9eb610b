using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnProfileEditConnected(SocketIOEvent e) => NotYetHandled(e);

    /// <summary>Opens the profile screen, where the payout details and KYC numbers are kept.</summary>
    public void ClickProfileBtn() => Ui.Profile.profilePanel.SetActive(true);

    /// <summary>Closes the camera view of the avatar editor.</summary>
    public void profileCameraOpenBack() => Ui.Profile.cameraView.SetActive(false);
}
