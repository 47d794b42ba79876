using Zelvora.Engine.Backends.Raylib;

namespace Zelvora.Engine.Hosting;

/// <summary>
/// The frame loop in a native window, stepped by the caller one frame at a time: the windowed
/// twin of <see cref="HeadlessHost"/> on the real clock, for frame-time measurements and window
/// checks. <see cref="WindowHost"/> runs its loop on one of these. The GL context belongs to the
/// thread that opens the host: step and dispose it on that thread. One window per process.
/// </summary>
public sealed class WindowFrameHost : IDisposable
{
    private readonly SynchronizationContext? _callerContext;
    private readonly RaylibWindow _window;
    private readonly RaylibGraphics _graphics;
    private bool _closed;

    private const int MinimisedFrameMilliseconds = 250;

    private WindowFrameHost(WindowOptions options)
    {
        if (options.Identity != null) EngineIdentity.Use(options.Identity);
        _callerContext = SynchronizationContext.Current;
        _window = new RaylibWindow(options.Width, options.Height, options.Title ?? EngineIdentity.Current.Title);
        _graphics = new RaylibGraphics();
        World = HostLoop.Begin(new RealClock(), _graphics, _window, headless: false);
        App.ScreenWidth = _window.Width;
        App.ScreenHeight = _window.Height;
        DisplayMetrics.DpiScale = RaylibWindow.DpiScale;
    }

    /// <summary>
    /// Opens the window and makes a new world current on the calling thread. A negative
    /// <see cref="App.TargetFrameRate"/> at this moment opens it without waiting for the display's
    /// vertical sync, so frames run as fast as they can.
    /// </summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public static WindowFrameHost Open(WindowOptions? options = null) => new(options ?? new WindowOptions());

    public EngineLoop World { get; }

    /// <summary>The window's close button was pressed, or a close was scripted.</summary>
    public bool CloseRequested => _window.CloseRequested;

    /// <summary>When set, the next frame is also written to this PNG file.</summary>
    public string? ScreenshotPath
    {
        get => _graphics.ScreenshotPath;
        set => _graphics.ScreenshotPath = value;
    }

    /// <summary>Runs <paramref name="frames"/> whole frames: input, update, drawing and the buffer swap.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            BeforeFrame();
            HostLoop.Frame(World);
        }
    }

    /// <summary>What the window tells the world before every frame.</summary>
    internal void BeforeFrame()
    {
        if (App.TakeFrontRequest()) _window.BringToFront();
        HostRuntime.SetFocused(World, _window.IsFocused);
        HostRuntime.SetPaused(World, _window.IsMinimized);
        // nothing shows while minimised: a few frames a second keep the events and requests going
        if (_window.IsMinimized) Thread.Sleep(MinimisedFrameMilliseconds);
    }

    /// <summary>The quit path, then the window closes; the exit code of the run.</summary>
    public int Close()
    {
        if (_closed) return 0;
        _closed = true;
        try
        {
            return HostLoop.End(World, _callerContext);
        }
        finally
        {
            // the GPU copies go while their context still exists
            _graphics.Dispose();
            _window.Dispose();
        }
    }

    public void Dispose() => Close();
}
