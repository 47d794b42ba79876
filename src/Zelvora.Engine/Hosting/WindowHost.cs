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
        using var host = WindowFrameHost.Open(options);
        boot(host.World);
        HostLoop.Run(host.World, options.MaxFrames, stop: () => host.CloseRequested, beforeFrame: (_, last) =>
        {
            host.BeforeFrame();
            if (last && options.ScreenshotPath != null) host.ScreenshotPath = options.ScreenshotPath;
        });
        return host.Close();
    }
}
