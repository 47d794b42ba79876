using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// Runs the layout of a subtree: sizes are gathered bottom-up and rectangles set top-down, first
/// horizontally, then vertically (so heights may depend on the widths just set, as wrapped text does).
/// The UI system runs it for every canvas in a frame after something the layout reads changed
/// (a layout component raises <see cref="UiDirty.Layout"/> when its sizes or its placing change);
/// call it directly when a layout must be known at once.
/// </summary>
public static class LayoutRebuilder
{
    // walk orders handed out per pass (a layout callback may start another pass)
    private static readonly Stack<List<SceneObject>> Orders = new();

    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root, null);

    /// <summary>
    /// Lays the subtree out. With a probe, the sizes every layout element reported are recorded
    /// into it, and the first controller whose placing changed a rectangle is named.
    /// </summary>
    internal static void Rebuild(RectTransform root, LayoutProbe? probe)
    {
        var order = Rent();
        try
        {
            Collect(root.Owner, order);
            for (int i = order.Count - 1; i >= 0; i--) CalculateInputs(order[i], horizontal: true);
            for (int i = 0; i < order.Count; i++) SetLayout(order[i], horizontal: true, probe);
            for (int i = order.Count - 1; i >= 0; i--) CalculateInputs(order[i], horizontal: false);
            for (int i = 0; i < order.Count; i++) SetLayout(order[i], horizontal: false, probe);
            if (probe != null)
                for (int i = 0; i < order.Count; i++) probe.Record(order[i]);
        }
        finally { Return(order); }
    }

    private static List<SceneObject> Rent()
    {
        lock (Orders) return Orders.Count > 0 ? Orders.Pop() : new List<SceneObject>();
    }

    private static void Return(List<SceneObject> order)
    {
        order.Clear();
        lock (Orders) Orders.Push(order);
    }

    private static void Collect(SceneObject o, List<SceneObject> order)
    {
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform) return;
        order.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], order);
    }

    private static void CalculateInputs(SceneObject o, bool horizontal)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayout(SceneObject o, bool horizontal, LayoutProbe? probe)
    {
        // a controller sizing its own rectangle runs before the ones placing children
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSelfController s && components[i].IsActiveAndEnabled) Set(s, horizontal, probe);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController l and not ILayoutSelfController && components[i].IsActiveAndEnabled) Set(l, horizontal, probe);
    }

    private static void Set(ILayoutController c, bool horizontal, LayoutProbe? probe)
    {
        long before = probe == null ? 0 : UiChanges.Layout;
        if (horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
        if (probe != null && probe.FirstMover == null && UiChanges.Layout != before) probe.FirstMover = (Component)c;
    }
}

/// <summary>The sizes a layout element reported in a pass.</summary>
internal readonly record struct LayoutSizes(
    float MinWidth, float PreferredWidth, float FlexibleWidth, float MinHeight, float PreferredHeight, float FlexibleHeight, int Priority, bool Ignored)
{
    public static LayoutSizes Of(ILayoutElement e) => new(e.MinWidth, e.PreferredWidth, e.FlexibleWidth, e.MinHeight,
        e.PreferredHeight, e.FlexibleHeight, e.LayoutPriority, e is ILayoutIgnorer { IgnoreLayout: true });
}

/// <summary>What a checked layout pass saw: every element's sizes, and the first controller that moved a rectangle.</summary>
internal sealed class LayoutProbe
{
    public Dictionary<Component, LayoutSizes> Sizes { get; } = new(ReferenceEqualityComparer.Instance);

    public Component? FirstMover { get; set; }

    public void Record(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement e && components[i].IsActiveAndEnabled) Sizes[components[i]] = LayoutSizes.Of(e);
    }

    public void Clear()
    {
        Sizes.Clear();
        FirstMover = null;
    }
}
