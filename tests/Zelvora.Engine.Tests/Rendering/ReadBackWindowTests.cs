using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Rendering;
using RenderTexture = Zelvora.Engine.Rendering.RenderTexture;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;
using Color = Zelvora.Engine.Rendering.Color;

namespace Zelvora.Engine.Tests.Rendering;

/// <summary>A test that needs an X display: uses $DISPLAY, or starts a private Xvfb; skipped when neither works.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestDisplay.Ensure(out var why)) Skip = $"needs an X display and none could be made ({why})";
    }
}

internal static class TestDisplay
{
    // the managed environment is not what native code reads: the X client library asks libc
    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private static readonly object Gate = new();
    private static bool? _ok;
    private static string _why = "";
    private static Process? _xvfb;

    /// <summary>
    /// Stops the Xvfb this process started, if any (it also ends by itself when its last client
    /// leaves); a later <see cref="Ensure"/> starts a new one.
    /// </summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_xvfb == null) return;
            try { if (!_xvfb.HasExited) _xvfb.Kill(); }
            catch (InvalidOperationException) { }
            _xvfb = null;
            _ok = null;
            Environment.SetEnvironmentVariable("DISPLAY", null);
            unsetenv("DISPLAY");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int unsetenv(string name);

    public static bool Ensure(out string why)
    {
        lock (Gate)
        {
            if (_ok == null) (_ok, _why) = Start();
            why = _why;
            return _ok.Value;
        }
    }

    private static (bool, string) Start()
    {
        if (!OperatingSystem.IsLinux()) return (false, "not Linux");
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return (true, "");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return (false, "no DISPLAY and no Xvfb installed; apt-get install xvfb");
        for (int n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-terminate" }) info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p == null) continue;
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (p.HasExited) continue;
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch { } };
            Thread.Sleep(200);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            setenv("DISPLAY", $":{n}", 1);
            return (true, "");
        }
        return (false, "Xvfb would not start");
    }
}

[Collection("Engine")]
public class ReadBackWindowTests
{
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
            var screen = g.CaptureScreen();
            g.EndFrame();
            var pixels = g.ReadPixels(target);
            Assert.Equal((32, 32), (pixels.Width, pixels.Height));
            Assert.Equal(Color.Red, pixels.GetPixel(16, 2));
            Assert.Equal(Color.Black, pixels.GetPixel(16, 28));
            var area = g.ReadPixels(target, new Rect(0, 4, 8, 8));
            Assert.Equal(Color.Red, area.GetPixel(0, 0));
            Assert.Equal(Color.Black, area.GetPixel(0, 7));
            Assert.Equal(Color.Green, screen.GetPixel(32, 3));
            Assert.Equal(Color.Blue, screen.GetPixel(32, 60));
            Assert.StartsWith("\u0089PNG", System.Text.Encoding.Latin1.GetString(screen.EncodeToPng(), 0, 4));

            // Freed textures and targets leave the GPU, even when a widget still pointing at them draws once more.
            var texture = new Texture2D(4, 4);
            g.BeginFrame();
            Triangle(g, new Rect(0, 0, 4, 4), texture);
            Triangle(g, new Rect(0, 0, 4, 4), target);
            g.EndFrame();
            var held = g.HeldOnGpu;
            texture.Dispose();
            target.Dispose();
            g.BeginFrame();
            Triangle(g, new Rect(0, 0, 4, 4), texture);
            Triangle(g, new Rect(0, 0, 4, 4), target);
            g.EndFrame();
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
