/*
 * Draws through RaylibGraphics in a hidden 64x64 window and checks that pixels read back with the
 * top row first, and that disposed textures and targets leave the GPU. DisplayFact marks the test
 * as one that needs a display. Order matters: the window opens before the graphics object is made,
 * and that object, declared inside the try, is disposed before the finally block closes the
 * window. Tests in the "Engine" collection do not run in parallel with each other.
 */
using System.Numerics;
using Raylib_cs;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Rendering;
using Zelvora.TestSupport;
using RenderTexture = Zelvora.Engine.Rendering.RenderTexture;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;
using Color = Zelvora.Engine.Rendering.Color;

namespace Zelvora.Engine.Tests.Rendering;

[Collection("Engine")]
public class ReadBackWindowTests
{
    /// <summary>
    /// Covers the upper right half of the rectangle; its job is to make the graphics use the
    /// texture, and no pixel of it is checked.
    /// </summary>
    private static void Triangle(IGraphics g, Rect r, ITexture texture)
    {
        var c = new Color32(255, 255, 255);
        var v = new[]
        {
            new DrawVertex(new Vector2(r.XMin, r.YMin), Vector2.Zero, c),
            new DrawVertex(new Vector2(r.XMax, r.YMin), Vector2.UnitX, c),
            new DrawVertex(new Vector2(r.XMax, r.YMax), Vector2.One, c),
        };
        g.DrawTriangles(texture, v, new[] { 0, 1, 2 });
    }

    private static void Quad(IGraphics g, Rect r, Color32 c)
    {
        var v = new[]
        {
            new DrawVertex(new Vector2(r.XMin, r.YMin), Vector2.Zero, c),
            new DrawVertex(new Vector2(r.XMax, r.YMin), Vector2.UnitX, c),
            new DrawVertex(new Vector2(r.XMax, r.YMax), Vector2.One, c),
            new DrawVertex(new Vector2(r.XMin, r.YMax), Vector2.UnitY, c),
        };
        // Two triangles share the diagonal from corner 0 to corner 2 and run the same way round.
        g.DrawTriangles(Texture2D.White, v, new[] { 0, 1, 2, 2, 3, 0 });
    }

    [DisplayFact]
    public void Render_target_and_screen_read_back_top_row_first()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(64, 64, "read-back");
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("no GL window could be opened on the display");
        try
        {
            using var g = new RaylibGraphics();
            var target = new RenderTexture(32, 32);
            g.BeginFrame();
            g.BeginTarget(target);
            g.Clear(new Color32(0, 0, 0));
            Quad(g, new Rect(0, 0, 32, 8), new Color32(255, 0, 0));      // top rows red
            g.EndTarget();
            g.Clear(new Color32(0, 0, 255));
            Quad(g, new Rect(0, 0, 64, 10), new Color32(0, 255, 0));     // top of the window green
            // Taken after EndTarget has turned drawing back to the window and while the frame is
            // still open.
            var screen = g.CaptureScreen();
            g.EndFrame();
            var pixels = g.ReadPixels(target);
            Assert.Equal((32, 32), (pixels.Width, pixels.Height));
            Assert.Equal(Color.Red, pixels.GetPixel(16, 2));
            // Red fills rows 0 to 7 only, so a picture read bottom row first would swap this
            // result with the one above.
            Assert.Equal(Color.Black, pixels.GetPixel(16, 28));
            var area = g.ReadPixels(target, new Rect(0, 4, 8, 8));
            Assert.Equal(Color.Red, area.GetPixel(0, 0));
            // The area starts at row 4 of the target, so its row 0 is red row 4 and its row 7 is
            // black row 11.
            Assert.Equal(Color.Black, area.GetPixel(0, 7));
            Assert.Equal(Color.Green, screen.GetPixel(32, 3));
            Assert.Equal(Color.Blue, screen.GetPixel(32, 60));
            // Latin-1 turns each byte into the character of the same number, so the first byte,
            // 0x89, can be compared as text.
            Assert.StartsWith("\u0089PNG", System.Text.Encoding.Latin1.GetString(screen.EncodeToPng(), 0, 4));

            // Freed textures and targets leave the GPU, even when a widget still pointing at them draws once more.
            var texture = new Texture2D(4, 4);
            g.BeginFrame();
            Triangle(g, new Rect(0, 0, 4, 4), texture);
            Triangle(g, new Rect(0, 0, 4, 4), target);
            g.EndFrame();
            // Counted after both have been drawn, so each is included; the check below compares
            // with this count, as the graphics may hold other textures too.
            var held = g.HeldOnGpu;
            texture.Dispose();
            target.Dispose();
            g.BeginFrame();
            Triangle(g, new Rect(0, 0, 4, 4), texture);
            Triangle(g, new Rect(0, 0, 4, 4), target);
            g.EndFrame();
            // A further frame without draws, so the counts are read after the frame that used the
            // disposed objects is well over.
            g.BeginFrame();
            g.EndFrame();
            Assert.Equal((held.Textures - 1, held.Targets - 1), g.HeldOnGpu);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
            TestDisplay.Release();
        }
    }
}
