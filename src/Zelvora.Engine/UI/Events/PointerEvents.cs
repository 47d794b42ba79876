using System.Numerics;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>The pointer as the UI sees it during one press (window pixels, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame (window pixels, y down).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame; positive y is the wheel turned away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object that was hit under the pointer this frame.</summary>
    public SceneObject? CurrentTarget { get; internal set; }
    /// <summary>The object hit when the press began.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object that took the press (its down handler ran); null once a drag took over.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>A drag handler may clear this in its potential-drag handler to start dragging without the threshold (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>A list of callbacks without arguments (button clicks and the like).</summary>
public sealed class UiEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public void AddListener(Action a)
    {
        Action[] old, next;
        do { old = _listeners; next = old.Append(a).ToArray(); }
        while (Interlocked.CompareExchange(ref _listeners, next, old) != old);
    }

    public void RemoveListener(Action a)
    {
        Action[] old, next;
        do
        {
            old = _listeners;
            int i = Array.LastIndexOf(old, a);
            if (i < 0) return;
            next = old.Where((_, k) => k != i).ToArray();
        }
        while (Interlocked.CompareExchange(ref _listeners, next, old) != old);
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        foreach (var a in _listeners)
        {
            try { a(); }
            catch (Exception e) { Diagnostics.CrashReporter.Report(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of callbacks with one argument (value changes).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public void AddListener(Action<T> a)
    {
        Action<T>[] old, next;
        do { old = _listeners; next = old.Append(a).ToArray(); }
        while (Interlocked.CompareExchange(ref _listeners, next, old) != old);
    }

    public void RemoveListener(Action<T> a)
    {
        Action<T>[] old, next;
        do
        {
            old = _listeners;
            int i = Array.LastIndexOf(old, a);
            if (i < 0) return;
            next = old.Where((_, k) => k != i).ToArray();
        }
        while (Interlocked.CompareExchange(ref _listeners, next, old) != old);
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void Invoke(T value)
    {
        foreach (var a in _listeners)
        {
            try { a(value); }
            catch (Exception e) { Diagnostics.CrashReporter.Report(e, "UI event listener"); }
        }
    }
}
