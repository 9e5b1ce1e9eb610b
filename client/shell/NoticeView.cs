using System.Numerics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Shell;

/// <summary>The short self-hiding notice, shared by sign-in and the lobby.</summary>
public sealed class NoticeView
{
    public readonly Panel alreadyJoinedPanel;
    public readonly Text lobbyInfoTxt;

    public NoticeView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        // Low on the screen and transparent to taps, so the player can go on while it shows.
        alreadyJoinedPanel = root.Add(new Panel("alreadyJoinedPanel", w - 120, 110, Card) { CornerRadius = 24, BorderColour = Gold, BorderWidth = 2, BlocksPointer = false })
            .Place(w / 2, canvas.Y - 150).Hidden();
        lobbyInfoTxt = MakeText(alreadyJoinedPanel, "lobbyInfoTxt", "", Box.Centred(alreadyJoinedPanel, y: 55, width: w - 160, height: 90), fontSize: 28);
    }
}
