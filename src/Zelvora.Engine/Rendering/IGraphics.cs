namespace Zelvora.Engine.Rendering;

/// <summary>
/// The drawing surface of one frame. The window backend draws with GL; the headless one draws
/// nothing but keeps the same calls valid.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    void BeginFrame();
    void EndFrame();

    void Clear(Color32 color);

    /// <summary>Draws text with the backend's built-in font (diagnostics and the shell).</summary>
    void DrawText(string text, int x, int y, int size, Color32 color);

    /// <summary>The width in pixels that <see cref="DrawText"/> would use.</summary>
    int MeasureText(string text, int size);
}

public sealed class NullGraphics : IGraphics
{
    public NullGraphics(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public int FramesDrawn { get; private set; }

    public void BeginFrame() { }
    public void EndFrame() => FramesDrawn++;
    public void Clear(Color32 color) { }
    public void DrawText(string text, int x, int y, int size, Color32 color) { }
    public int MeasureText(string text, int size) => text.Length * size / 2;
}
