using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

/// <summary>The dialogs about leaving a match: the player's own leave and the notice after time away.</summary>
public sealed class LeaveDialogsView
{
    public readonly Panel leaveConfirmationPanel, playerLeftPanel;

    public LeaveDialogsView(Node root, Vector2 canvas)
    {
        leaveConfirmationPanel = Notice(root, canvas, "leaveConfirmationPanel", "leaveTxt", "Leave this match? Your entry fee is not returned.");
        playerLeftPanel = Notice(root, canvas, "playerLeftPanel", "playerLeftTxt", "You were away. Your turns were played for you.");
    }

    private static Panel Notice(Node root, Vector2 canvas, string name, string textName, string message)
    {
        var w = canvas.X;
        var modal = MakeModal(root, name, canvas, cardWidth: w - 120, cardHeight: 360, out var card).Hidden();
        MakeText(card, textName, message, Box.Centred(card, y: 120, width: w - 200, height: 120), fontSize: 30);
        return modal;
    }
}
