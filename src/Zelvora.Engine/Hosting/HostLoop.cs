using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Input;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Threading;

namespace Zelvora.Engine.Hosting;

/// <summary>
/// What every host does around the frame: make the world current on a fresh main thread, let the
/// game boot it, run frames until the game quits (or a frame limit or the host says stop), then
/// take the quit path. The window, the real-clock headless run and the stepped test host differ
/// only in their clock, their surface and what they do between frames.
/// </summary>
internal static class HostLoop
{
    /// <summary>A new world on the calling thread, made current.</summary>
    internal static EngineLoop Begin(IClock clock, IGraphics? graphics, IInputSource? input, bool headless)
    {
        MainThread.Install();
        App.IsHeadless = headless;
        var world = new EngineLoop(clock, graphics, input);
        EngineLoop.Current = world;
        return world;
    }

    /// <summary>One frame, as every host runs it.</summary>
    internal static void Frame(EngineLoop world) => world.Step();

    /// <summary>
    /// Runs frames until the game asks to quit, <paramref name="stop"/> holds, or
    /// <paramref name="maxFrames"/> (when above 0) have run. <paramref name="beforeFrame"/> gets the
    /// number of the frame about to run (from 1) and whether it is the last one allowed.
    /// </summary>
    internal static void Run(EngineLoop world, int maxFrames, Func<bool>? stop = null,
        Action<int, bool>? beforeFrame = null, Action<int>? afterFrame = null)
    {
        var frames = 0;
        while (!App.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (stop?.Invoke() == true) break;
            frames++;
            beforeFrame?.Invoke(frames, maxFrames > 0 && frames == maxFrames);
            Frame(world);
            afterFrame?.Invoke(frames);
        }
    }

    /// <summary>
    /// The quit path (pending saves get their grace), then every object is destroyed and the
    /// caller's synchronization context is back: awaits after the run must not be posted to a
    /// main-thread queue that no frame drains any more.
    /// </summary>
    internal static int End(EngineLoop world, SynchronizationContext? callerContext)
    {
        try
        {
            Log.Info("[app] quitting");
            HostRuntime.RunQuitPath(world, () => Frame(world));
            world.DestroyAll();
            return 0;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(CallerContext(callerContext));
        }
    }

    /// <summary>The context to give back: never a main-thread context an earlier run left behind.</summary>
    internal static SynchronizationContext? CallerContext(SynchronizationContext? context) =>
        context is MainThreadSynchronizationContext ? null : context;
}
