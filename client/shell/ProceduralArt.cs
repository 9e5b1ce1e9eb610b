using Ludo.Platform.Graphics;

namespace Ludo.Client.Shell;

/// <summary>Small pictures drawn in code, so the client needs no picture files.</summary>
public static class ProceduralArt
{
    /// <summary>A bell icon; with <paramref name="alarm"/> a red dot marks unread notifications.</summary>
    public static Picture Bell(int size, bool alarm)
    {
        var px = new byte[size * size * 4];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var fx = (x + 0.5f - c) / c;
                var fy = (y + 0.5f - c) / c;
                // Dome, skirt and clapper of the bell.
                var dome = fx * fx + (fy + 0.15f) * (fy + 0.15f) < 0.36f && fy < 0.35f;
                var skirt = fy is >= 0.2f and < 0.42f && MathF.Abs(fx) < 0.62f;
                var clapper = fx * fx + (fy - 0.55f) * (fy - 0.55f) < 0.02f;
                var dot = alarm && (fx - 0.5f) * (fx - 0.5f) + (fy + 0.5f) * (fy + 0.5f) < 0.07f;
                var i = (y * size + x) * 4;
                if (dot)
                    Set(px, i, UiKit.Red);
                else if (dome || skirt || clapper)
                    Set(px, i, UiKit.Gold);
            }
        }
        return new Picture(size, size, px);
    }

    /// <summary>A gear of eight teeth with a hole: the settings button's icon, drawn because the UI font has no gear glyph.</summary>
    public static Picture Gear(int size)
    {
        var px = new byte[size * size * 4];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var fx = (x + 0.5f - c) / c;
                var fy = (y + 0.5f - c) / c;
                var r = MathF.Sqrt(fx * fx + fy * fy);
                var tooth = MathF.Cos(8 * MathF.Atan2(fy, fx)) > 0.2f;
                var solid = r is >= 0.28f and < 0.64f || (tooth && r is >= 0.6f and < 0.9f);
                if (solid)
                    Set(px, (y * size + x) * 4, UiKit.Gold);
            }
        }
        return new Picture(size, size, px);
    }

    private static void Set(byte[] px, int i, Rgba c)
    {
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }
}
