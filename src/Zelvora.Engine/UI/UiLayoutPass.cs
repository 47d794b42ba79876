using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// The layout job of a world's UI: root canvases follow the window, every layout root is laid out,
/// and size notifications go out. A pass is skipped while nothing it reads changed since a pass
/// that itself changed nothing: it would change nothing again. Layout components tell of their
/// changes by raising <see cref="UiDirty.Layout"/>; with the check on, a skipped pass is run all
/// the same and any size or placing it finds changed is reported as a change left unraised.
/// </summary>
internal sealed class UiLayoutPass(UiSystem ui)
{
    // the layout change count at which a pass last found nothing to change (-1: none yet)
    private long _settledAt = -1;
    // the sizes of the last checked pass, and the pass checking against them
    private LayoutProbe _last = new(), _next = new();
    private bool _lastChecked;

    public void Update()
    {
        var canvases = ui.Canvases;
        if (_settledAt == UiChanges.Layout)
        {
            // only the window can have moved
            for (int i = 0; i < canvases.Count; i++)
                if (UiSystem.IsLayoutRoot(canvases[i])) canvases[i].UpdateRootGeometry();
            if (_settledAt == UiChanges.Layout)
            {
                if (ui.CheckInvalidation) CheckSettled();
                return;
            }
        }
        _settledAt = -1;
        long before = UiChanges.Layout;
        _last.Clear();
        _lastChecked = ui.CheckInvalidation;
        Pass(_lastChecked ? _last : null);
        if (UiChanges.Layout == before) _settledAt = before;
    }

    private void Pass(LayoutProbe? probe)
    {
        using (var canvases = new ListSnapshot<Canvas>(ui.Canvases))
        {
            foreach (var c in canvases.Items)
            {
                if (!UiSystem.IsLayoutRoot(c)) continue;
                c.UpdateRootGeometry();
                LayoutRebuilder.Rebuild(c.RectTransform, probe);
            }
        }
        using (var canvases = new ListSnapshot<Canvas>(ui.Canvases))
        {
            foreach (var c in canvases.Items)
                if (UiSystem.IsLayoutRoot(c)) Notify(c.Owner);
        }
    }

    /// <summary>Runs the pass a settled layout skips, and reports what changed in it without being raised.</summary>
    private void CheckSettled()
    {
        long before = UiChanges.Layout;
        _next.Clear();
        Pass(_next);
        var changed = new List<Component>();
        if (_lastChecked) // (when the check was just switched on there is nothing to compare with yet)
        {
            foreach (var (component, sizes) in _next.Sizes)
                if (!_last.Sizes.TryGetValue(component, out var was) || was != sizes) changed.Add(component);
        }
        // a group's sizes follow its children's: the deepest changed elements are the ones that did not tell
        bool named = false;
        foreach (var component in changed)
        {
            if (changed.Exists(other => IsBelow(other.Owner, component.Owner))) continue;
            ui.ReportBroken(component, UiDirty.Layout);
            named = true;
        }
        if (UiChanges.Layout != before)
        {
            if (!named && _lastChecked && _next.FirstMover is { } mover) ui.ReportBroken(mover, UiDirty.Layout);
            _settledAt = -1;
        }
        (_last, _next) = (_next, _last);
        _lastChecked = true;
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static void Notify(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Transform is RectTransform rt) rt.NotifyIfResized();
        using var children = new ListSnapshot<SceneObject>(o.Children);
        foreach (var child in children.Items) Notify(child);
    }
}
