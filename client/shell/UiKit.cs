using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

/// <summary>The look of the main scene: colours and small builders for its recurring widgets.</summary>
public static class UiKit
{
    public static readonly Rgba Background = Rgba.Hex("#1A1446");
    public static readonly Rgba Card = Rgba.Hex("#2B2170");
    public static readonly Rgba CardLight = Rgba.Hex("#3A2F8F");
    public static readonly Rgba Gold = Rgba.Hex("#FFC93C");
    public static readonly Rgba Green = Rgba.Hex("#2EB872");
    public static readonly Rgba Red = Rgba.Hex("#E84A5F");
    public static readonly Rgba Blue = Rgba.Hex("#3FA7F5");
    public static readonly Rgba Yellow = Rgba.Hex("#FFD23F");
    public static readonly Rgba TextLight = Rgba.Hex("#F5F3FF");
    public static readonly Rgba TextMuted = Rgba.Hex("#B8B2E6");
    public static readonly Rgba Scrim = new(8, 6, 28, 200);

    /// <summary>Seat colours in seat order.</summary>
    public static readonly Rgba[] SeatColours = [Red, Green, Yellow, Blue];

    public static T Place<T>(this T node, float x, float y) where T : Node
    {
        node.Position = new Vector2(x, y);
        return node;
    }

    public static T Place<T>(this T node, Vector2 at) where T : Node => node.Place(at.X, at.Y);

    public static T Hidden<T>(this T node) where T : Node
    {
        node.SetActive(false);
        return node;
    }

    /// <summary>The centre of a node's own rectangle, where a child is placed to stand in its middle.</summary>
    public static Vector2 Middle(this Node node) => node.Size / 2;

    public static Button MakeButton(Node parent, string name, string label, Box box, Rgba colour, float fontSize = 30)
    {
        var b = parent.Add(new Button(name, box.Width, box.Height, colour) { CornerRadius = box.Height / 2 }).Place(box.X, box.Y);
        b.Add(new Text(name + "Label", label, fontSize, TextLight, box.Width - 16, box.Height) { Bold = true }).Place(b.Middle());
        return b;
    }

    public static Text MakeText(Node parent, string name, string content, Box box, float fontSize, Rgba? colour = null, TextAlign align = TextAlign.Center)
    {
        return parent.Add(new Text(name, content, fontSize, colour ?? TextLight, box.Width, box.Height) { Align = align }).Place(box.X, box.Y);
    }

    /// <summary>
    /// A round avatar image: a plain muted disc until a picture is set, then the picture in its own colours (the
    /// image's colour tints its sprite, so the muted look is a picture of its own rather than the colour).
    /// </summary>
    public static Image MakeAvatarImage(Node parent, string name, float side) =>
        parent.Add(new Image(name, side, side, Rgba.White, Sprite.Create(Picture.Solid(64, 64, TextMuted))) { Shape = ImageShape.Circle });

    /// <summary>A screen: a panel that covers the whole canvas.</summary>
    public static Panel MakeScreen(Node parent, string name, Vector2 canvas, Rgba colour) =>
        parent.Add(new Panel(name, canvas.X, canvas.Y, colour)).Place(canvas / 2);

    /// <summary>A group that covers the whole canvas and draws nothing itself.</summary>
    public static Node MakeLayer(Node parent, string name, Vector2 canvas) =>
        parent.Add(new Node(name, canvas.X, canvas.Y)).Place(canvas / 2);

    /// <summary>A full-canvas modal layer that dims what lies beneath and swallows its clicks.</summary>
    public static Panel MakeModal(Node parent, string name, Vector2 canvas, float cardWidth, float cardHeight, out Panel card)
    {
        var modal = MakeScreen(parent, name, canvas, Scrim);
        card = modal.Add(new Panel(name + "Card", cardWidth, cardHeight, Card) { CornerRadius = 28, BorderColour = CardLight, BorderWidth = 3 })
            .Place(canvas / 2);
        return modal;
    }
}
