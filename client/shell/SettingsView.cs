using System.Numerics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Shell;

/// <summary>The settings dialog over every screen: the sound switch and the way back.</summary>
public sealed class SettingsView
{
    public readonly Panel settingPanel;
    public readonly Toggle muteToggle;
    public readonly Button settingsBackBtn;

    public SettingsView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        settingPanel = MakeModal(root, "settingPanel", canvas, cardWidth: w - 120, cardHeight: 420, out var card).Hidden();
        MakeText(card, "settingsTitle", "<b>Settings</b>", Box.Centred(card, y: 60, width: w - 200, height: 60), fontSize: 38);
        MakeText(card, "muteLabel", "Mute all sounds", new Box(X: 230, Y: 170, Width: 320, Height: 60), fontSize: 30, align: TextAlign.Left);
        muteToggle = card.Add(new Toggle("muteToggle", 100, 52)).Place(card.Size.X - 100, 170);
        settingsBackBtn = MakeButton(card, "settingsBackBtn", "CLOSE", Box.Centred(card, y: 330, width: 260, height: 76), CardLight);
    }

    public void Bind(LudoManager m)
    {
        settingsBackBtn.AddListener(m.ClickSettingsBack);
        muteToggle.AddListener(_ => m.ClickSoundSideSettings());
    }
}
