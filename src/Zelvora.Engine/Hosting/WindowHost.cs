using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;

namespace Zelvora.Engine.Hosting;

public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Zelvora";

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Write the last frame to this PNG before quitting.</summary>
    public string? ScreenshotPath { get; set; }
}

/// <summary>Runs the frame loop in a native window until the game quits or the window closes.</summary>
public static class WindowHost
{
    /// <param name="boot">Registers scenes and starts the first load; runs once the window exists.</param>
    public static int Run(WindowOptions options, Action<EngineLoop> boot)
    {
        MainThread.Install();
        App.IsHeadless = false;
        using var window = new RaylibWindow(options.Width, options.Height, options.Title);
        var graphics = new RaylibGraphics();
        var world = new EngineLoop(new RealClock(), graphics, window);
        EngineLoop.Current = world;
        App.ScreenWidth = window.Width;
        App.ScreenHeight = window.Height;
        DisplayMetrics.DpiScale = RaylibWindow.DpiScale;
        boot(world);

        var frames = 0;
        while (!App.QuitRequested)
        {
            if (window.CloseRequested) break;
            HostRuntime.SetFocused(world, window.IsFocused);
            HostRuntime.SetPaused(world, window.IsMinimized);
            frames++;
            if (options.MaxFrames > 0 && frames >= options.MaxFrames && options.ScreenshotPath != null)
                graphics.ScreenshotPath = options.ScreenshotPath;
            world.Step();
            if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
        }
        Log.Info("[app] quitting");
        HostRuntime.RunQuitPath(world, world.Step);
        world.DestroyAll();
        return 0;
    }
}
