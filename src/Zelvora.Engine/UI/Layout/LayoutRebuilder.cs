using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// Runs the layout of a subtree: sizes are gathered bottom-up and rectangles set top-down, first
/// horizontally, then vertically (so heights may depend on the widths just set, as wrapped text does).
/// The UI system runs it for every canvas each frame; call it directly when a layout must be
/// known at once.
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var order = new List<SceneObject>();
        Collect(root.Owner, order);
        for (int i = order.Count - 1; i >= 0; i--) ForEach<ILayoutElement>(order[i], e => e.CalculateLayoutInputHorizontal());
        foreach (var o in order) Controllers(o, c => c.SetLayoutHorizontal());
        for (int i = order.Count - 1; i >= 0; i--) ForEach<ILayoutElement>(order[i], e => e.CalculateLayoutInputVertical());
        foreach (var o in order) Controllers(o, c => c.SetLayoutVertical());
    }

    private static void Collect(SceneObject o, List<SceneObject> order)
    {
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform) return;
        order.Add(o);
        foreach (var c in o.Children) Collect(c, order);
    }

    private static void ForEach<T>(SceneObject o, Action<T> action) where T : class
    {
        foreach (var c in o.Components)
            if (c is T t && c.IsActiveAndEnabled) action(t);
    }

    private static void Controllers(SceneObject o, Action<ILayoutController> action)
    {
        foreach (var c in o.Components)
            if (c is ILayoutSelfController s && c.IsActiveAndEnabled) action(s);
        foreach (var c in o.Components)
            if (c is ILayoutController l and not ILayoutSelfController && c.IsActiveAndEnabled) action(l);
    }
}
