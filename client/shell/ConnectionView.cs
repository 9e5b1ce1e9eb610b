using System.Numerics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Shell;

/// <summary>Notices about the connection: the network (or, where the check asks the game server, that server) is gone, and the short "stay on this page" alert.</summary>
public sealed class ConnectionView
{
    public const string NetworkTitle = "<b>No internet connection</b>";
    public const string NetworkText = "Check your mobile data or Wi-Fi. We will reconnect as soon as the network is back.";
    public const string ServerTitle = "<b>Game server not reachable</b>";
    public const string ServerText = "Your network is fine, but the game server does not answer. We will reconnect as soon as it is back.";

    public readonly Panel internetCheckPanel, stayAlertPanel;
    public readonly Text internetCheckTitle, internetCheckTxt;

    public ConnectionView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        internetCheckPanel = MakeModal(root, "internetCheckPanel", canvas, cardWidth: w - 100, cardHeight: 380, out var card).Hidden();
        card.Add(new Image("internetCheckIcon", 96, 96, Red) { Shape = ImageShape.Ring, RingThickness = 0.16f }).Place(card.Size.X / 2, 90);
        internetCheckTitle = MakeText(card, "internetCheckTitle", NetworkTitle, Box.Centred(card, y: 190, width: w - 160, height: 50), fontSize: 32);
        internetCheckTxt = MakeText(card, "internetCheckTxt", NetworkText, Box.Centred(card, y: 280, width: w - 170, height: 110), fontSize: 24, colour: TextMuted);

        // A small banner over the bottom of the screen, for a moment; it blocks nothing.
        stayAlertPanel = root.Add(new Panel("stayAlertPanel", w - 80, 90, Card) { CornerRadius = 45, BorderColour = Gold, BorderWidth = 2, BlocksPointer = false })
            .Place(w / 2, canvas.Y - 140).Hidden();
        MakeText(stayAlertPanel, "stayAlertTxt", "Please stay on this page until the match starts", Box.Centred(stayAlertPanel, y: 45, width: w - 120, height: 70), fontSize: 24);
    }
}
