using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The sign-in alert: a message and an OK button over the login screen.</summary>
public sealed class AlertView
{
    /// <summary>Shown for "DifferentDeviceId", whose event carries no text of its own.</summary>
    public const string SignedInElsewhere = "This number is signed in on another phone. Sign out there, then try again.";

    public readonly Panel alertPanel;
    public readonly Text statusRegisterTxt;
    public readonly Button alertOkBtn;

    public AlertView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        alertPanel = MakeModal(root, "alertPanel", canvas, cardWidth: w - 120, cardHeight: 340, out var card).Hidden();
        statusRegisterTxt = MakeText(card, "statusRegisterTxt", SignedInElsewhere, Box.Centred(card, y: 110, width: w - 180, height: 150), fontSize: 28);
        alertOkBtn = MakeButton(card, "alertOkBtn", "OK", Box.Centred(card, y: 260, width: 220, height: 76), Green);
    }

    public void Bind(AccountController m) => alertOkBtn.AddListener(m.OkAlreadyRegister);
}
