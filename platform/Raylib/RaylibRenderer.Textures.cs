/*
 * Draws pictures as textured quads, whole or as a clockwise pie slice, and keeps the textures they
 * need. Both draw methods only record outside painting; during painting they get a texture from
 * TextureFor, which uploads on first use, refreshes after a version change and stamps the entry
 * with the current frame number. EndFrame stamps the entries too when a frame is unchanged, then
 * calls EvictUnusedTextures, which unloads those left unstamped too long. A texture Id of 0 stands
 * for a failed upload throughout, and such entries are neither drawn nor unloaded.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ludo.Platform.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// A side of exactly 8192 still uploads; one pixel more on either side is refused.
    /// </summary>
    private const int MaxTextureSide = 8192;

    /// <summary>
    /// Keyed by object identity, so two pictures with equal pixels get a texture each.
    /// </summary>
    private readonly Dictionary<Picture, CachedTexture> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list reused between evictions; it is emptied after use so that it keeps no evicted
    /// picture alive.
    /// </summary>
    private readonly List<Picture> evictions = [];

    /// <summary>Frames a picture may go undrawn before its texture is unloaded.</summary>
    public int EvictAfterFrames { get; set; } = 300;

    /// <summary>Pictures that currently have a texture.</summary>
    public int TextureCount => textures.Count;

    /// <summary>Uploads of picture pixels so far (first uploads and re-uploads after a change).</summary>
    public long TextureUploads { get; private set; }

    public void DrawSprite(Sprite sprite, RectF dest, Rgba tint)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.DrawSprite(sprite, dest, tint);
            return;
        }
        // Only a zero size is skipped: a negative width or height passes and mirrors the sprite.
        if (tint.A == 0 || dest.Width == 0 || dest.Height == 0)
            return;
        // Fetched before the quads begin, because this may upload or refresh the texture.
        var texture = TextureFor(sprite.Picture);
        if (texture.Id == 0)
            return;
        var uv = Uv(sprite);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        TexturedVertex(uv.X, uv.Y, dest.X, dest.Y);
        TexturedVertex(uv.X, uv.Bottom, dest.X, dest.Bottom);
        TexturedVertex(uv.Right, uv.Bottom, dest.Right, dest.Bottom);
        TexturedVertex(uv.Right, uv.Y, dest.Right, dest.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawSpriteRadial(Sprite sprite, RectF dest, Rgba tint, float fill)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.DrawSpriteRadial(sprite, dest, tint, fill);
            return;
        }
        if (float.IsNaN(fill) || fill <= 0)
            return;
        // A full sweep is the plain sprite, so one quad replaces the fan.
        if (fill >= 1)
        {
            DrawSprite(sprite, dest, tint);
            return;
        }
        if (tint.A == 0 || dest.Width == 0 || dest.Height == 0)
            return;
        var texture = TextureFor(sprite.Picture);
        if (texture.Id == 0)
            return;
        var uv = Uv(sprite);
        var centre = dest.Center;
        var hw = dest.Width / 2;
        var hh = dest.Height / 2;
        // Angles are radians clockwise from the top: a fill of 0.25 ends at a quarter turn, the
        // middle of the right edge.
        var end = fill * MathF.Tau;
        // The fan runs from the top edge's middle clockwise, through every corner it passes, to the end angle.
        var corner = MathF.Atan2(MathF.Abs(hw), MathF.Abs(hh));
        // For a square the corners lie at 45, 135, 225 and 315 degrees; absolute half sizes keep
        // the angles ascending when the sprite is mirrored.
        Span<float> angles = [0, corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var previous = OnRect(centre, hw, hh, 0);
        // Runs one step past the array so that the last slice, from the top-left corner, can reach
        // the end angle. On a square with fill 0.25 the slices are 0 to 45 and 45 to 90 degrees,
        // then the loop stops.
        for (var i = 1; i <= angles.Length; i++)
        {
            var a = i < angles.Length ? Math.Min(angles[i], end) : end;
            var next = OnRect(centre, hw, hh, a);
            // A triangle as a quad whose last corner repeats, so it shares the textured quad batch.
            FanVertex(uv, dest, centre);
            FanVertex(uv, dest, previous);
            FanVertex(uv, dest, next);
            FanVertex(uv, dest, next);
            previous = next;
            if (a >= end)
                break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Follows a ray from the centre to the rectangle's edge. The distances to the vertical and
    /// horizontal edges are found separately and the shorter is the one hit first; a ray almost
    /// parallel to an edge gets a huge distance instead of a division by nearly zero.
    /// </summary>
    private static Vector2 OnRect(Vector2 centre, float hw, float hh, float angle)
    {
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        var tx = MathF.Abs(dx) > 1e-6f ? MathF.Abs(hw / dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? MathF.Abs(hh / dy) : float.MaxValue;
        var t = Math.Min(tx, ty);
        return new Vector2(centre.X + dx * t, centre.Y + dy * t);
    }

    /// <summary>
    /// Maps a point's relative place in the destination to the same place in the source, so the
    /// slice uncovers the image without distorting it. Needs a non-zero destination size, which the
    /// caller has checked.
    /// </summary>
    private static void FanVertex(RectF uv, RectF dest, Vector2 p)
    {
        var u = uv.X + (p.X - dest.X) / dest.Width * uv.Width;
        var v = uv.Y + (p.Y - dest.Y) / dest.Height * uv.Height;
        TexturedVertex(u, v, p.X, p.Y);
    }

    /// <summary>
    /// The texture coordinate goes first because rlgl attaches the current one to each vertex as it
    /// is added.
    /// </summary>
    private static void TexturedVertex(float u, float v, float x, float y)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>
    /// Texture coordinates are shares of the picture: in one 512 wide, a source at X 128 and 64
    /// wide becomes 0.25 and 0.125.
    /// </summary>
    private static RectF Uv(Sprite sprite)
    {
        var w = (float)sprite.Picture.Width;
        var h = (float)sprite.Picture.Height;
        var s = sprite.Source;
        return new RectF(s.X / w, s.Y / h, s.Width / w, s.Height / h);
    }

    /// <summary>The texture of a picture, uploaded on first use and again whenever its version moves.</summary>
    private Texture2D TextureFor(Picture picture)
    {
        if (textures.TryGetValue(picture, out var cached))
        {
            cached.LastUsed = FrameCount;
            // A failed upload is not retried here, even when the version moves; the picture gets
            // another try only once its entry has been evicted.
            if (cached.Version != picture.Version && cached.Texture.Id != 0)
            {
                Rl.UpdateTexture(cached.Texture, picture.Rgba);
                // The update rewrites only the full-size level, so the smaller ones must be
                // rebuilt or reduced drawings would show the old pixels.
                GenerateMipmaps(ref cached.Texture);
                cached.Version = picture.Version;
                TextureUploads++;
            }
            return cached.Texture;
        }
        var texture = Upload(picture);
        // Failures are stored as well, so an unusable picture logs one warning rather than one per
        // draw.
        textures[picture] = new CachedTexture { Texture = texture, Version = picture.Version, LastUsed = FrameCount };
        return texture;
    }

    private Texture2D Upload(Picture picture)
    {
        if (picture.Width > MaxTextureSide || picture.Height > MaxTextureSide)
        {
            log.Warn($"a {picture.Width}×{picture.Height} picture is too large to draw");
            return default;
        }
        Texture2D texture;
        fixed (byte* pixels = picture.Rgba)
        {
            // The image only borrows the pinned managed array during the upload, so it must not be
            // passed to raylib's image unloading.
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Rl.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            log.Warn($"could not upload a {picture.Width}×{picture.Height} picture");
            return default;
        }
        GenerateMipmaps(ref texture);
        TextureUploads++;
        return texture;
    }

    // Pictures are often drawn much smaller than they are (avatars, board art); mipmaps keep them from shimmering.
    private static void GenerateMipmaps(ref Texture2D texture)
    {
        Rl.GenTextureMipmaps(ref texture);
        // Trilinear filtering blends between mipmap levels, so it is chosen only when there is
        // more than one.
        Rl.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    private void EvictUnusedTextures()
    {
        if (textures.Count == 0)
            return;
        evictions.Clear();
        foreach (var (picture, cached) in textures)
        {
            // With the limit at 300, a picture last used in frame 10 stays through frame 310 and
            // goes in frame 311.
            if (FrameCount - cached.LastUsed > EvictAfterFrames)
                evictions.Add(picture);
        }
        foreach (var picture in evictions)
        {
            if (textures.Remove(picture, out var cached) && cached.Texture.Id != 0)
                Rl.UnloadTexture(cached.Texture);
        }
        evictions.Clear();
    }

    /// <summary>
    /// Used on disposal, when entries go whatever their age.
    /// </summary>
    private void UnloadAllTextures()
    {
        foreach (var cached in textures.Values)
        {
            if (cached.Texture.Id != 0)
                Rl.UnloadTexture(cached.Texture);
        }
        textures.Clear();
    }

    /// <summary>
    /// A class, so changes made through a lookup reach the stored entry; Texture is a field because
    /// it is passed by reference when mipmaps are rebuilt.
    /// </summary>
    private sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
