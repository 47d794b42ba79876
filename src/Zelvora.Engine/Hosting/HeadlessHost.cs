using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Input;
using Zelvora.Engine.IO;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;

namespace Zelvora.Engine.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Seconds per frame of the stepped clock.</summary>
    public double FrameStep { get; set; } = 1.0 / 60.0;

    /// <summary>An assets folder to use instead of the one beside the executable.</summary>
    public string? AssetsPath { get; set; }

    /// <summary>A data folder to use (kept on dispose); by default a fresh temporary one.</summary>
    public string? DataPath { get; set; }

    /// <summary>A preferences file to use (kept on dispose); by default one in the temporary folder.</summary>
    public string? PrefsFile { get; set; }

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>The game's identity; the one in force when not given.</summary>
    public EngineIdentity? Identity { get; set; }
}

/// <summary>
/// The frame loop with no window, no GL and no audio, driven by a stepped clock. Tests boot a
/// scene in-process, step frames and inspect objects. One host at a time per process.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private readonly string _tempRoot;

    private HeadlessHost(HeadlessOptions options)
    {
        _previousContext = HostLoop.CallerContext(SynchronizationContext.Current);
        if (options.Identity != null) EngineIdentity.Use(options.Identity);
        // Whatever an earlier run in this process left behind goes, as in a fresh process.
        ProcessState.ResetAll();
        _tempRoot = Path.Combine(Path.GetTempPath(), EngineIdentity.Current.TempPrefix + "host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_tempRoot);

        DataPath = options.DataPath ?? Path.Combine(_tempRoot, "data");
        Directory.CreateDirectory(DataPath);
        EnginePaths.DataPath = DataPath;
        if (options.AssetsPath != null) EnginePaths.AssetsPath = options.AssetsPath;
        PrefsFile = options.PrefsFile ?? Path.Combine(_tempRoot, "config", "prefs.json");
        EnginePaths.PrefsFile = PrefsFile;
        Preferences.Use(new PreferencesStore(PrefsFile));

        App.ScreenWidth = options.ScreenWidth;
        App.ScreenHeight = options.ScreenHeight;

        Clock = new SteppedClock(options.FrameStep);
        Graphics = new NullGraphics(options.ScreenWidth, options.ScreenHeight);
        World = HostLoop.Begin(Clock, Graphics, new NullInputSource(), headless: true);
    }

    public static HeadlessHost Start(HeadlessOptions? options = null) => new(options ?? new HeadlessOptions());

    public EngineLoop World { get; }

    public SteppedClock Clock { get; }

    public NullGraphics Graphics { get; }

    public string DataPath { get; }

    public string PrefsFile { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) HostLoop.Frame(World);
    }

    /// <summary>How much frame time a wait may take when the caller names no limit.</summary>
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame), for at
    /// most <paramref name="limit"/> of the stepped clock and at least as long in real time. Work
    /// on other threads (file writes, loopback requests) takes real time, and stepped frames run
    /// far faster than the frame time they count, so every frame waited for first yields the
    /// processor for a millisecond and the wait gives up only once both clocks have passed the
    /// limit: a loaded machine slows the workers, never fails the wait.
    /// </summary>
    /// <exception cref="TimeoutException">The limit passed first; the message names what was awaited.</exception>
    public void Until(string description, Func<bool> condition, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var max = (limit ?? DefaultWaitLimit).TotalSeconds;
        var start = Clock.Now;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (Clock.Now - start >= max && watch.Elapsed.TotalSeconds >= max)
                throw new TimeoutException($"gave up waiting for {description} after {max:0.###} s of frame time");
            // A clock held still (a zero step) must not turn a wait into a hang.
            if (watch.Elapsed.TotalSeconds >= Math.Max(max, 1) * 2)
                throw new TimeoutException($"gave up waiting for {description} after {watch.Elapsed.TotalSeconds:0.#} s");
            Thread.Sleep(1);
            HostLoop.Frame(World);
        }
    }

    /// <summary>Steps until the task ends; rethrows its fault.</summary>
    public void Until(string description, Task task, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        Until(description, () => task.IsCompleted, limit);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until the task ends and returns its result (or rethrows its fault).</summary>
    public T Until<T>(string description, Task<T> task, TimeSpan? limit = null)
    {
        Until(description, (Task)task, limit);
        return task.Result;
    }

    public void Pause(bool paused) => HostRuntime.SetPaused(World, paused);

    public void Focus(bool focused) => HostRuntime.SetFocused(World, focused);

    public void Quit() => HostRuntime.RunQuitPath(World, () => HostLoop.Frame(World));

    public void LoadScene(string name, int maxFrames = 10)
    {
        var load = World.Scenes.LoadAsync(name);
        Until($"scene '{name}' to load", () => load.IsDone, TimeSpan.FromSeconds(maxFrames * Clock.Step));
    }

    public void Dispose()
    {
        try { World.DestroyAll(); }
        catch (Exception e) { Log.Warning($"[host] teardown: {e.Message}"); }
        ProcessState.ResetAll();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        try { Directory.Delete(_tempRoot, recursive: true); }
        catch { /* a test may still hold a file open; the OS cleans temp */ }
    }
}
