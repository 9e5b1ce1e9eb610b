using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnProfileEditConnected(SocketIOEvent e) => NotYetHandled(e);

    /// <summary>Closes the camera view of the avatar editor.</summary>
    public void profileCameraOpenBack() => Ui.Profile.cameraView.SetActive(false);
}
