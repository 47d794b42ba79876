using Zelvora.Engine.Rendering;

namespace Zelvora.Benchmarks;

/// <summary>
/// A drawing surface that only counts what it is handed. The headless host's own surface copies
/// every batch so tests can inspect it; that copying is no part of a real frame, so the frame rows
/// draw into this instead.
/// </summary>
internal sealed class CountingGraphics(int width, int height) : IGraphics
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Triangles drawn in the last finished frame.</summary>
    public int Triangles { get; private set; }

    private int _building;

    public void BeginFrame() => _building = 0;

    public void EndFrame() => Triangles = _building;

    public void Clear(Color32 color) { }

    public void DrawText(string text, int x, int y, int size, Color32 color) { }

    public int MeasureText(string text, int size) => text.Length * size / 2;

    public void DrawTriangles(ITexture texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) =>
        _building += indices.Length / 3;

    public void SetScissor(Rect? pixels) { }

    public void BeginTarget(RenderTexture target) { }

    public void EndTarget() { }

    public Texture2D ReadPixels(RenderTexture target, Rect? area = null) => new(1, 1);

    public Texture2D CaptureScreen() => new(Math.Max(1, Width), Math.Max(1, Height));
}
