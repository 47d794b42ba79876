namespace Zelvora.Engine.Hosting;

public sealed class RealClockOptions
{
    /// <summary>Quit after this many frames (0: run until the game quits).</summary>
    public int MaxFrames { get; set; }

    /// <summary>The game's identity; the one in force when not given.</summary>
    public EngineIdentity? Identity { get; set; }
}

/// <summary>
/// The frame loop with no window, no drawing and no sound, on the real clock and paced at the
/// frame-rate target: the game running headless for real, as opposed to the stepped test host.
/// </summary>
public static class RealClockHost
{
    /// <param name="boot">Registers scenes and starts the first load.</param>
    public static int Run(RealClockOptions options, Action<EngineLoop> boot)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(boot);
        if (options.Identity != null) EngineIdentity.Use(options.Identity);
        var callerContext = SynchronizationContext.Current;
        var world = HostLoop.Begin(new RealClock(), graphics: null, input: null, headless: true);
        boot(world);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int rate = App.TargetFrameRate, since = 0;
        HostLoop.Run(world, options.MaxFrames, afterFrame: frames =>
        {
            // A changed target paces from the change on; no target (-1, as the window runs without
            // vsync) runs as fast as the frames go rather than at one a second.
            if (App.TargetFrameRate != rate)
            {
                rate = App.TargetFrameRate;
                since = frames;
                watch.Restart();
            }
            if (rate <= 0) return;
            // Paced against the start, so a slow frame is caught up rather than added to.
            var due = TimeSpan.FromSeconds((frames - since) / (double)rate);
            if (watch.Elapsed < due) Thread.Sleep(due - watch.Elapsed);
        });
        return HostLoop.End(world, callerContext);
    }
}
