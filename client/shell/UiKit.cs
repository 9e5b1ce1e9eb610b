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

    public static T Hidden<T>(this T node) where T : Node
    {
        node.SetActive(false);
        return node;
    }

    public static Button MakeButton(Node parent, string name, string label, float x, float y, float w, float h, Rgba colour, float fontSize = 30)
    {
        var b = parent.Add(new Button(name, w, h, colour) { CornerRadius = h / 2 }).Place(x, y);
        b.Add(new Text(name + "Label", label, fontSize, TextLight, w - 16, h) { Bold = true }).Place(w / 2, h / 2);
        return b;
    }

    public static Text MakeText(Node parent, string name, string content, float x, float y, float w, float h, float size, Rgba? colour = null, TextAlign align = TextAlign.Center)
    {
        return parent.Add(new Text(name, content, size, colour ?? TextLight, w, h) { Align = align }).Place(x, y);
    }

    /// <summary>A full-canvas modal layer that dims what lies beneath and swallows its clicks.</summary>
    public static Panel MakeModal(Node parent, string name, Vector2 canvas, float cardW, float cardH, out Panel card)
    {
        var modal = parent.Add(new Panel(name, canvas.X, canvas.Y, Scrim)).Place(canvas.X / 2, canvas.Y / 2);
        card = modal.Add(new Panel(name + "Card", cardW, cardH, Card) { CornerRadius = 28, BorderColour = CardLight, BorderWidth = 3 })
            .Place(canvas.X / 2, canvas.Y / 2);
        return modal;
    }
}
