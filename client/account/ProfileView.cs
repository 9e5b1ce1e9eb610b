using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The profile screen's avatar pictures, and the photo editor and camera screens that feed them.</summary>
public sealed class ProfileView
{
    public readonly Panel profilePanel, photoEditPanel, cameraView;
    public readonly Image profileAvatarImage, avatarSelectImage;

    public ProfileView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        profilePanel = MakeScreen(root, "profilePanel", canvas, Background).Hidden();
        profileAvatarImage = profilePanel.Add(new Image("profileAvatarImage", 200, 200, TextMuted) { Shape = ImageShape.Circle }).Place(w / 2, 260);
        avatarSelectImage = profilePanel.Add(new Image("avatarSelectImage", 120, 120, TextMuted) { Shape = ImageShape.Circle }).Place(w / 2, 480);
        photoEditPanel = MakeScreen(root, "photoEditPanel", canvas, Scrim).Hidden();
        cameraView = MakeScreen(root, "cameraView", canvas, Rgba.Black).Hidden();
    }
}
