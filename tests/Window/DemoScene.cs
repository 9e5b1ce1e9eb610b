/*
 * Builds a fixed screen of sample widgets under the scene's root, entirely in the constructor. The
 * widgets a test needs to read or operate are kept as properties, and the play button's listener
 * counts its clicks. Positions are relative to the parent, and the picture used by two of the
 * images is computed in code, so the scene needs no image file.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;

namespace Ludo.Tests.Window;

/// <summary>A screen with one of each widget, drawn by the window tests and saved for a person to look at.</summary>
public sealed class DemoScene
{
    public static readonly Rgba BackgroundColour = Rgba.Hex("#0D47A1");
    public static readonly Rgba ButtonColour = Rgba.Hex("#43A047");
    public const string BalanceText = "Balance ₹1500.5 and <b>bold</b> <size=40>big</size>";

    public DemoScene(SceneTree scene)
    {
        var root = scene.Root;
        // The background spans the whole canvas, so it goes in before the widgets that must stay
        // visible on top of it.
        root.Add(new Panel("Background", scene.CanvasSize.X, scene.CanvasSize.Y, BackgroundColour) { Pivot = Vector2.Zero });

        // With a zero pivot, Position is the corner: the header runs from 20 to 700 across. Its
        // texts keep the default pivot and are placed by their centre, 340 being half of 680.
        var header = root.Add(new Panel("Header", 680, 170, Rgba.Hex("#1565C0"))
        {
            Pivot = Vector2.Zero,
            Position = new Vector2(20, 20),
            CornerRadius = 28,
            BorderColour = Rgba.White,
            BorderWidth = 4,
        });
        Balance = header.Add(new Text("Balance", BalanceText, 34, Rgba.White, 640, 90) { Position = new Vector2(340, 60) });
        header.Add(new Text("Symbols", "• ₹10 × 2 ✓ ← → ↑ ↓ ★ ✗ …", 30, Rgba.Hex("#FFEB3B"), 640, 60) { Position = new Vector2(340, 130) });

        Play = root.Add(new Button("PlayButton", 420, 120, ButtonColour) { Position = new Vector2(360, 300), CornerRadius = 36 });
        Play.Add(new Text("Label", "<b>PLAY ₹10</b>", 48, Rgba.White, 400, 100) { Position = new Vector2(210, 60) });
        Play.AddListener(() => Clicks++);

        var tilted = root.Add(new Panel("Tilted", 180, 70, Rgba.Hex("#E53935")) { Position = new Vector2(130, 470), Rotation = 15, CornerRadius = 12 });
        tilted.Add(new Text("TiltedLabel", "Rotated", 28, Rgba.White, 180, 70) { Position = new Vector2(90, 35) });

        var art = MakeArt(96);
        Timer = root.Add(new Image("Timer", 220, 220, Rgba.White, Sprite.Create(art)) { Position = new Vector2(170, 680), Radial = true, FillAmount = 0.65f });
        // The negative X scale flips the picture sideways: the red gradient runs the other way,
        // while the white bar stays at the top.
        root.Add(new Image("Mirrored", 120, 120, Rgba.White, Sprite.Create(art)) { Position = new Vector2(360, 560), Scale = new Vector2(-1, 1) });
        root.Add(new Image("Ring", 200, 200, Rgba.Hex("#FF9800")) { Position = new Vector2(540, 680), Shape = ImageShape.Ring, Radial = true, FillAmount = 0.4f, RingThickness = 0.3f });
        // Shares the ring's centre and is small enough, 90 against 200, to sit inside it.
        root.Add(new Image("Dot", 90, 90, Rgba.Hex("#FFEB3B")) { Position = new Vector2(540, 680), Shape = ImageShape.Circle });

        Phone = root.Add(new InputField("Phone", 560, 84) { Position = new Vector2(360, 880), Placeholder = "Mobile number", ContentType = ContentType.IntegerNumber, CharacterLimit = 10 });

        List = root.Add(new ScrollList("Rows", 600, 250) { Position = new Vector2(360, 1100), Colour = Rgba.Hex("#0A3A80"), CornerRadius = 16 });
        // Six rows of 70 need at least 420, more than the list's height of 250, so there is
        // something to scroll. The first row reads Entry ₹5 and Prize ₹9, the last ₹30 and ₹54.
        for (var i = 0; i < 6; i++)
        {
            var row = List.Content.Add(new Panel($"Row{i}", 560, 70, i % 2 == 0 ? Rgba.Hex("#1E88E5") : Rgba.Hex("#1976D2")) { CornerRadius = 10 });
            row.Add(new Text("Fee", $"Entry ₹{(i + 1) * 5} • Prize ₹{(i + 1) * 9}", 28, Rgba.White, 540, 60) { Position = new Vector2(280, 35), Align = TextAlign.Left });
        }
    }

    public Text Balance { get; }

    public Button Play { get; }

    public Image Timer { get; }

    public InputField Phone { get; }

    public ScrollList List { get; }

    public int Clicks { get; private set; }

    /// <summary>A picture with an obvious orientation: a warm gradient with a white bar at the top.</summary>
    public static Picture MakeArt(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixels are stored row by row with four bytes each: at size 96, the pixel x 2, y
                // 1 starts at (96 + 2) * 4 = 392.
                var o = (y * size + x) * 4;
                // At size 96 the bar covers rows 0 to 15. Below size 6 the division gives 0 and
                // there is no bar.
                var top = y < size / 6;
                // Multiplying before dividing matters in integer arithmetic, since x / size alone
                // would be 0. At size 96 red runs from 200 to 254, and no channel's sum passes
                // 255, so the casts do not wrap.
                rgba[o] = top ? (byte)255 : (byte)(200 + 55 * x / size);
                rgba[o + 1] = top ? (byte)255 : (byte)(40 + 160 * y / size);
                rgba[o + 2] = top ? (byte)255 : (byte)(60 + 40 * x / size);
                rgba[o + 3] = 255;
            }
        }
        return new Picture(size, size, rgba);
    }
}
