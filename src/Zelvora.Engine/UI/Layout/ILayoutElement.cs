namespace Zelvora.Engine.UI;

/// <summary>Something with a minimum, preferred and flexible size per axis (negative = no opinion).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles: its children's (a layout group) or its own (a fitter).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; on one object it runs before the group controllers.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Layout groups skip children that ask to be ignored.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public int Left, Right, Top, Bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;

    public readonly bool Equals(RectOffset other) => Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;
    public override readonly bool Equals(object? obj) => obj is RectOffset other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);
    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);
}

/// <summary>Reads the combined layout sizes of an object from all its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, e => e.MinWidth, 0);
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, e => e.MinWidth, 0), Get(rt, e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, e => e.FlexibleWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, e => e.MinHeight, 0), Get(rt, e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, e => e.FlexibleHeight, 0);

    public static float Get(RectTransform rt, Func<ILayoutElement, float> property, float defaultValue)
    {
        float best = defaultValue;
        int bestPriority = int.MinValue;
        var components = rt.Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            if (c is ILayoutIgnorer { IgnoreLayout: true }) continue;
            float v = property(e);
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }
}
