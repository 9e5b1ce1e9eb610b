/*
 * Paints a fill and then a border over the node's own rectangle, leaving out whichever would not
 * show. SceneTree calls DrawSelf with the alpha already multiplied down from the ancestors.
 */
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Scene;

/// <summary>A filled, optionally rounded and bordered rectangle; by default it stops clicks reaching what lies beneath.</summary>
public class Panel : Node
{
    public Panel(string name, float width = 0, float height = 0, Rgba? colour = null) : base(name, width, height)
    {
        Colour = colour ?? Rgba.Transparent;
        // HitTest also returns a node that blocks without being interactive, so the press ends
        // here with nothing clicked.
        BlocksPointer = true;
    }

    public Rgba Colour { get; set; }

    public float CornerRadius { get; set; }

    public Rgba BorderColour { get; set; } = Rgba.Transparent;

    public float BorderWidth { get; set; }

    protected internal override void DrawSelf(IRenderer renderer, float alpha)
    {
        if (Colour.A > 0)
            renderer.FillRect(LocalRect, Colour.Fade(alpha), CornerRadius);
        if (BorderWidth > 0 && BorderColour.A > 0)
            renderer.StrokeRect(LocalRect, BorderColour.Fade(alpha), BorderWidth, CornerRadius);
    }
}
