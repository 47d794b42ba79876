/*
 * Turns the frame's pointer, wheel and Escape state into calls on handler components in the scene.
 * ProcessInput first brings root canvases up to date, then asks the hit testing for the object
 * under the pointer, and passes it to the press, move and release steps before hover and the
 * wheel. One event data object, held in Press, carries a gesture from the press to its release or
 * cancellation. GetEventHandler picks the object to receive an event by climbing the hierarchy;
 * Execute then calls the handlers on that object alone.
 */
using System.Numerics;
using Zelvora.Engine.Input;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// The event job of a world's UI, run in the frame's input phase: the back key, presses, clicks,
/// drags, hover enter and exit, and the wheel, each sent to the nearest enabled handler up the
/// hierarchy from what the pointer hits.
/// </summary>
internal sealed class UiEvents(UiSystem ui, UiHitTesting hits)
{
    /// <summary>
    /// The hovered object and its ancestors, nearest first, as of the last hover update. The two
    /// lists swap roles on each update, so no new list is allocated.
    /// </summary>
    private List<SceneObject> _hover = new();
    private List<SceneObject> _hoverNext = new();
    private Vector2 _lastPointer;
    private bool _inputEnabled = true;

    /// <summary>
    /// Non-null from press to release or cancellation, even when the press hit nothing.
    /// </summary>
    public PointerEventData? Press { get; private set; }

    /// <summary>
    /// Switching off ends a press at once, while hover exits go out at the next ProcessInput.
    /// </summary>
    public bool InputEnabled
    {
        get => _inputEnabled;
        set
        {
            if (_inputEnabled == value) return;
            _inputEnabled = value;
            if (!value) CancelPress();
        }
    }

    public void ProcessInput()
    {
        // Comes before the enabled test, so back is raised even while pointer input is off.
        if (InputState.IsKeyPressed(Key.Escape)) ui.RaiseBack();
        if (!_inputEnabled)
        {
            SetHover(null, null);
            return;
        }
        // (root geometry touches rectangles only: no callback can change the canvas list meanwhile)
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsDestroyed && c.Owner.Parent?.GetComponentInParent<Canvas>() == null) c.UpdateRootGeometry();
        }

        var pos = InputState.PointerPosition;
        var hit = hits.RaycastGraphic(pos)?.Owner;
        var delta = pos - _lastPointer;
        _lastPointer = pos;

        // A press and release reported in the same frame run Down and then Release, so a quick
        // click is not lost; Move is skipped in the press frame.
        if (InputState.PointerPressed) Down(pos, hit);
        else if (Press != null && InputState.PointerDown) Move(pos, delta, hit);
        if (InputState.PointerReleased && Press != null) Release(pos, hit);

        SetHover(hit, Press);

        if (InputState.WheelDelta != 0 && hit != null)
        {
            var data = new PointerEventData { Position = pos, CurrentTarget = hit, ScrollDelta = new Vector2(0, InputState.WheelDelta) };
            if (GetEventHandler<IScrollHandler>(hit) is { } target) Execute<IScrollHandler>(target, h => h.OnScroll(data));
        }
    }

    private void Down(Vector2 pos, SceneObject? hit)
    {
        var data = new PointerEventData
        {
            Position = pos,
            PressPosition = pos,
            CurrentTarget = hit,
            RawPointerPress = hit,
            EligibleForClick = true,
        };
        Press = data;
        var pressed = hit == null ? null : GetEventHandler<IPointerDownHandler>(hit);
        // Without a pointer-down handler, the nearest click handler becomes the pressed object, so
        // that a control handling only clicks can still match at release.
        if (pressed != null) Execute<IPointerDownHandler>(pressed, h => h.OnPointerDown(data));
        else if (hit != null) pressed = GetEventHandler<IPointerClickHandler>(hit);
        data.PointerPress = pressed;
        data.PointerDrag = hit == null ? null : GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag != null) Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void Move(Vector2 pos, Vector2 delta, SceneObject? hit)
    {
        var data = Press!;
        data.Position = pos;
        data.Delta = delta;
        data.CurrentTarget = hit;
        if (data.PointerDrag == null) return;
        // Distance is measured from the press position, so slow movement adds up: with a threshold
        // of 10, steps of 4 along a line give 4, 8 and 12, and the drag begins on the third.
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(pos, data.PressPosition) >= ui.DragThreshold))
        {
            Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            if (data.PointerPress != data.PointerDrag && data.PointerPress != null)
            {
                // the drag goes elsewhere (a scroll view): the pressed control lets go without a click
                var pressed = data.PointerPress;
                Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && delta != Vector2.Zero && data.PointerDrag != null)
            Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(Vector2 pos, SceneObject? hit)
    {
        var data = Press!;
        data.Position = pos;
        data.CurrentTarget = hit;
        // Cleared before any callback, so a handler that switches input off finds no press to
        // cancel and pointer-up is not sent twice.
        Press = null;
        if (data.PointerPress is { } pressed)
        {
            Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
            var clickHandler = hit == null ? null : GetEventHandler<IPointerClickHandler>(hit);
            // A click needs the climb from the release point to end at the pressed object;
            // releasing over a different child of the same button still counts.
            if (data.EligibleForClick && clickHandler == pressed)
                Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(data));
        }
        if (data.PointerDrag is { } drag && data.Dragging)
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        data.Dragging = false;
    }

    /// <summary>Ends a press without a click (input switched off mid-press).</summary>
    private void CancelPress()
    {
        if (Press is not { } data) return;
        Press = null;
        data.EligibleForClick = false;
        if (data.PointerPress is { } pressed) Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
        if (data.PointerDrag is { } drag && data.Dragging) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
    }

    /// <summary>
    /// Only the difference between the old and new chains is told, exits before enters. Going from
    /// A to its sibling B under one panel sends exit to A and enter to B, and nothing to the panel.
    /// </summary>
    private void SetHover(SceneObject? hit, PointerEventData? press)
    {
        var chain = _hoverNext;
        chain.Clear();
        for (var p = hit; p != null; p = p.Parent) chain.Add(p);
        // the event data is made only when someone is told (most frames nobody is)
        var data = press;
        for (int i = 0; i < _hover.Count; i++)
        {
            var old = _hover[i];
            if (chain.Contains(old) || old.IsDestroyed) continue;
            data ??= HoverData(hit);
            SendExit(old, data);
        }
        for (int i = 0; i < chain.Count; i++)
        {
            if (_hover.Contains(chain[i])) continue;
            data ??= HoverData(hit);
            SendEnter(chain[i], data);
        }
        (_hover, _hoverNext) = (chain, _hover);
        // Drops the references to objects no longer hovered.
        _hoverNext.Clear();
    }

    private static PointerEventData HoverData(SceneObject? hit) =>
        new() { Position = InputState.PointerPosition, CurrentTarget = hit };

    // apart from SetHover, so the handler closures are only made when there is someone to tell
    private static void SendExit(SceneObject o, PointerEventData data) => Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));

    private static void SendEnter(SceneObject o, PointerEventData data) => Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));

    /// <summary>
    /// The search starts at the object itself and returns the object, not the component; null in
    /// gives null out.
    /// </summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return p;
        }
        return null;
    }

    /// <summary>
    /// Works on a snapshot because a handler may add or remove components. Enabled state is read
    /// just before each call, so a component disabled by an earlier handler is skipped, and an
    /// exception is reported without stopping the remaining handlers.
    /// </summary>
    public static void Execute<T>(SceneObject target, Action<T> action) where T : class
    {
        using var components = new ListSnapshot<Component>(target.Components);
        foreach (var c in components.Items)
        {
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            try { action(t); }
            catch (Exception e) { Diagnostics.CrashReporter.Report(e, $"{c.GetType().Name} {typeof(T).Name}"); }
        }
    }
}
