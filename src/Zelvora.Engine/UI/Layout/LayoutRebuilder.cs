using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// Runs the layout of a subtree: sizes are gathered bottom-up and rectangles set top-down, first
/// horizontally, then vertically (so heights may depend on the widths just set, as wrapped text does).
/// The UI system runs it for every canvas in a frame after something the layout reads changed;
/// call it directly when a layout must be known at once.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly System.Reflection.Assembly Engine = typeof(LayoutRebuilder).Assembly;
    // walk orders handed out per pass (a layout callback may start another pass)
    private static readonly Stack<List<SceneObject>> Orders = new();

    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root);

    /// <summary>
    /// Lays the subtree out; true when it holds layout components from outside the engine, whose
    /// sizes may change without telling (the UI system then lays that canvas out every frame).
    /// </summary>
    internal static bool Rebuild(RectTransform root)
    {
        var order = Rent();
        try
        {
            Collect(root.Owner, order);
            bool foreign = false;
            for (int i = order.Count - 1; i >= 0; i--) foreign |= CalculateInputs(order[i], horizontal: true);
            for (int i = 0; i < order.Count; i++) SetLayout(order[i], horizontal: true);
            for (int i = order.Count - 1; i >= 0; i--) CalculateInputs(order[i], horizontal: false);
            for (int i = 0; i < order.Count; i++) SetLayout(order[i], horizontal: false);
            return foreign;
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

    private static bool CalculateInputs(SceneObject o, bool horizontal)
    {
        bool foreign = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ILayoutElement or ILayoutController or ILayoutIgnorer && c.GetType().Assembly != Engine) foreign = true;
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
        return foreign;
    }

    private static void SetLayout(SceneObject o, bool horizontal)
    {
        // a controller sizing its own rectangle runs before the ones placing children
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSelfController s && components[i].IsActiveAndEnabled) Set(s, horizontal);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController l and not ILayoutSelfController && components[i].IsActiveAndEnabled) Set(l, horizontal);
    }

    private static void Set(ILayoutController c, bool horizontal)
    {
        if (horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }
}
