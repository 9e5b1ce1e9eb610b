/*
 * Builds four modal notices under one root, each hidden at first, and connects their buttons to
 * the match controller. The constructor makes each panel through one helper and then adds buttons
 * to its card; Bind attaches the click handlers afterwards, so until it runs the buttons have none
 * from here. Nothing in the class shows a panel: that is left to code holding the public fields.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

/// <summary>The dialogs about leaving a match: the in-match back menu, the leave confirmation, and the notices after time away.</summary>
public sealed class LeaveDialogsView
{
    public readonly Panel backPanel, leaveConfirmationPanel, playerLeftPanel, timedOutPanel;
    public readonly Button inGameLeaveBtn, inGameCloseBtn, leaveRoomBtn, playerLeftBtn, playerBackBtn, timedOutBtn;

    public LeaveDialogsView(Node root, Vector2 canvas)
    {
        backPanel = Notice(root, canvas, "backPanel", "backTxt", "Leave this match? Your entry fee is not returned.");
        // The cast relies on the card being the modal's first child. This card also serves as the
        // measure for the other three dialogs' buttons, which holds only while Notice gives every
        // card the same size.
        var card = (Panel)backPanel.Children[0];
        // Box X and Y are centres: 240-wide buttons 140 either side of the middle leave a 40 gap
        // and need a card at least 520 wide.
        inGameLeaveBtn = MakeButton(card, "inGameLeaveBtn", "Leave", new Box(X: card.Size.X / 2 - 140, Y: 280, Width: 240, Height: 80), Red);
        inGameCloseBtn = MakeButton(card, "inGameCloseBtn", "Stay", new Box(X: card.Size.X / 2 + 140, Y: 280, Width: 240, Height: 80), Green);
        leaveConfirmationPanel = Notice(root, canvas, "leaveConfirmationPanel", "leaveTxt", "Leave this room? Your entry fee is not returned.");
        leaveRoomBtn = MakeButton((Panel)leaveConfirmationPanel.Children[0], "leaveRoomBtn", "Leave", Box.Centred(card, y: 280, width: 260, height: 80), Red);
        playerLeftPanel = Notice(root, canvas, "playerLeftPanel", "playerLeftTxt", "You were away. Your turns were played for you.");
        // Away is not gone: the player may take the seat back as well as give it up.
        playerLeftBtn = MakeButton((Panel)playerLeftPanel.Children[0], "playerLeftBtn", "Leave", new Box(X: card.Size.X / 2 - 140, Y: 280, Width: 240, Height: 80), Red);
        playerBackBtn = MakeButton((Panel)playerLeftPanel.Children[0], "playerBackBtn", "Back to match", new Box(X: card.Size.X / 2 + 140, Y: 280, Width: 240, Height: 80), Green);
        timedOutPanel = Notice(root, canvas, "timedOutPanel", "timedOutTxt", "Your match ended while you were away. Its result is in your history.");
        timedOutBtn = MakeButton((Panel)timedOutPanel.Children[0], "timedOutBtn", "Menu", Box.Centred(card, y: 280, width: 260, height: 80), CardLight);
    }

    public void Bind(MatchController m)
    {
        inGameLeaveBtn.AddListener(m.ClickInGameLeaveRoom);
        inGameCloseBtn.AddListener(m.ClickInGameClose);
        leaveRoomBtn.AddListener(m.ClickLeaveRoom);
        // Shares its handler with the leave confirmation, so a change to ClickLeaveRoom affects
        // both dialogs.
        playerLeftBtn.AddListener(m.ClickLeaveRoom);
        playerBackBtn.AddListener(m.ClickBackToMatch);
        timedOutBtn.AddListener(m.ClickBackMenu);
    }

    /// <summary>
    /// Returns the modal, not the card, so callers go through its children to add buttons. On a
    /// canvas 720 wide the card is 600 and the text 520; the text ends at y 170, above buttons
    /// starting at 240.
    /// </summary>
    private static Panel Notice(Node root, Vector2 canvas, string name, string textName, string message)
    {
        var w = canvas.X;
        var modal = MakeModal(root, name, canvas, cardWidth: w - 120, cardHeight: 360, out var card).Hidden();
        MakeText(card, textName, message, Box.Centred(card, y: 110, width: w - 200, height: 120), fontSize: 30);
        return modal;
    }
}
