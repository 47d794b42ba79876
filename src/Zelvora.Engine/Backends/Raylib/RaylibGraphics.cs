using Raylib_cs;
using StbImageWriteSharp;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>Draws a frame with raylib's GL renderer.</summary>
public sealed unsafe class RaylibGraphics : IGraphics
{
    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>When set, the next frame is also written to this PNG file before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    public void BeginFrame() => Raylib_cs.Raylib.BeginDrawing();

    public void EndFrame()
    {
        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;
            try { File.WriteAllBytes(path, CaptureScreenPng()); }
            catch (Exception e) { Log.Error($"[screenshot] {path}: {e.Message}"); }
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    public void Clear(Color32 color) => Raylib_cs.Raylib.ClearBackground(ToNative(color));

    public void DrawText(string text, int x, int y, int size, Color32 color) =>
        Raylib_cs.Raylib.DrawText(text, x, y, size, ToNative(color));

    public int MeasureText(string text, int size) => Raylib_cs.Raylib.MeasureText(text, size);

    /// <summary>The back buffer as PNG bytes, top row first.</summary>
    public static byte[] CaptureScreenPng()
    {
        // Draw calls are batched until the frame ends; flush them so the read-back sees them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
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

    internal static Raylib_cs.Color ToNative(Color32 c) => new(c.R, c.G, c.B, c.A);
}
