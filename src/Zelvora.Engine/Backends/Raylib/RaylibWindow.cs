using System.Numerics;
using Raylib_cs;
using Zelvora.Engine.Input;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>
/// The native window: a portrait, resizable window whose mouse is the single touch. Escape is the
/// back key, never the close key; closing the window is reported so the game can quit its way.
/// </summary>
public sealed class RaylibWindow : IInputSource, IDisposable
{
    private static readonly (KeyboardKey Native, Key Key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F12, Key.F12),
    };

    public RaylibWindow(int width, int height, string title)
    {
        // raylib goes on into GL after the window system fails and takes the process down: ask first
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no window can be opened: no display (DISPLAY is not set; run under xvfb-run)");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No high-DPI flag: on Linux it breaks mouse scaling. A negative frame-rate target (frame-time
        // measurements) must not wait for the display's vertical sync either.
        // Always run: a minimised raylib window otherwise blocks in its event wait, and a request
        // from another launch to come to the front could never be acted on (the host idles instead).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (App.TargetFrameRate < 0 ? 0 : ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException($"no window could be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        unsafe { PointerEdgesHooked = GlfwPointerEdges.Install((IntPtr)Raylib_cs.Raylib.GetWindowHandle()); }
        ApplyFrameRate(App.TargetFrameRate);
        _appliedRate = App.TargetFrameRate;
    }

    private int _appliedRate;
    private readonly List<bool> _edges = new();

    /// <summary>Every press and release of the mouse reaches the game, however short; false where only the sampled state does.</summary>
    public bool PointerEdgesHooked { get; }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>The desktop's scale for this window's monitor (1 when it reports none).</summary>
    public static float DpiScale
    {
        get
        {
            var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
            return scale.Y > 0 && float.IsFinite(scale.Y) ? scale.Y : 1f;
        }
    }

    /// <summary>The window's close button, or a scripted close (<see cref="InputFrame.CloseRequested"/>).</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose() || InputState.Frame.CloseRequested;

    public bool IsFocused => Raylib_cs.Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>Restores the window when minimised and asks the window system to focus it.</summary>
    public void BringToFront()
    {
        if (IsMinimized) Raylib_cs.Raylib.RestoreWindow();
        Raylib_cs.Raylib.SetWindowFocused();
        Zelvora.Engine.Diagnostics.Log.Info("[app] the window was asked to the front");
    }

    /// <summary>
    /// Targets the frame rate, at most the monitor's; a monitor reporting 0 Hz (Xvfb) counts as 60.
    /// A negative target draws as fast as it can (frame-time probes).
    /// </summary>
    public static void ApplyFrameRate(int target)
    {
        if (target < 0)
        {
            Raylib_cs.Raylib.SetTargetFPS(0);
            return;
        }
        var refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        if (refresh <= 0) refresh = 60;
        Raylib_cs.Raylib.SetTargetFPS(Math.Clamp(target <= 0 ? 60 : target, 1, Math.Max(refresh, 60)));
    }

    public void Sample(InputFrame frame)
    {
        if (App.TargetFrameRate != _appliedRate)
        {
            _appliedRate = App.TargetFrameRate;
            ApplyFrameRate(_appliedRate);
        }
        App.ScreenWidth = Width;
        App.ScreenHeight = Height;
        // taken every frame, so a script's end never replays the presses made while it played
        GlfwPointerEdges.TakeInto(_edges);
        if (frame.Scripted)
        {
            frame.ApplyInjected();
            return;
        }
        frame.BeginFrame();
        frame.SamplePointer(Raylib_cs.Raylib.GetMousePosition(), Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_edges));
        frame.WheelDelta = Raylib_cs.Raylib.GetMouseWheelMove();
        foreach (var (native, key) in KeyMap)
            frame.SetKey(key, Raylib_cs.Raylib.IsKeyDown(native));
        if (Raylib_cs.Raylib.IsFileDropped()) frame.SetDroppedFiles(TakeDroppedFiles());
    }

    private static unsafe List<string> TakeDroppedFiles()
    {
        var list = Raylib_cs.Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadDroppedFiles(list);
        }
        return paths;
    }

    public void Dispose()
    {
        GlfwPointerEdges.Uninstall();
        Raylib_cs.Raylib.CloseWindow();
    }
}
