using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using Ludo.Protocol.Roulette;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Roulette;

/// <summary>
/// The roulette scene's widgets: the wheel with its two rings of lights, the betting board with a chip toggle per
/// bet and value ("5_10" is 10 on number 5), the chip and win labels, the menus and the result panel.
/// </summary>
public sealed class RouletteView
{
    /// <summary>Chip values offered on each number; the outside bets take one chip.</summary>
    public static readonly IReadOnlyList<int> ChipValues = [1, 5, 10];

    /// <summary>Height of every bet toggle on the canvas: a fingertip, so neighbouring bets are not hit by mistake.</summary>
    public const float ChipHeight = 48;

    public static readonly Vector2 WheelCentre = new(360, 280);

    /// <summary>The table's backgrounds, by skin number.</summary>
    public static readonly IReadOnlyList<Rgba> backImages =
        [Rgba.Hex("#0B5D3B"), Rgba.Hex("#1B3A6B"), Rgba.Hex("#5B1A4A"), Rgba.Hex("#6B3A10"), Rgba.Hex("#26324A"), Rgba.Hex("#3D0F12"), Rgba.Hex("#2A2A2A")];

    public readonly Panel background;
    public readonly Image[] numbers = new Image[13];
    public readonly Image[] rewards = new Image[5];
    public readonly Image glow;
    public readonly Image star;
    public readonly Node gameModePanel;
    public readonly List<Toggle> toggles = [];
    public readonly Text creditLabel, winLabel, skinLocked, statusLabel, spinResultLabel;
    public readonly Button unStart, menuBtn;
    public readonly Button[] skinButtons = new Button[7];
    public readonly Panel menuScreenPanel, GameMenuScreen, go, blur, loadingGame, resultPanel, inputBlock;
    public readonly Button playBtn, leaveBtn, menuBackBtn, goLeaveBtn, resultOkBtn;
    public readonly Text verifyLabel;
    public readonly Image loadingImg;
    public readonly Node anim;

    public RouletteView(SceneTree scene)
    {
        var canvas = scene.CanvasSize;
        var root = scene.Root;
        background = MakeScreen(root, "background", canvas, backImages[0]);
        background.BlocksPointer = false;
        gameModePanel = MakeLayer(root, "gameModePanel", canvas);

        // The wheel: number lights on the outer ring, multiplier lights on the inner one.
        gameModePanel.Add(new Image("wheelRim", 420, 420, Rgba.Hex("#12122A")) { Shape = ImageShape.Circle }).Place(WheelCentre);
        for (var k = 0; k < 13; k++)
        {
            var number = RouletteWheel.NumberNames[k];
            var at = WheelCentre + Around(k, 13, 170);
            var colour = number == 0 ? Green : RouletteRules.IsRed(number) ? Red : Rgba.Hex("#202020");
            gameModePanel.Add(new Image("disc" + number, 52, 52, colour) { Shape = ImageShape.Circle }).Place(at);
            numbers[k] = gameModePanel.Add(new Image(Name(number), 62, 62, Gold) { Shape = ImageShape.Ring, RingThickness = 0.16f }).Place(at).Hidden();
            MakeText(gameModePanel, "discLabel" + number, Name(number), new Box(at.X, at.Y, 50, 34), 24).Bold = true;
        }
        for (var k = 0; k < 5; k++)
        {
            var multiplier = RouletteWheel.MultiplierNames[k];
            var at = WheelCentre + Around(k, 5, 86);
            gameModePanel.Add(new Image("plate" + multiplier, 60, 60, CardLight) { Shape = ImageShape.Circle }).Place(at);
            rewards[k] = gameModePanel.Add(new Image(Name(multiplier), 60, 60, Yellow) { Shape = ImageShape.Circle }).Place(at).Hidden();
            MakeText(gameModePanel, "plateLabel" + multiplier, "×" + Name(multiplier), new Box(at.X, at.Y, 60, 34), 20, Background).Bold = true;
        }
        glow = gameModePanel.Add(new Image("glow", 80, 80, TextLight) { Shape = ImageShape.Ring, RingThickness = 0.12f }).Place(WheelCentre).Hidden();
        star = gameModePanel.Add(new Image("star", 50, 50, Gold) { Shape = ImageShape.Circle }).Place(WheelCentre);

        // What the last spin won or lost, between the wheel and the board.
        spinResultLabel = MakeText(gameModePanel, "spinResultLabel", "", new Box(360, 515, 680, 40), 30, Yellow);
        spinResultLabel.Bold = true;

        // The board: 0..6 on the first row, 7..12 on the second, the outside bets below. Every bet toggle is a
        // finger's height (ChipHeight) so a tap lands on the bet meant.
        for (var n = 0; n <= 12; n++)
        {
            var row = n <= 6 ? 0 : 1;
            var col = n <= 6 ? n : n - 7;
            var x = row == 0 ? 54 + col * 102 : 105 + col * 102;
            var cell = gameModePanel.Add(new Panel("cell" + n, 96, 200, n == 0 ? Green : RouletteRules.IsRed(n) ? Red : Rgba.Hex("#202020")) { CornerRadius = 12 })
                .Place(x, 645 + row * 210);
            MakeText(cell, "cellLabel" + n, Name(n), Box.Centred(cell, y: 22, width: 90, height: 36), 28).Bold = true;
            for (var i = 0; i < ChipValues.Count; i++)
                AddChip(cell, $"{n}_{ChipValues[i]}", ChipValues[i].ToString(CultureInfo.InvariantCulture), new Vector2(48, 66 + i * (ChipHeight + 2)));
        }
        var outside = RouletteRules.Outside.ToList();
        for (var i = 0; i < outside.Count; i++)
        {
            var key = outside[i].Key;
            var cell = gameModePanel.Add(new Panel("outside" + key, 168, 64, key == RouletteRules.Black ? Rgba.Hex("#202020") : key == RouletteRules.Red ? Red : Card) { CornerRadius = 12 })
                .Place(96 + i * 176, 1000);
            AddChip(cell, $"{key}_1", outside[i].Label, new Vector2(84, 32), wide: true);
        }

        creditLabel = MakeText(gameModePanel, "creditLabel", "0", new Box(130, 1110, 240, 50), 34, Gold);
        winLabel = MakeText(gameModePanel, "winLabel", "", new Box(360, 1110, 200, 50), 34, Yellow);
        MakeText(gameModePanel, "creditCaption", "CHIPS", new Box(130, 1075, 240, 30), 20, TextMuted);
        unStart = MakeButton(gameModePanel, "unStart", "SPIN", new Box(590, 1110, 220, 84), Green, 36);
        unStart.Interactable = false;
        menuBtn = MakeButton(gameModePanel, "menuBtn", "MENU", new Box(80, 50, 130, 60), CardLight, 24);
        statusLabel = MakeText(gameModePanel, "statusLabel", "", new Box(360, 1170, 680, 36), 24, TextMuted);
        skinLocked = MakeText(gameModePanel, "skinLocked", "", new Box(360, 1262, 680, 30), 22, TextMuted);
        for (var i = 0; i < skinButtons.Length; i++)
        {
            skinButtons[i] = gameModePanel.Add(new Button("Skin" + i, 40, 40, backImages[i]) { CornerRadius = 20, BorderColour = TextMuted, BorderWidth = 2 })
                .Place(228 + i * 44, 1224);
        }
        anim = gameModePanel.Add(new Node("anim", 1, 1)).Place(WheelCentre);
        anim.GetAnimator().Define("anim", AnimatorEffect.Pulse);

        // Swallows every tap on the table while a spin runs.
        inputBlock = MakeScreen(root, "events", canvas, Rgba.Transparent).Hidden();
        inputBlock.BlocksPointer = true;
        blur = MakeScreen(root, "blur", canvas, Scrim).Hidden();
        go = MakeModal(root, "go", canvas, 560, 340, out var goCard).Hidden();
        MakeText(goCard, "goText", "You are out of chips", Box.Centred(goCard, y: 100, width: 500, height: 80), 34);
        goLeaveBtn = MakeButton(goCard, "goLeaveBtn", "LEAVE", Box.Centred(goCard, y: 250, width: 240, height: 76), Red);

        menuScreenPanel = MakeModal(root, "menuScreenPanel", canvas, 600, 420, out var startCard).Hidden();
        MakeText(startCard, "rulesText", RulesText,
            Box.Centred(startCard, y: 150, width: 540, height: 220), 26);
        playBtn = MakeButton(startCard, "playBtn", "PLAY", Box.Centred(startCard, y: 340, width: 240, height: 76), Green);

        GameMenuScreen = MakeModal(root, "GameMenuScreen", canvas, 560, 380, out var menuCard).Hidden();
        MakeText(menuCard, "menuText", "Leave the roulette? Your chips go back to your deposit balance.", Box.Centred(menuCard, y: 110, width: 500, height: 120), 28);
        leaveBtn = MakeButton(menuCard, "leaveBtn", "LEAVE", Box.Centred(menuCard, y: 230, width: 260, height: 76), Red);
        menuBackBtn = MakeButton(menuCard, "menuBackBtn", "STAY", Box.Centred(menuCard, y: 320, width: 260, height: 70), CardLight);

        resultPanel = MakeModal(root, "resultPanel", canvas, 620, 420, out var resultCard).Hidden();
        MakeText(resultCard, "resultTitle", "Session checked", Box.Centred(resultCard, y: 60, width: 560, height: 50), 34).Bold = true;
        verifyLabel = MakeText(resultCard, "verifyLabel", "", Box.Centred(resultCard, y: 190, width: 560, height: 180), 30);
        resultOkBtn = MakeButton(resultCard, "resultOkBtn", "OK", Box.Centred(resultCard, y: 350, width: 240, height: 76), Green);

        loadingGame = MakeScreen(root, "loadingGame", canvas, Scrim).Hidden();
        MakeText(loadingGame, "loadingText", "Connecting…", new Box(360, 760, 600, 50), 30);
        loadingImg = loadingGame.Add(new Image("loadingImg", 120, 120, Gold) { Shape = ImageShape.Ring, Radial = true, FillAmount = 0.75f, RingThickness = 0.18f })
            .Place(canvas / 2);
    }

    /// <summary>The start panel's rules, said from the board's rule table.</summary>
    public static string RulesText
    {
        get
        {
            var outside = RouletteRules.Outside.Select(k => k.Title).ToList();
            return $"Bet on a number or on {Listed(outside, "or")}, then spin. A number pays its chips times the multiplier; "
                + $"{Listed(outside, "and")} pay {RouletteRules.OutsideWin} chips each. {Listed(RouletteRules.HouseNumbers, "and")} loses every outside bet.";
        }
    }

    /// <summary>"a, b, c or d": the items with <paramref name="last"/> before the last one.</summary>
    public static string Listed<T>(IReadOnlyList<T> items, string last) =>
        items.Count < 2 ? string.Join("", items) : $"{string.Join(", ", items.SkipLast(1))} {last} {items[^1]}";

    /// <summary>The pin on a bet toggle, shown while its chip is placed.</summary>
    public static Node PinOf(Toggle toggle) => toggle.Find("pin")!;

    public void Bind(Controller c, Deck deck, SoundController sounds)
    {
        foreach (var t in toggles)
            t.AddListener(deck.OnDeckButtonToogle);
        unStart.AddListener(c.Roll);
        menuBtn.AddListener(c.GameMenu);
        playBtn.AddListener(c.StartPlay);
        leaveBtn.AddListener(c.GameEnd);
        goLeaveBtn.AddListener(c.GameEnd);
        menuBackBtn.AddListener(c.GameMenuBack);
        resultOkBtn.AddListener(c.LeaveToMain);
        for (var i = 0; i < skinButtons.Length; i++)
        {
            var index = i;
            skinButtons[i].AddListener(() => c.SetIndex(index));
        }
        _ = sounds;
    }

    /// <summary>Keeps each bet's label on the part of the track the knob has left; a reset turns toggles off silently.</summary>
    public void FollowKnobs()
    {
        foreach (var t in toggles)
        {
            var label = t.Children[0];
            var x = t.IsOn ? (t.Size.X - KnobSpan) / 2 : KnobSpan + (t.Size.X - KnobSpan) / 2;
            if (label.Position.X != x)
                label.Position = label.Position with { X = x };
        }
    }

    // The knob is a circle of 0.8 of half the height, one radius in from its end of the track.
    private const float KnobSpan = ChipHeight / 2 * 1.8f + 2;

    private void AddChip(Node cell, string name, string label, Vector2 at, bool wide = false)
    {
        var toggle = cell.Add(new Toggle(name, wide ? 160 : 88, ChipHeight) { OnColour = Gold, OffColour = Rgba.Hex("#00000066") }).Place(at);
        // The label sits on the free part of the track (FollowKnobs); the pin just left of the toggle.
        MakeText(toggle, name + "Label", label, new Box(KnobSpan + (toggle.Size.X - KnobSpan) / 2, ChipHeight / 2, toggle.Size.X - KnobSpan - 4, ChipHeight - 8), wide ? 18 : 20).Bold = true;
        toggle.Add(new Image("pin", 12, 12, Rgba.White) { Shape = ImageShape.Circle }).Place(-1, ChipHeight / 2).Hidden();
        toggles.Add(toggle);
    }

    private static string Name(int n) => n.ToString(CultureInfo.InvariantCulture);

    // Lights clockwise from the top.
    private static Vector2 Around(int k, int count, float radius)
    {
        var a = -MathF.PI / 2 + k * 2 * MathF.PI / count;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }
}
