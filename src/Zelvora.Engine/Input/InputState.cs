using System.Numerics;

namespace Zelvora.Engine.Input;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    F12,
}

/// <summary>Supplies one frame of input (the window backend, or nothing when headless).</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

public sealed class NullInputSource : IInputSource
{
    public void Sample(InputFrame frame) => frame.ApplyInjected();
}

/// <summary>The input of the current frame, sampled once at its start.</summary>
public sealed class InputFrame
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly Queue<Action<InputFrame>> _injected = new();
    private readonly List<string> _dropped = new();
    private readonly Queue<bool> _pendingEdges = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; set; }

    /// <summary>
    /// While set, the injected steps alone drive the pointer and the keys, also in a window: the
    /// window samples none of its own (an in-process script plays the game as a player would).
    /// </summary>
    public bool Scripted { get; set; }

    /// <summary>A close of the window asked for by a script: the host takes it as the window's own close.</summary>
    public bool CloseRequested { get; private set; }

    public void RequestClose() => CloseRequested = true;

    /// <summary>Paths of the files dropped on the window during this frame (usually none).</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    public void SetDroppedFiles(IEnumerable<string> paths)
    {
        _dropped.Clear();
        _dropped.AddRange(paths);
    }

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool IsKeyPressed(Key key) => _pressed.Contains(key);
    public bool IsKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Starts a new frame: edges are cleared, held state stays.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        PointerPressed = PointerReleased = false;
        WheelDelta = 0;
        _dropped.Clear();
    }

    /// <summary>
    /// The window's pointer for this frame: where it is, whether its button is down now, and the
    /// button's presses (true) and releases (false) since the last frame, in order. A press and
    /// its release between two frames both count this frame, so a quick click is never lost; a
    /// press that follows a release waits for the next frame, so every press gets its own down
    /// and up. With no edges reported the button's state alone decides, as a plain sampling would.
    /// </summary>
    public void SamplePointer(Vector2 position, bool down, ReadOnlySpan<bool> edges)
    {
        PointerPosition = position;
        foreach (var edge in edges) _pendingEdges.Enqueue(edge);
        while (_pendingEdges.TryPeek(out var press))
        {
            if (press == PointerDown)
            {
                _pendingEdges.Dequeue(); // no change: a repeat the window sent twice
                continue;
            }
            if (press && (PointerPressed || PointerReleased)) break;
            _pendingEdges.Dequeue();
            PointerDown = press;
            if (press) PointerPressed = true;
            else PointerReleased = true;
        }
        if (_pendingEdges.Count == 0 && down != PointerDown) SetPointer(position, down);
    }

    /// <summary>Presses still to be played out, held back so each press gets a frame of its own.</summary>
    public int PendingPointerEdges => _pendingEdges.Count;

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    public void SetKey(Key key, bool down)
    {
        var was = _down.Contains(key);
        if (down && !was) { _down.Add(key); _pressed.Add(key); }
        if (!down && was) { _down.Remove(key); _released.Add(key); }
    }

    /// <summary>Queues a change to apply at the next frame's sampling (tests).</summary>
    public void Inject(Action<InputFrame> change)
    {
        lock (_injected) _injected.Enqueue(change);
    }

    public void ApplyInjected()
    {
        BeginFrame();
        lock (_injected)
        {
            // One injected step per frame, so "press" and "release" land on separate frames.
            if (_injected.Count > 0) _injected.Dequeue()(this);
        }
    }

    public void Reset()
    {
        _down.Clear();
        BeginFrame();
        PointerDown = false;
        _pendingEdges.Clear();
        Scripted = CloseRequested = false;
        lock (_injected) _injected.Clear();
    }
}

/// <summary>Static access to the current frame's input.</summary>
public static class InputState
{
    public static InputFrame Frame { get; } = new();

    static InputState() => ProcessState.Register(nameof(InputState), Frame.Reset);

    public static Vector2 PointerPosition => Frame.PointerPosition;
    public static bool PointerDown => Frame.PointerDown;
    public static bool PointerPressed => Frame.PointerPressed;
    public static bool PointerReleased => Frame.PointerReleased;
    public static float WheelDelta => Frame.WheelDelta;
    public static IReadOnlyList<string> DroppedFiles => Frame.DroppedFiles;
    public static bool IsKeyDown(Key key) => Frame.IsKeyDown(key);
    public static bool IsKeyPressed(Key key) => Frame.IsKeyPressed(key);
    public static bool IsKeyReleased(Key key) => Frame.IsKeyReleased(key);

    // Test helpers: each call becomes one frame's change.
    public static void InjectPointer(Vector2 position, bool down) => Frame.Inject(f => f.SetPointer(position, down));
    public static void InjectKey(Key key, bool down) => Frame.Inject(f => f.SetKey(key, down));
    public static void InjectWheel(float delta) => Frame.Inject(f => f.WheelDelta = delta);
    public static void InjectDrop(params string[] paths) => Frame.Inject(f => f.SetDroppedFiles(paths));

    /// <summary>A press and its release between two frames, as a touchpad tap or a fast click arrives: one frame's change.</summary>
    public static void InjectQuickClick(Vector2 position) => Frame.Inject(f => f.SamplePointer(position, false, [true, false]));

    /// <summary>Presses a key on one frame and releases it on the next.</summary>
    public static void InjectKeyTap(Key key)
    {
        InjectKey(key, true);
        InjectKey(key, false);
    }
}
