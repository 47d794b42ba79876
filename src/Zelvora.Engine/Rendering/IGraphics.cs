using System.Numerics;

namespace Zelvora.Engine.Rendering;

/// <summary>One vertex handed to the backend: screen pixels (y down), texture coordinates (v from the top row), colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// The drawing surface of one frame. The window backend draws with GL; the headless one draws
/// nothing but keeps the same calls valid (and counts them, for tests).
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    void BeginFrame();
    void EndFrame();

    /// <summary>Clears the current target (the window, or the render target being drawn).</summary>
    void Clear(Color32 color);

    /// <summary>Draws text with the backend's built-in font (diagnostics and the shell).</summary>
    void DrawText(string text, int x, int y, int size, Color32 color);

    /// <summary>The width in pixels that <see cref="DrawText"/> would use.</summary>
    int MeasureText(string text, int size);

    /// <summary>
    /// Draws indexed triangles with a texture (alpha-only textures draw white with their coverage
    /// as alpha), blended over what is there.
    /// </summary>
    void DrawTriangles(ITexture texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Restricts drawing to a rectangle in pixels of the current target (y down); null lifts it.</summary>
    void SetScissor(Rect? pixels);

    /// <summary>Draws into a render target until <see cref="EndTarget"/>; targets do not nest.</summary>
    void BeginTarget(RenderTexture target);

    void EndTarget();

    /// <summary>The pixels of a render target (or a rectangle of it, y down), top row first.</summary>
    Texture2D ReadPixels(RenderTexture target, Rect? area = null);

    /// <summary>The window's current back buffer, top row first (what has been drawn this frame so far).</summary>
    Texture2D CaptureScreen();
}

/// <summary>The headless surface: draws nothing, records what was asked so tests can look.</summary>
public sealed partial class NullGraphics : IGraphics
{
    private readonly Dictionary<long, (int W, int H)> _targets = new();

    public NullGraphics(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public int FramesDrawn { get; private set; }

    /// <summary>Triangle batches drawn in the current (or last finished) frame.</summary>
    public List<NullDrawCall> Calls { get; } = new();

    private readonly List<NullDrawCall> _building = new();
    private Rect? _scissor;
    private RenderTexture? _target;

    public void BeginFrame()
    {
        _building.Clear();
        BeginWorldFrame();
    }

    public void EndFrame()
    {
        FramesDrawn++;
        Calls.Clear();
        Calls.AddRange(_building);
        _scissor = null;
        EndWorldFrame();
    }

    partial void BeginWorldFrame();
    partial void EndWorldFrame();

    public void Clear(Color32 color) { }
    public void DrawText(string text, int x, int y, int size, Color32 color) { }
    public int MeasureText(string text, int size) => text.Length * size / 2;

    public void DrawTriangles(ITexture texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) =>
        _building.Add(new NullDrawCall(texture, vertices.ToArray(), indices.ToArray(), _scissor, _target));

    public void SetScissor(Rect? pixels) => _scissor = pixels;

    public void BeginTarget(RenderTexture target) => _target = target;

    public void EndTarget() => _target = null;

    public Texture2D ReadPixels(RenderTexture target, Rect? area = null)
    {
        var r = area ?? new Rect(0, 0, target.Width, target.Height);
        return new Texture2D(Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
    }

    public Texture2D CaptureScreen() => new(Math.Max(1, Width), Math.Max(1, Height));
}

public sealed record NullDrawCall(ITexture Texture, DrawVertex[] Vertices, int[] Indices, Rect? Scissor, RenderTexture? Target);
