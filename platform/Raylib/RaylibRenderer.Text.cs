/*
 * Turns a string into glyph quads cut from a font atlas, and measures the width those quads will
 * take. While a frame is being recorded, DrawText only stores the call; the quads are emitted when
 * the frame is painted. DrawText and MeasureText walk the string by the same steps: pick a font,
 * read a codepoint, skip what has no glyph, add the scaled advance. A change to one walk needs the
 * same change in the other, or measured widths stop matching drawn text.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Raylib_cs;

namespace Ludo.Platform.Raylib;

public sealed partial class RaylibRenderer
{
    public void DrawText(string text, Vector2 position, in TextStyle style)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.DrawText(text, position, style);
            return;
        }
        if (string.IsNullOrEmpty(text) || style.Colour.A == 0 || style.Size <= 0)
            return;
        var font = FontFor(style, out var fauxBold);
        // Glyph metrics are in pixels at the font's base size; a 36-unit style on a 72-pixel font
        // halves them all.
        var scale = style.Size / font.BaseSize;
        // The font's cell (ascent to descent) is centred in the line box.
        var top = position.Y + style.Size * (LineHeight - 1) / 2;
        var texture = font.Texture;
        var tw = (float)texture.Width;
        var th = (float)texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = style.Colour;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Without a bold font the string is drawn twice, the second pass moved right to thicken
        // the stems.
        var passes = fauxBold ? 2 : 1;
        var boldShift = FauxBoldShift(style.Size);
        for (var pass = 0; pass < passes; pass++)
        {
            var x = position.X + pass * boldShift;
            for (var i = 0; i < text.Length; i++)
            {
                var codepoint = NextCodepoint(text, ref i);
                // Control characters, line breaks and tabs included, draw nothing and take no
                // width, so text stays on one line.
                if (codepoint < 0x20)
                    continue;
                var slot = font.Slot(codepoint);
                if (slot < 0)
                    continue;
                // Spaces, ordinary and no-break, need no quad but still advance the pen below.
                if (codepoint != ' ' && codepoint != 0xA0)
                {
                    var src = font.Source(slot);
                    var offset = font.Offset(slot);
                    var size = font.Size(slot);
                    var x0 = x + offset.X * scale;
                    var y0 = top + offset.Y * scale;
                    var x1 = x0 + size.X * scale;
                    var y1 = y0 + size.Y * scale;
                    var u0 = src.X / tw;
                    var v0 = src.Y / th;
                    var u1 = (src.X + src.Width) / tw;
                    var v1 = (src.Y + src.Height) / th;
                    TexturedVertex(u0, v0, x0, y0);
                    TexturedVertex(u0, v1, x0, y1);
                    TexturedVertex(u1, v1, x1, y1);
                    TexturedVertex(u1, v0, x1, y0);
                }
                x += font.Advance(slot) * scale;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public Vector2 MeasureText(string text, in TextStyle style)
    {
        var height = style.Size * LineHeight;
        if (string.IsNullOrEmpty(text) || style.Size <= 0)
            return new Vector2(0, Math.Max(0, height));
        var font = FontFor(style, out var fauxBold);
        var scale = style.Size / font.BaseSize;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = NextCodepoint(text, ref i);
            if (codepoint < 0x20)
                continue;
            var slot = font.Slot(codepoint);
            if (slot >= 0)
                width += font.Advance(slot) * scale;
        }
        // The second pass reaches this much further right, once for the whole string rather than
        // per glyph.
        if (fauxBold && width > 0)
            width += FauxBoldShift(style.Size);
        return new Vector2(width, height);
    }

    private RaylibFont FontFor(in TextStyle style, out bool fauxBold)
    {
        fauxBold = style.Bold && bold is null;
        return style.Bold && bold is not null ? bold : regular;
    }

    /// <summary>
    /// Four percent of the size but at least one unit: size 50 gives 2, size 20 gives 1 instead of
    /// 0.8.
    /// </summary>
    private static float FauxBoldShift(float size) => Math.Max(1f, size * 0.04f);

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    private static int NextCodepoint(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        // An unpaired surrogate comes back as its own value and is looked up like any other
        // codepoint.
        return c;
    }
}
