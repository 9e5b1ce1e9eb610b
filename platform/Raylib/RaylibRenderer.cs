using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Logging;
using Ludo.Platform.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ludo.Platform.Raylib;

/// <summary>
/// Draws the scene into an off-screen canvas of the scene's size with raylib's batched immediate mode;
/// the host then scales that canvas into the window. Shapes are tessellated here to the on-screen size,
/// pictures become cached textures, text uses real TTF fonts. A frame's calls are recorded first and
/// reach the canvas only when they differ from the frame last drawn, so an unchanged scene costs no
/// rasterising (which, on a software GL, is nearly all of a frame); when only a small part differs (a spinner on a
/// still screen) only that part is repainted (<see cref="DrawListDiff"/>). Needs an open window and its thread.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Line height as a share of the font size; the glyph box sits in the middle of it.</summary>
    public const float LineHeight = 1.2f;

    // OpenGL blend constants: colour blends as usual, alpha accumulates, so the canvas stays opaque.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Largest share of the canvas repainted alone; a change over more of it repaints the whole.</summary>
    public const float PartialRepaintShare = 0.5f;

    private readonly Logger log;
    private readonly List<Matrix3x2> transforms = [];
    private readonly List<RectF> clips = [];
    private readonly float[] matrix = new float[16];
    private readonly RaylibFont regular;
    private readonly RaylibFont? bold;
    private readonly uint shapeTexture;
    private readonly Vector2 shapeUv;
    private readonly DrawListDiff diff = new();
    private RenderTexture2D target;
    private DrawList recorded;
    private DrawList shown;
    private Rgba shownClear;
    private bool painting;
    private int clipFloor;
    private bool painted;
    private Matrix3x2 current = Matrix3x2.Identity;
    private float currentScale = 1f;
    private bool inFrame;
    private bool disposed;

    public RaylibRenderer(Vector2 canvasSize, FontFiles fonts, Logger log, int fontPixelSize = 72)
    {
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The renderer needs an open window.");
        this.log = log;
        CanvasSize = canvasSize;
        target = LoadCanvas((int)canvasSize.X, (int)canvasSize.Y);
        if (target.Id == 0)
            throw new InvalidOperationException("Could not create the canvas render texture.");
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var size = Math.Clamp(fontPixelSize, 16, 160);
        regular = RaylibFont.Load(fonts.Regular, size, log);
        bold = fonts.Bold is null ? null : RaylibFont.Load(fonts.Bold, size, log);
        if (bold is { IsBuiltIn: true })
        {
            bold.Dispose();
            bold = null;
        }
        shapeTexture = regular.HasWhiteTexel ? regular.Texture.Id : Rlgl.GetTextureIdDefault();
        shapeUv = regular.HasWhiteTexel ? regular.WhiteUv : new Vector2(0.5f, 0.5f);
        recorded = new DrawList(this);
        shown = new DrawList(this);
    }

    public Vector2 CanvasSize { get; }

    /// <summary>What the canvas is cleared to before each frame.</summary>
    public Rgba ClearColour { get; set; } = Rgba.Black;

    /// <summary>Frames finished so far, drawn or found unchanged.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames that reached the canvas because they differed from the one before.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Whether the last finished frame changed the canvas.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Frames drawn by repainting only the region where they differed from the one before.</summary>
    public long FramesDrawnInPart { get; private set; }

    /// <summary>The canvas region the last drawn frame repainted (the whole canvas unless it was drawn in part).</summary>
    public RectF LastRepainted { get; private set; }

    /// <summary>Repaints only what changed when that is small; off, every changed frame repaints the whole canvas.</summary>
    public bool RepaintInPart { get; set; } = true;

    internal RaylibFont RegularFont => regular;

    internal RaylibFont? BoldFont => bold;

    /// <summary>Starts a frame: its calls are recorded until <see cref="EndFrame"/>.</summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame)
            throw new InvalidOperationException("A frame is already being drawn.");
        inFrame = true;
        recorded.Clear();
    }

    /// <summary>Finishes the frame: draws it into the canvas when it differs from the last one drawn.</summary>
    public void EndFrame()
    {
        if (!inFrame)
            return;
        inFrame = false;
        FrameCount++;
        LastFrameDrawn = !painted || shownClear != ClearColour || !recorded.SameAs(shown);
        if (LastFrameDrawn)
        {
            var region = painted && shownClear == ClearColour ? ChangedRegion() : null;
            if (region is { Width: <= 0 } or { Height: <= 0 })
            {
                // The calls differ but draw the same pixels (a transform with nothing under it).
                LastFrameDrawn = false;
            }
            else
            {
                Paint(recorded, region);
                LastRepainted = region ?? new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
                if (region is not null)
                    FramesDrawnInPart++;
                FramesDrawn++;
            }
            (shown, recorded) = (recorded, shown);
            shownClear = ClearColour;
            painted = true;
        }
        else
        {
            // The canvas still shows these pictures, so their textures are still in use.
            foreach (ref readonly var c in shown.Commands)
            {
                if (c.Sprite is { } s && textures.TryGetValue(s.Picture, out var cached))
                    cached.LastUsed = FrameCount;
            }
        }
        EvictUnusedTextures();
    }

    /// <summary>Draws the finished canvas into the window (between BeginDrawing and EndDrawing).</summary>
    public void Present(Letterbox box)
    {
        var dest = box.Destination;
        Rl.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, Color.White);
    }

    /// <summary>The last finished canvas as a picture, rows top to bottom, opaque.</summary>
    public Picture CaptureCanvas()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame)
            throw new InvalidOperationException("The canvas is being drawn; capture it after the frame.");
        var image = Rl.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var width = image.Width;
            var height = image.Height;
            var stride = width * 4;
            var rgba = new byte[stride * height];
            var source = new ReadOnlySpan<byte>(image.Data, rgba.Length);
            // Render textures are stored bottom row first.
            for (var y = 0; y < height; y++)
                source.Slice((height - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride, stride));
            for (var i = 3; i < rgba.Length; i += 4)
                rgba[i] = 255;
            return new Picture(width, height, rgba);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void PushTransform(in Matrix3x2 transform)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.PushTransform(transform);
            return;
        }
        transforms.Add(current);
        current = transform * current;
        ApplyTransform();
    }

    public void PopTransform()
    {
        if (!painting)
        {
            if (inFrame)
                recorded.PopTransform();
            return;
        }
        if (transforms.Count == 0)
            return;
        current = transforms[^1];
        transforms.RemoveAt(transforms.Count - 1);
        ApplyTransform();
    }

    public void PushClip(RectF canvasRect)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.PushClip(canvasRect);
            return;
        }
        var bounds = new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
        var rect = clips.Count > 0 ? clips[^1].Intersect(canvasRect) : bounds.Intersect(canvasRect);
        clips.Add(rect);
        ApplyScissor(rect);
    }

    public void PopClip()
    {
        if (!painting)
        {
            if (inFrame)
                recorded.PopClip();
            return;
        }
        // The repainted part is the floor: a stray pop never lets drawing out of it.
        if (clips.Count <= clipFloor)
            return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0)
            ApplyScissor(clips[^1]);
        else
            Rl.EndScissorMode();
    }

    // The whole-pixel region of the canvas where this frame differs from the one shown, when it is small enough to
    // repaint alone; null for a whole repaint.
    private RectF? ChangedRegion()
    {
        if (!RepaintInPart || !diff.TryFind(recorded, shown, this, out var changed))
            return null;
        var canvas = new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
        var r = changed.Intersect(canvas);
        if (r.Width <= 0 || r.Height <= 0)
            return new RectF(0, 0, 0, 0);
        var x = MathF.Floor(r.X);
        var y = MathF.Floor(r.Y);
        r = new RectF(x, y, MathF.Ceiling(r.Right) - x, MathF.Ceiling(r.Bottom) - y).Intersect(canvas);
        return r.Width * r.Height <= PartialRepaintShare * canvas.Width * canvas.Height ? r : null;
    }

    private void Paint(DrawList frame, RectF? region)
    {
        Rl.BeginTextureMode(target);
        clips.Clear();
        clipFloor = 0;
        if (region is { } part)
        {
            // The rest of the canvas already shows this frame: clearing and drawing stay inside the part.
            clips.Add(part);
            clipFloor = 1;
            ApplyScissor(part);
        }
        Rl.ClearBackground(ToColor(ClearColour));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        // Mirrored nodes turn their triangles over; nothing here is a solid with a back.
        Rlgl.DisableBackfaceCulling();
        // One push turns on rlgl's per-vertex transform; nested transforms are ours, so depth is unlimited.
        Rlgl.PushMatrix();
        transforms.Clear();
        current = Matrix3x2.Identity;
        ApplyTransform();
        painting = true;
        try
        {
            frame.Replay(this);
        }
        finally
        {
            painting = false;
            // The batch is flushed while this frame's state is still in force.
            Rlgl.DrawRenderBatchActive();
            if (clips.Count > 0)
            {
                clips.Clear();
                Rl.EndScissorMode();
            }
            clipFloor = 0;
            Rlgl.PopMatrix();
            Rl.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Rl.EndTextureMode();
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        UnloadAllTextures();
        regular.Dispose();
        bold?.Dispose();
        Rl.UnloadRenderTexture(target);
        target = default;
    }

    // Colour only: 2D drawing never tests depth, and raylib's own render texture adds a depth buffer the
    // canvas's size, which a software GL keeps in memory and clears every frame.
    private static RenderTexture2D LoadCanvas(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
            return default;
        Rlgl.EnableFramebuffer(framebuffer);
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = colour != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var canvas = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete)
            return canvas;
        Rl.UnloadRenderTexture(canvas);
        return default;
    }

    private static void ApplyScissor(RectF rect)
    {
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        var r = (int)MathF.Ceiling(rect.Right);
        var b = (int)MathF.Ceiling(rect.Bottom);
        Rl.BeginScissorMode(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    private void ApplyTransform()
    {
        // rlgl wants a column-major 4×4; the affine 3×2 fills its x/y columns and translation.
        var m = matrix;
        Array.Clear(m);
        m[0] = current.M11;
        m[1] = current.M12;
        m[4] = current.M21;
        m[5] = current.M22;
        m[10] = 1;
        m[12] = current.M31;
        m[13] = current.M32;
        m[15] = 1;
        Rlgl.LoadIdentity();
        fixed (float* p = m)
            Rlgl.MultMatrixf(p);
        currentScale = MathF.Sqrt(MathF.Abs(current.GetDeterminant()));
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
