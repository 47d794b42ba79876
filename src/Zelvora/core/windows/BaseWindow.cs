using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The base of every screen and popup: an entrance and an exit in one of a few styles, a state,
/// a banner preference and the window's own handling of the back key. Windows are built once
/// from their template and reused; the window manager opens and closes them.
/// </summary>
public abstract class BaseWindow : Component
{
    // The numbers are stored in templates: keep them.
    public enum WindowState
    {
        Inactive = 0,
        Active = 1,
    }

    public enum ActivateStyle
    {
        Unknown = 0,
        Bottom = 1,
        Right = 2,
        Custom = 3,
        SetActive = 4,
    }

    public enum BannerState
    {
        Disabled = 0,
        Enabled = 1,
        Ignore = 2,
    }

    private const float BottomSeconds = 0.3f;
    private const float RightSeconds = 0.2f;

    /// <summary>The content panel; the Bottom and Right styles move it.</summary>
    protected RectTransform? _content;

    /// <summary>The entrance and exit style, a setting of the template.</summary>
    protected ActivateStyle _activateStyle;

    // The one entrance or exit under way: a new one replaces it, so an exit that was cut short by
    // a re-opening can never hide the window afterwards.
    private Routine? _styleRoutine;

    public WindowState State { get; protected set; }

    /// <summary>The template's settings: the content panel and the style.</summary>
    public void SetUp(RectTransform? content, ActivateStyle style)
    {
        _content = content;
        _activateStyle = style;
    }

    public ActivateStyle Style => _activateStyle;

    /// <summary>The built look of the window (its card or screen, title and buttons), when it has one.</summary>
    public WindowLook.Parts? Look { get; set; }

    public RectTransform? Content => _content;

    public virtual BannerState BannerEnabled => BannerState.Disabled;

    /// <summary>Whether closing this window calls <see cref="OnActivate"/> of the window then on top.</summary>
    public virtual bool UpdatePreviousOnExit => true;

    public virtual void Activate()
    {
        State = WindowState.Active;
        Owner.SetActive(true);
        OnActivate(false);
        switch (_activateStyle)
        {
            case ActivateStyle.Bottom:
                RunStyle(BottomEntrance(), entering: true);
                break;
            case ActivateStyle.Right:
                RunStyle(RightEntrance(), entering: true);
                break;
            case ActivateStyle.Custom:
                RunStyle(CustomActivateRoutine(), entering: true);
                break;
            case ActivateStyle.SetActive:
                OnActivated();
                break;
        }
    }

    protected virtual IEnumerator CustomActivateRoutine()
    {
        yield break;
    }

    public virtual void OnActivate(bool silent)
    {
    }

    public virtual void OnActivated()
    {
    }

    public virtual void Deactivate()
    {
        if (State == WindowState.Inactive)
        {
            DeactivateFull();
            return;
        }
        switch (_activateStyle)
        {
            case ActivateStyle.Bottom:
                RunStyle(BottomExit(), entering: false);
                break;
            case ActivateStyle.Right:
                RunStyle(RightExit(), entering: false);
                break;
            case ActivateStyle.Custom:
                RunStyle(CustomDeactivateRoutine(), entering: false);
                break;
            case ActivateStyle.SetActive:
                StopStyle();
                DeactivateFull();
                break;
        }
        OnDeactivate();
    }

    public virtual void DeactivateFull()
    {
        StopStyle();
        State = WindowState.Inactive;
        Owner.SetActive(false);
    }

    protected virtual IEnumerator CustomDeactivateRoutine()
    {
        DeactivateFull();
        yield break;
    }

    public virtual void OnDeactivate()
    {
    }

    /// <summary>The back key on this window; true only when the window has taken itself off the stack.</summary>
    public virtual bool BackButtonClick()
    {
        CloseMe();
        return true;
    }

    public virtual string GetName() => GetType().Name;

    /// <summary>Closes the window without waking the window then on top (its <see cref="OnActivate"/> is told silent).</summary>
    public void CloseSilent()
    {
        if (WindowManager.Instance is { } manager)
            manager.CloseWindow(this, activatePrevious: false);
        else
            Log.Warning($"[windows] {GetName()} cannot close: no window manager");
    }

    public void CloseMe()
    {
        if (WindowManager.Instance is { } manager)
            manager.CloseWindow(this, activatePrevious: true);
        else
            Log.Warning($"[windows] {GetName()} cannot close: no window manager");
    }

    // ---- the slides (positions of the content panel in layout units) ----

    private IEnumerator BottomEntrance()
    {
        var h = ContentSize.Y;
        SetContent(new Vector2(0, -h));
        yield return null;
        float p = 0;
        while (true)
        {
            p += Time.DeltaTime / BottomSeconds;
            if (p >= 1) break;
            SetContent(new Vector2(0, Lerp(-h, 0, 1 - (1 - p) * (1 - p))));
            yield return null;
        }
        SetContent(Vector2.Zero);
        OnActivated();
    }

    private IEnumerator BottomExit()
    {
        var h = ContentSize.Y;
        SetContent(Vector2.Zero);
        yield return null;
        float p = 0;
        while (true)
        {
            p += Time.DeltaTime / BottomSeconds;
            if (p >= 1) break;
            SetContent(new Vector2(0, Lerp(0, -h, p * p)));
            yield return null;
        }
        SetContent(new Vector2(0, -h));
        DeactivateFull();
    }

    private IEnumerator RightEntrance()
    {
        var w = ContentSize.X;
        SetContent(new Vector2(w, 0));
        yield return null;
        float e = 0;
        while (true)
        {
            e += Time.DeltaTime;
            SetContent(new Vector2(Lerp(w, 0, e / RightSeconds), 0));
            if (e >= RightSeconds) break;
            yield return null;
        }
        OnActivated();
    }

    private IEnumerator RightExit()
    {
        var w = ContentSize.X;
        SetContent(Vector2.Zero);
        yield return null;
        float e = 0;
        while (true)
        {
            e += Time.DeltaTime;
            SetContent(new Vector2(Lerp(0, w, e / RightSeconds), 0));
            if (e >= RightSeconds) break;
            yield return null;
        }
        DeactivateFull();
    }

    private Vector2 ContentSize => _content?.Rect.Size ?? Vector2.Zero;

    private void SetContent(Vector2 position)
    {
        if (_content != null) _content.AnchoredPosition = position;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // ---- running an entrance or an exit ----

    private void RunStyle(IEnumerator routine, bool entering)
    {
        StopStyle();
        if (!Owner.ActiveInHierarchy)
        {
            // Nothing can play on a hidden window: an exit ends at once, an entrance waits for the next opening.
            if (!entering) DeactivateFull();
            return;
        }
        var what = $"{GetName()} {(entering ? "entrance" : "exit")}";
        // A fault in an entrance leaves the window open where it ends; a fault in an exit still
        // closes it, so a window is never left half-open.
        Action onFault = entering ? () => SetContent(Vector2.Zero) : DeactivateFull;
        _styleRoutine = StartRoutine(Guarded(routine, what, onFault));
    }

    /// <summary>The window's entrance or exit is still playing.</summary>
    public bool IsMoving => _styleRoutine is { IsRunning: true };

    private void StopStyle()
    {
        var running = _styleRoutine;
        _styleRoutine = null;
        if (running != null && running.IsRunning) StopRoutine(running);
    }

    /// <summary>Runs a routine (and the routines it yields) and turns an exception into a report and a fallback.</summary>
    internal static IEnumerator Guarded(IEnumerator body, string what, Action onFault)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            bool moved;
            object? current = null;
            try
            {
                moved = stack.Peek().MoveNext();
                if (moved) current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                CrashReporter.Report(e, $"[windows] {what}");
                onFault();
                yield break;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return current;
        }
    }
}
