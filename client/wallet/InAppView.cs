using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>The add-money screen, opened when the deposit balance cannot pay an entry. Only its frame and way back for now.</summary>
public sealed class InAppView
{
    public readonly Panel inAppPanel;
    public readonly Button inAppBackBtn;

    public InAppView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        inAppPanel = MakeScreen(root, "inAppPanel", canvas, Background).Hidden();
        inAppBackBtn = MakeButton(inAppPanel, "inAppBackBtn", "‹", new Box(X: 60, Y: 60, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(inAppPanel, "inAppTitleTxt", "Add money", new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
        MakeText(inAppPanel, "inAppTxt", "Your deposit balance is too low for this entry. Add money to play.",
            Box.Centred(inAppPanel, y: 400, width: w - 120, height: 140), fontSize: 30);
    }

    public void Bind(LudoManager m) => inAppBackBtn.AddListener(m.ClickBackInApp);
}
