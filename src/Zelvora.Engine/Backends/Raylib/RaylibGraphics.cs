/*
 * Draws 2D triangles and text, manages render targets and reads pictures back from the GPU. A
 * frame runs from BeginFrame, which first frees GPU copies of disposed objects, through the draw
 * calls to EndFrame, which closes open state, takes a requested screenshot and presents.
 * DrawTriangles resolves its texture through Upload or Target, which fill caches keyed by id, and
 * sends the geometry to DrawQuads. Since rlgl batches draws, the code flushes before each
 * read-back. The scissor and current target are single slots, not stacks.
 */
using System.Numerics;
using Raylib_cs;
using StbImageWriteSharp;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using NativeTexture = Raylib_cs.Texture2D;
using NativeRenderTexture = Raylib_cs.RenderTexture2D;
using Rect = Zelvora.Engine.Rendering.Rect;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>
/// Draws a frame with raylib's GL renderer. Textures are uploaded lazily on first draw and again
/// when their version changes; render targets live on the GPU and are read back flipped the right
/// way up (GL stores them bottom row first).
/// </summary>
public sealed unsafe partial class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>
    /// Version and Filter record what the GPU copy was last given, so Upload can tell changed
    /// pixels from a mere change of filter.
    /// </summary>
    private readonly Dictionary<long, (NativeTexture Native, int Version, FilterMode Filter)> _textures = new();
    private readonly Dictionary<long, NativeRenderTexture> _targets = new();
    /// <summary>
    /// Scratch list reused for texture and target ids, to avoid an allocation each frame.
    /// </summary>
    private readonly List<long> _released = new();
    /// <summary>
    /// The target opened by BeginTarget, or null when none is open. A world's own target is tracked
    /// apart, in _worldTarget.
    /// </summary>
    private RenderTexture? _currentTarget;
    private bool _scissorOn;

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>When set, the next frame is also written to this PNG file before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Frees GPU copies before drawing opens, so that nothing batched in this frame can refer to an
    /// unloaded texture or mesh.
    /// </summary>
    public void BeginFrame()
    {
        ReleaseDisposed();
        ReleaseDisposedMeshes();
        Raylib_cs.Raylib.BeginDrawing();
    }

    public void EndFrame()
    {
        // The scissor and target are closed first, so that the screenshot and the final flush deal
        // with the whole screen.
        SetScissor(null);
        if (_currentTarget != null) EndTarget();
        if (ScreenshotPath is { } path)
        {
            // Cleared before the attempt, so a path that cannot be written fails once instead of
            // on every frame.
            ScreenshotPath = null;
            // Taken before EndDrawing, which swaps the buffers. A failure is logged, and the frame
            // still ends normally.
            try { Zelvora.Engine.IO.AtomicFile.WriteAllBytes(path, CaptureScreenPng()); }
            catch (Exception e) { Log.Error($"[screenshot] {path}: {e.Message}"); }
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Clears whatever is bound, the open target or the screen, and only inside the scissor if one
    /// is set.
    /// </summary>
    public void Clear(Color32 color) => Raylib_cs.Raylib.ClearBackground(ToNative(color));

    public void DrawText(string text, int x, int y, int size, Color32 color) =>
        Raylib_cs.Raylib.DrawText(text, x, y, size, ToNative(color));

    public int MeasureText(string text, int size) => Raylib_cs.Raylib.MeasureText(text, size);

    /// <summary>
    /// Finds the GL texture for the picture and passes the geometry on. Cases are tried from the
    /// top, so the disposed ones must stay first: the plain type patterns further down would match
    /// those objects too.
    /// </summary>
    public void DrawTriangles(ITexture texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 3) return;
        uint id;
        bool flipV = false;
        switch (texture)
        {
            // a widget may still point at a freed texture: uploading it again would hold a GPU copy nobody frees
            case Texture2D { IsDisposed: true }:
            case RenderTexture { IsDisposed: true }:
                return;
            // A shaded texture has no picture of its own here; DrawShaded takes it from the
            // material and calls DrawQuads itself.
            case IShadedTexture shaded: DrawShaded(shaded, vertices, indices); return;
            case Texture2D t: id = Upload(t).Id; break;
            // Target rows are stored bottom first, hence the flipped v.
            case RenderTexture rt: id = Target(rt).Texture.Id; flipV = true; break;
            default: return;
        }
        DrawQuads(id, vertices, indices, flipV);
    }

    private static void DrawQuads(uint id, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, bool flipV)
    {
        Rlgl.DisableBackfaceCulling();
        // Quads are rlgl's native primitive (its triangle batching pads vertex counts between draw
        // calls); a quad-shaped pair of triangles goes as one quad, a lone triangle as a quad
        // with its last corner repeated. The texture is set after Begin: a change of primitive
        // mode resets the draw call's texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(id);
        for (int i = 0; i + 2 < indices.Length;)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2], d = c;
            // Recognises two triangles sharing the edge c-a. Indices 0,1,2, 2,3,0 give a=0, b=1,
            // c=2, d=3 and go out as one quad. The order 0,1,2, 0,2,3 does not match and becomes
            // two quads, 0,1,2,2 and 0,2,3,3. One or two leftover indices are ignored.
            if (i + 5 < indices.Length && indices[i + 3] == c && indices[i + 5] == a)
            {
                d = indices[i + 4];
                i += 6;
            }
            else i += 3;
            // Flushes first if four more vertices would not fit, so that a quad is not split
            // across two batches.
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(vertices[a], flipV);
            Vertex(vertices[b], flipV);
            Vertex(vertices[c], flipV);
            Vertex(vertices[d], flipV);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // culling stays off: batched triangles are drawn at the next flush, under the state of that moment
    }

    /// <summary>
    /// Colour and texture coordinate must precede the position, because rlgl stores the current
    /// ones with the vertex at Vertex2f. Flipping turns v 0.25 into 0.75.
    /// </summary>
    private static void Vertex(in DrawVertex v, bool flipV)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    /// <summary>
    /// Replaces the current scissor, since they do not nest; null just removes it.
    /// </summary>
    public void SetScissor(Rect? pixels)
    {
        if (_scissorOn) { Raylib_cs.Raylib.EndScissorMode(); _scissorOn = false; }
        if (pixels is not { } r) return;
        // Rounds outwards so that partly covered pixels stay visible: X 10.4 with XMax 20.2 gives
        // x = 10 and w = 21 - 10 = 11. An inverted rectangle ends up with size 0, not a negative
        // one.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
        _scissorOn = true;
    }

    /// <summary>
    /// Only one target is open at a time, so opening another closes the first, and EndTarget does
    /// not return to it.
    /// </summary>
    public void BeginTarget(RenderTexture target)
    {
        SetScissor(null);
        if (_currentTarget != null) EndTarget();
        Raylib_cs.Raylib.BeginTextureMode(Target(target));
        _currentTarget = target;
    }

    public void EndTarget()
    {
        if (_currentTarget == null) return;
        // The rectangle was meant for the target, so it is dropped before drawing moves elsewhere.
        SetScissor(null);
        Raylib_cs.Raylib.EndTextureMode();
        _currentTarget = null;
    }

    /// <summary>
    /// Flushes pending draws, copies the texture to memory, flips it and then crops. The flip comes
    /// first so that area counts from the top left, as elsewhere in 2D.
    /// </summary>
    public Texture2D ReadPixels(RenderTexture target, Rect? area = null)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromTexture(Target(target).Texture);
        try
        {
            // Forces four bytes per pixel, so that the image data matches the length of Pixels in
            // the copy below.
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var full = new Texture2D(image.Width, image.Height) { Name = "read-back" };
            new ReadOnlySpan<byte>(image.Data, full.Pixels.Length).CopyTo(full.Pixels);
            full.FlipVertically(); // GL keeps the bottom row first
            if (area is not { } a) return full;
            return Crop(full, a);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    public Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen(); // already top row first
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(image.Width, image.Height) { Name = "screen" };
            // The image memory belongs to raylib and is freed in the finally block, so the pixels
            // are copied out first.
            new ReadOnlySpan<byte>(image.Data, t.Pixels.Length).CopyTo(t.Pixels);
            t.Apply();
            return t;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>The back buffer as PNG bytes, top row first.</summary>
    public static byte[] CaptureScreenPng()
    {
        // Draw calls are batched until the frame ends; flush them so the read-back sees them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel: 1280 x 720 needs 3,686,400 bytes.
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            using var png = new MemoryStream();
            new ImageWriter().WritePng(bytes, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, png);
            return png.ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>GPU copies held now (textures, render targets).</summary>
    internal (int Textures, int Targets) HeldOnGpu => (_textures.Count, _targets.Count);

    /// <summary>
    /// Needs the GL context, so it must run while the window is still open. Emptying the caches
    /// keeps a second call from unloading anything twice.
    /// </summary>
    public void Dispose()
    {
        DisposeWorld();
        foreach (var (native, _, _) in _textures.Values) Raylib_cs.Raylib.UnloadTexture(native);
        foreach (var rt in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _textures.Clear();
        _targets.Clear();
    }

    internal static Raylib_cs.Color ToNative(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Returns the GPU copy with the least work: nothing or a filter change when the version
    /// matches, new pixels in place when size and format match, and otherwise a new texture.
    /// </summary>
    private NativeTexture Upload(Texture2D t)
    {
        if (_textures.TryGetValue(t.Id, out var known) && known.Version == t.Version)
        {
            if (known.Filter != t.Filter)
            {
                Raylib_cs.Raylib.SetTextureFilter(known.Native, NativeFilter(t.Filter));
                _textures[t.Id] = known with { Filter = t.Filter };
            }
            return known.Native;
        }
        // alpha-only textures go up as grey+alpha with white grey, so they draw as white coverage
        byte[] data;
        PixelFormat format;
        if (t.Format == TextureFormat.Alpha8)
        {
            data = new byte[t.Width * t.Height * 2];
            // Two bytes per pixel: an alpha of 128 is stored as 255, 128.
            for (int i = 0; i < t.Width * t.Height; i++) { data[i * 2] = 255; data[i * 2 + 1] = t.Pixels[i]; }
            format = PixelFormat.UncompressedGrayAlpha;
        }
        else
        {
            data = t.Pixels;
            format = PixelFormat.UncompressedR8G8B8A8;
        }
        NativeTexture native;
        fixed (byte* p = data)
        {
            // The GL texture can be overwritten only while its size and format stay the same; the
            // id is then kept as well.
            if (_textures.TryGetValue(t.Id, out known) && known.Native.Width == t.Width && known.Native.Height == t.Height && known.Native.Format == format)
            {
                native = known.Native;
                Raylib_cs.Raylib.UpdateTexture(native, p);
            }
            else
            {
                if (_textures.TryGetValue(t.Id, out known)) Raylib_cs.Raylib.UnloadTexture(known.Native);
                // The image merely borrows the pinned array for the upload. It must not go to
                // UnloadImage, which would free managed memory.
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
                native = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib_cs.Raylib.SetTextureFilter(native, NativeFilter(t.Filter));
        Raylib_cs.Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        // Recorded last, so the entry describes what the GPU now holds, and the next call with the
        // same version returns early.
        _textures[t.Id] = (native, t.Version, t.Filter);
        return native;
    }

    /// <summary>
    /// Creates the GPU target on first use, with the size and filter the object has at that moment,
    /// and returns the same one until it is released.
    /// </summary>
    private NativeRenderTexture Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt.Id, out var native)) return native;
        native = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib_cs.Raylib.SetTextureFilter(native.Texture, NativeFilter(rt.Filter));
        _targets[rt.Id] = native;
        return native;
    }

    private void ReleaseDisposed()
    {
        _released.Clear();
        Texture2D.TakeReleased(_released);
        foreach (var id in _released)
            if (_textures.Remove(id, out var t)) Raylib_cs.Raylib.UnloadTexture(t.Native);
        // Emptied between the two passes, or texture ids would be looked up among the targets.
        _released.Clear();
        RenderTexture.TakeReleased(_released);
        foreach (var id in _released)
            if (_targets.Remove(id, out var rt)) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _released.Clear();
    }

    /// <summary>
    /// Point alone maps to nearest sampling; any other mode becomes bilinear.
    /// </summary>
    private static TextureFilter NativeFilter(FilterMode f) => f == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    /// <summary>
    /// Copies part of a picture, limited to its bounds. Coordinates are cut to whole pixels and a
    /// size below 1 becomes 1: on a picture 100 wide, X 90 with width 30 gives x0 = 90 and w = 10.
    /// </summary>
    private static Texture2D Crop(Texture2D full, Rect a)
    {
        int x0 = Math.Clamp((int)a.X, 0, full.Width), y0 = Math.Clamp((int)a.Y, 0, full.Height);
        int w = Math.Clamp((int)a.Width, 1, full.Width - x0), h = Math.Clamp((int)a.Height, 1, full.Height - y0);
        var t = new Texture2D(w, h) { Name = full.Name };
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(full.Pixels, ((y0 + y) * full.Width + x0) * 4, t.Pixels, y * w * 4, w * 4);
        t.Apply();
        return t;
    }
}
