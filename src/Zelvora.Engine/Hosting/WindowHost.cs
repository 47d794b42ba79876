using Zelvora.Engine.Backends.Raylib;

namespace Zelvora.Engine.Hosting;

public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The window title; the identity's when not given.</summary>
    public string? Title { get; set; }

    /// <summary>The game's identity; the one in force when not given.</summary>
    public EngineIdentity? Identity { get; set; }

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
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(boot);
        if (options.Identity != null) EngineIdentity.Use(options.Identity);
        var callerContext = SynchronizationContext.Current;
        using var window = new RaylibWindow(options.Width, options.Height, options.Title ?? EngineIdentity.Current.Title);
        var graphics = new RaylibGraphics();
        var world = HostLoop.Begin(new RealClock(), graphics, window, headless: false);
        App.ScreenWidth = window.Width;
        App.ScreenHeight = window.Height;
        DisplayMetrics.DpiScale = RaylibWindow.DpiScale;
        boot(world);

        HostLoop.Run(world, options.MaxFrames, stop: () => window.CloseRequested, beforeFrame: (_, last) =>
        {
            HostRuntime.SetFocused(world, window.IsFocused);
            HostRuntime.SetPaused(world, window.IsMinimized);
            if (last && options.ScreenshotPath != null) graphics.ScreenshotPath = options.ScreenshotPath;
        });
        return HostLoop.End(world, callerContext);
    }
}
