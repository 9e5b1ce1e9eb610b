using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;

namespace Ludo.Client.Match;

/// <summary>
/// A token: a shadowed pawn disc in its seat's colour with the seat's mark on top; clickable. The top token of a
/// seat's stack wears the stack's count at its upper right.
/// </summary>
public sealed class TokenButton : Button
{
    /// <summary>Large enough to read on a phone held at arm's length.</summary>
    public const float BadgeFontSize = 22;

    private static readonly Rgba Shadow = new(0, 0, 0, 90);
    private static readonly Rgba BadgeFill = new(24, 24, 32, 235);

    public TokenButton(string name, int seat, float size) : base(name, size, size, UiKit.SeatColours[seat])
    {
        Seat = seat;
        BlocksPointer = true;
    }

    public int Seat { get; }

    /// <summary>The count shown on this token for the stack it tops ("×2", "×4"), or empty.</summary>
    public string Badge { get; set; } = "";

    /// <summary>What a stack of <paramref name="count"/> tokens of one seat shows; nothing for a lone token.</summary>
    public static string BadgeText(int count) => count switch
    {
        // The counts a seat can stack, as constants: every frame asks for them.
        2 => "\u00d72",
        3 => "\u00d73",
        4 => "\u00d74",
        >= 2 => "\u00d7" + count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "",
    };

    protected override void DrawSelf(IRenderer r, float alpha)
    {
        var c = Size / 2;
        var radius = Size.X / 2;
        r.FillCircle(c + new Vector2(1.5f, 4), radius * 0.92f, Shadow.Fade(alpha));
        r.FillCircle(c, radius, Rgba.White.Fade(alpha));
        r.FillCircle(c, radius * 0.8f, Colour.Fade(alpha));
        // A highlight on the upper half gives the disc some depth.
        r.FillCircle(c - new Vector2(radius * 0.2f, radius * 0.25f), radius * 0.35f, Rgba.White.Fade(alpha * 0.22f));
        TokenArt.DrawMark(r, Seat, c, radius * 0.34f, Rgba.White.Fade(alpha));
        if (Badge.Length > 0)
            DrawBadge(r, c + new Vector2(radius * 0.8f, -radius * 0.8f), alpha);
    }

    private void DrawBadge(IRenderer r, Vector2 centre, float alpha)
    {
        var style = new TextStyle(BadgeFontSize, Rgba.White.Fade(alpha), Bold: true);
        var text = r.MeasureText(Badge, style);
        var box = new Vector2(MathF.Max(text.X + 10, text.Y + 4), text.Y + 4);
        var rect = new RectF(centre.X - box.X / 2, centre.Y - box.Y / 2, box.X, box.Y);
        r.FillRect(new RectF(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), Rgba.White.Fade(alpha), box.Y / 2 + 2);
        r.FillRect(rect, BadgeFill.Fade(alpha), box.Y / 2);
        r.DrawText(Badge, centre - text / 2, style);
    }
}
