using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;

namespace Ludo.Client.Match;

/// <summary>A token: a shadowed pawn disc in its seat's colour with the seat's mark on top; clickable.</summary>
public sealed class TokenButton : Button
{
    private static readonly Rgba Shadow = new(0, 0, 0, 90);

    public TokenButton(string name, int seat, float size) : base(name, size, size, UiKit.SeatColours[seat])
    {
        Seat = seat;
        BlocksPointer = true;
    }

    public int Seat { get; }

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
    }
}
