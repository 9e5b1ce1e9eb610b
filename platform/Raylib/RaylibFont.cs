using System.Numerics;
using Ludo.Platform.Logging;
using Ludo.Platform.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ludo.Platform.Raylib;

/// <summary>
/// A TTF font rasterised once at a large size into a mipmapped atlas, so text stays smooth from small
/// labels to headings. Glyph metrics are copied into managed tables: measuring and drawing walk the same
/// numbers, and a frame's text costs no native look-ups or allocations.
/// </summary>
internal sealed unsafe class RaylibFont : IDisposable
{
    // raylib's own padding around each glyph in the atlas, so filtering never bleeds a neighbour in.
    private const int GlyphPadding = 4;

    private readonly Font font;
    private readonly Dictionary<int, int> slots = [];
    private readonly float[] advance;
    private readonly Rectangle[] source;
    private readonly Vector2[] offset;
    private readonly Vector2[] size;
    private readonly int fallback;
    private bool disposed;

    private RaylibFont(Font font, bool builtIn)
    {
        this.font = font;
        IsBuiltIn = builtIn;
        BaseSize = font.BaseSize;
        var count = font.GlyphCount;
        advance = new float[count];
        source = new Rectangle[count];
        offset = new Vector2[count];
        size = new Vector2[count];
        var pad = font.GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            slots.TryAdd(g.Value, i);
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            size[i] = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad);
        }
        fallback = slots.TryGetValue(UiCharacterSet.Missing, out var box) ? box : slots.GetValueOrDefault('?', -1);
        // The built-in bitmap font wants a gap of one of its pixels between letters; a TTF carries its own.
        Spacing = builtIn ? 1f : 0f;
    }

    /// <summary>Pixel size the atlas was rasterised at; drawing scales from it.</summary>
    public float BaseSize { get; }

    /// <summary>The file did not load and raylib's small built-in font stands in (it has no rupee sign).</summary>
    public bool IsBuiltIn { get; }

    /// <summary>Extra advance between letters, in atlas pixels.</summary>
    public float Spacing { get; }

    public Texture2D Texture => font.Texture;

    /// <summary>
    /// Whether the atlas has raylib's solid white block in its bottom-right corner. Shapes drawn with
    /// that texel share the text's texture, so panels and their labels go to the GPU in one draw call.
    /// </summary>
    public bool HasWhiteTexel { get; private init; }

    /// <summary>The middle of the white block, where a constant texture coordinate reads pure white.</summary>
    public Vector2 WhiteUv => new((font.Texture.Width - 1.5f) / font.Texture.Width, (font.Texture.Height - 1.5f) / font.Texture.Height);

    public int GlyphCount => font.GlyphCount;

    /// <summary>Loads <paramref name="path"/> with those UI characters that the file really has.</summary>
    public static RaylibFont Load(string? path, int pixelSize, Logger log)
    {
        if (path is not null)
        {
            var map = FontCharacterMap.Load(path);
            if (map is not null)
            {
                var codepoints = UiCharacterSet.All.Where(map.HasGlyph).ToArray();
                if (TryRasterise(path, pixelSize, codepoints, out var loaded, out var white))
                {
                    Rl.GenTextureMipmaps(ref loaded.Texture);
                    Rl.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                    log.Debug($"font '{Path.GetFileName(path)}' at {pixelSize} px: {codepoints.Length} glyphs, atlas {loaded.Texture.Width}×{loaded.Texture.Height}");
                    return new RaylibFont(loaded, builtIn: false) { HasWhiteTexel = white };
                }
            }
            log.Warn($"font '{path}' could not be loaded; using the built-in font");
        }
        return new RaylibFont(Rl.GetFontDefault(), builtIn: true);
    }

    // What LoadFontEx does, less its two costs here: the atlas is checked for the white block before it
    // is uploaded (not read back from the GPU), and no per-glyph bitmaps are cut from it to keep.
    private static bool TryRasterise(string path, int pixelSize, int[] codepoints, out Font font, out bool white)
    {
        font = default;
        white = false;
        var dataSize = 0;
        var data = Rl.LoadFileData(path, ref dataSize);
        if (data == null)
            return false;
        GlyphInfo* glyphs;
        fixed (int* wanted = codepoints)
            glyphs = Rl.LoadFontData(data, dataSize, pixelSize, wanted, codepoints.Length, FontType.Default);
        Rl.UnloadFileData(data);
        if (glyphs == null)
            return false;
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        white = HasWhiteCorner(atlas);
        var texture = atlas.Data == null ? default : Rl.LoadTextureFromImage(atlas);
        Rl.UnloadImage(atlas);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        if (texture.Id != 0)
            return true;
        Rl.UnloadFont(font);
        return false;
    }

    private static bool HasWhiteCorner(Raylib_cs.Image atlas)
    {
        var bytesPerPixel = atlas.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (atlas.Data == null || bytesPerPixel == 0 || atlas.Width < 4 || atlas.Height < 4)
            return false;
        var pixels = (byte*)atlas.Data;
        for (var y = atlas.Height - 3; y < atlas.Height; y++)
        {
            for (var x = atlas.Width - 3; x < atlas.Width; x++)
            {
                var p = pixels + (y * atlas.Width + x) * bytesPerPixel;
                for (var c = 0; c < bytesPerPixel; c++)
                {
                    if (p[c] != 255)
                        return false;
                }
            }
        }
        return true;
    }

    /// <summary>The glyph slot that draws <paramref name="codepoint"/>, the missing-glyph box when absent, -1 for nothing.</summary>
    public int Slot(int codepoint) => slots.TryGetValue(codepoint, out var slot) ? slot : fallback;

    /// <summary>Whether raylib itself finds a glyph of its own for this character, not its '?' stand-in.</summary>
    public bool HasRealGlyph(int codepoint)
    {
        var index = Rl.GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount || font.Glyphs[index].Value != codepoint)
            return false;
        return codepoint == ' ' || font.Recs[index].Width > 0;
    }

    public float Advance(int slot) => advance[slot] + Spacing;

    public Rectangle Source(int slot) => source[slot];

    public Vector2 Offset(int slot) => offset[slot];

    public Vector2 Size(int slot) => size[slot];

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (!IsBuiltIn)
            Rl.UnloadFont(font);
    }
}
