using Ludo.Client.Shell;
using Ludo.Platform.Graphics;

namespace Ludo.Client.Match;

/// <summary>The match's pictures drawn in code: die faces, bot faces, default avatars and the empty-seat picture.</summary>
public static class MatchArt
{
    private const int Size = 96;

    // Pip places of faces 1..6 on a 3 × 3 grid, as (column, row).
    private static readonly (int C, int R)[][] Pips =
    [
        [(1, 1)],
        [(0, 0), (2, 2)],
        [(0, 0), (1, 1), (2, 2)],
        [(0, 0), (2, 0), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2)],
    ];

    /// <summary>Die face <paramref name="face"/> (1..6): an ivory rounded cube with its pips and a soft lower shade.</summary>
    public static Picture DieFace(int face)
    {
        var px = new byte[Size * Size * 4];
        var pips = Pips[Math.Clamp(face, 1, 6) - 1];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var fx = (x + 0.5f) / Size;
                var fy = (y + 0.5f) / Size;
                if (RoundedBox(fx, fy, 0.04f, 0.2f) > 0)
                    continue;
                // Lit from above: the face darkens a little towards its lower edge.
                var shade = (byte)(250 - 30 * fy);
                var colour = new Rgba(shade, shade, (byte)(shade - 8));
                foreach (var (c, r) in pips)
                {
                    var dx = fx - (0.25f + 0.25f * c);
                    var dy = fy - (0.25f + 0.25f * r);
                    if (dx * dx + dy * dy < 0.0081f)
                        colour = face == 1 ? UiKit.Red : new Rgba(34, 30, 60);
                }
                Set(px, x, y, colour);
            }
        }
        return new Picture(Size, Size, px);
    }

    /// <summary>Bot picture <paramref name="index"/>: a round robot face on a background of its own colour.</summary>
    public static Picture BotFace(int index)
    {
        Rgba[] backs = [Rgba.Hex("#5B4BDB"), Rgba.Hex("#1E9E8F"), Rgba.Hex("#D9663A"), Rgba.Hex("#8E3FB8")];
        var back = backs[((index % backs.Length) + backs.Length) % backs.Length];
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var fx = (x + 0.5f) / Size - 0.5f;
                var fy = (y + 0.5f) / Size - 0.5f;
                var colour = back;
                var head = RoundedBox(fx + 0.5f, fy + 0.5f - 0.04f, 0.2f, 0.12f) <= 0;
                var antenna = MathF.Abs(fx) < 0.02f && fy is > -0.4f and < -0.26f || fx * fx + (fy + 0.41f) * (fy + 0.41f) < 0.0025f;
                if (head || antenna)
                    colour = new Rgba(236, 238, 246);
                var eye = MathF.Min((fx - 0.12f) * (fx - 0.12f), (fx + 0.12f) * (fx + 0.12f)) + (fy + 0.02f) * (fy + 0.02f) < 0.005f;
                var mouth = MathF.Abs(fx) < 0.14f && fy is > 0.14f and < 0.18f;
                if (head && (eye || mouth))
                    colour = index % 2 == 0 ? UiKit.Blue : UiKit.Gold;
                SetRound(px, x, y, fx, fy, colour);
            }
        }
        return new Picture(Size, Size, px);
    }

    /// <summary>A person's silhouette in the seat's colour, for players without a picture of their own.</summary>
    public static Picture DefaultAvatar(Rgba colour)
    {
        var px = new byte[Size * Size * 4];
        var back = new Rgba((byte)(colour.R / 2 + 20), (byte)(colour.G / 2 + 20), (byte)(colour.B / 2 + 30));
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var fx = (x + 0.5f) / Size - 0.5f;
                var fy = (y + 0.5f) / Size - 0.5f;
                var headPart = fx * fx + (fy + 0.1f) * (fy + 0.1f) < 0.03f;
                var shoulders = fx * fx / 0.12f + (fy - 0.42f) * (fy - 0.42f) / 0.06f < 1f;
                SetRound(px, x, y, fx, fy, headPart || shoulders ? colour : back);
            }
        }
        return new Picture(Size, Size, px);
    }

    /// <summary>An empty seat on the waiting screen: a dim disc with a question mark's dot and hook.</summary>
    public static Picture EmptySeat()
    {
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var fx = (x + 0.5f) / Size - 0.5f;
                var fy = (y + 0.5f) / Size - 0.5f;
                var r2 = fx * fx + (fy + 0.08f) * (fy + 0.08f);
                var hook = r2 is > 0.018f and < 0.035f && (fy < -0.08f || fx > 0);
                var stem = MathF.Abs(fx) < 0.035f && fy is > 0.05f and < 0.15f;
                var dot = fx * fx + (fy - 0.27f) * (fy - 0.27f) < 0.0018f;
                SetRound(px, x, y, fx, fy, hook || stem || dot ? UiKit.TextMuted : UiKit.CardLight);
            }
        }
        return new Picture(Size, Size, px);
    }

    /// <summary>Signed distance-like test for a rounded box inset by <paramref name="inset"/>: 0 or below is inside.</summary>
    private static float RoundedBox(float fx, float fy, float inset, float radius)
    {
        var qx = MathF.Abs(fx - 0.5f) - (0.5f - inset - radius);
        var qy = MathF.Abs(fy - 0.5f) - (0.5f - inset - radius);
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    // Player pictures are discs: outside the circle stays clear, with a one-pixel soft edge.
    private static void SetRound(byte[] px, int x, int y, float fx, float fy, Rgba c)
    {
        var edge = (0.5f - MathF.Sqrt(fx * fx + fy * fy)) * Size;
        if (edge > 0)
            Set(px, x, y, c.Fade(Math.Clamp(edge, 0, 1)));
    }

    private static void Set(byte[] px, int x, int y, Rgba c)
    {
        var i = (y * Size + x) * 4;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }
}
