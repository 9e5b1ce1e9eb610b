namespace Ludo.Platform.Graphics;

/// <summary>A colour with 8-bit channels; the scene's colour type, free of any drawing library.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>From a hex text such as "#1E88E5" or "1E88E5CC".</summary>
    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8))
            throw new FormatException($"Not a colour: {hex}");
        var v = Convert.ToUInt32(h, 16);
        return h.Length == 6
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    /// <summary>This colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public Rgba Fade(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    public float Alpha => A / 255f;
}
