using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;

namespace Ludo.Client.Match;

/// <summary>
/// The cross-shaped board drawn in code: a shadowed base, the four coloured yards with their token places and marks,
/// the track with start and star cells, the home columns and the centre home in four triangles.
/// </summary>
public sealed class BoardArt : Node
{
    private static readonly Rgba Base = Rgba.Hex("#FBF8F1");
    private static readonly Rgba Line = Rgba.Hex("#D9D3C3");
    private static readonly Rgba Star = Rgba.Hex("#B5AC96");
    private static readonly Rgba Shadow = new(0, 0, 0, 70);

    public BoardArt(string name, float side) : base(name, side, side)
    {
    }

    public float CellSize => Size.X / BoardRoutes.GridSize;

    /// <summary>Whether each seat's yard draws its token places; a seat no player takes shows a plain yard.</summary>
    public bool[] YardInPlay { get; } = [true, true, true, true];

    /// <summary>Where a cell's centre stands in the board's own space.</summary>
    public Vector2 CellCentre(int cell) => BoardRoutes.GridCentre(cell) * CellSize;

    protected override void DrawSelf(IRenderer r, float alpha)
    {
        var side = Size.X;
        var cs = CellSize;
        // Two soft shadow layers under the base lift the board off the background.
        r.FillRect(new RectF(4, 12, side, side), Shadow.Fade(alpha * 0.5f), 26);
        r.FillRect(new RectF(2, 6, side, side), Shadow.Fade(alpha), 22);
        r.FillRect(LocalRect, Base.Fade(alpha), 20);
        for (var seat = 0; seat < 4; seat++)
            DrawYard(r, seat, cs, alpha);
        for (var cell = 0; cell < BoardRoutes.FirstYardCell; cell++)
            DrawCell(r, cell, cs, alpha);
        DrawCentre(r, cs, alpha);
    }

    private void DrawYard(IRenderer r, int seat, float cs, float alpha)
    {
        var colour = UiKit.SeatColours[seat];
        var corner = BoardRoutes.TurnClockwise(new Vector2(0, 9), seat);
        // The turned top-left of a 6 × 6 block is another of its corners; take the block's lowest coordinates.
        var far = BoardRoutes.TurnClockwise(new Vector2(5, 14), seat);
        var origin = Vector2.Min(corner, far) * cs;
        var block = new RectF(origin.X + 3, origin.Y + 3, 6 * cs - 6, 6 * cs - 6);
        r.FillRect(block, colour.Fade(alpha), 18);
        var inner = new RectF(origin.X + cs * 0.9f, origin.Y + cs * 0.9f, cs * 4.2f, cs * 4.2f);
        r.FillRect(new RectF(inner.X, inner.Y + 4, inner.Width, inner.Height), Shadow.Fade(alpha * 0.6f), 16);
        r.FillRect(inner, Base.Fade(alpha), 16);
        // Token places in a yard no seat plays read as tokens at a glance.
        for (var i = 0; i < (YardInPlay[seat] ? 4 : 0); i++)
        {
            var c = CellCentre(BoardRoutes.FirstYardCell + 4 * seat + i);
            // An empty token place: a soft hollow in the seat's colour with its mark, since tokens start on the track.
            r.FillCircle(c, cs * 0.6f, colour.Fade(alpha * 0.22f));
            r.FillRing(c, cs * 0.5f, cs * 0.6f, 0, 360, colour.Fade(alpha * 0.8f));
            TokenArt.DrawMark(r, seat, c, cs * 0.18f, colour.Fade(alpha * 0.6f));
        }
    }

    private void DrawCell(IRenderer r, int cell, float cs, float alpha)
    {
        var c = CellCentre(cell);
        var rect = new RectF(c.X - cs / 2, c.Y - cs / 2, cs, cs);
        var owner = BoardRoutes.OwnerOf(cell);
        r.FillRect(rect, (owner >= 0 ? UiKit.SeatColours[owner] : Base).Fade(alpha));
        r.StrokeRect(rect, Line.Fade(alpha), 1.5f);
        if (cell >= BoardRoutes.TrackCells)
            return;
        if (owner >= 0)
        {
            // A start cell: a white disc with the seat's own mark, so it reads without colour too.
            r.FillCircle(c, cs * 0.3f, Rgba.White.Fade(alpha * 0.9f));
            TokenArt.DrawMark(r, owner, c, cs * 0.14f, UiKit.SeatColours[owner].Fade(alpha));
        }
        else if (BoardRoutes.IsSafe(cell))
        {
            TokenArt.DrawStar(r, c, cs * 0.32f, Star.Fade(alpha));
        }
    }

    private void DrawCentre(IRenderer r, float cs, float alpha)
    {
        var centre = new Vector2(7.5f * cs);
        // Each seat's triangle points from its arm into the centre, built from thin strips.
        const int strips = 16;
        for (var seat = 0; seat < 4; seat++)
        {
            var turn = Matrix3x2.CreateRotation(MathF.PI / 2 * seat, centre);
            r.PushTransform(turn);
            var colour = UiKit.SeatColours[seat].Fade(alpha);
            for (var k = 0; k < strips; k++)
            {
                var h = 1.5f * cs / strips;
                var y = 9 * cs - (k + 1) * h;
                var half = 1.5f * cs * (1f - (float)k / strips);
                r.FillRect(new RectF(centre.X - half, y, 2 * half, h + 0.6f), colour);
            }
            r.PopTransform();
        }
        r.FillCircle(centre, cs * 0.55f, Rgba.White.Fade(alpha));
        TokenArt.DrawStar(r, centre, cs * 0.42f, UiKit.Gold.Fade(alpha));
    }
}
