using System.Numerics;

namespace Zelvora.Engine.UI;

/// <summary>
/// Base of the layout groups: finds the children it lays out, keeps its own layout sizes and
/// offers the placement helpers the groups (and derived custom groups) use.
/// </summary>
public abstract class LayoutGroup : UiComponent, ILayoutElement, ILayoutController
{
    private readonly Vector2[] _totalMin = new Vector2[1], _totalPreferred = new Vector2[1], _totalFlexible = new Vector2[1];
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => _padding; set => UiChanges.SetLayout(ref _padding, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => UiChanges.SetLayout(ref _childAlignment, value); }

    /// <summary>The active children with a rectangle that do not ignore layout, in hierarchy order.</summary>
    protected List<RectTransform> RectChildren { get; } = new();

    protected RectTransform RectTransform => (RectTransform)Owner.Transform;

    public virtual float MinWidth => _totalMin[0].X;
    public virtual float PreferredWidth => _totalPreferred[0].X;
    public virtual float FlexibleWidth => _totalFlexible[0].X;
    public virtual float MinHeight => _totalMin[0].Y;
    public virtual float PreferredHeight => _totalPreferred[0].Y;
    public virtual float FlexibleHeight => _totalFlexible[0].Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.Transform is not RectTransform rt) continue;
            bool ignore = false;
            var components = child.Components;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is ILayoutIgnorer { IgnoreLayout: true } && components[j].IsActiveAndEnabled) ignore = true;
            if (!ignore) RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin[0].X : _totalMin[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred[0].X : _totalPreferred[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible[0].X : _totalFlexible[0].Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin[0].X = totalMin; _totalPreferred[0].X = totalPreferred; _totalFlexible[0].X = totalFlexible;
        }
        else
        {
            _totalMin[0].Y = totalMin; _totalPreferred[0].Y = totalPreferred; _totalFlexible[0].Y = totalFlexible;
        }
    }

    /// <summary>0 start (left/top), 0.5 middle, 1 end, from the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();

    /// <summary>Where content of a size (padding excluded) starts on an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child on an axis at a distance from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void SetChildPositionAlongAxis(RectTransform child, int axis, float pos, float scaleFactor = 1f) =>
        Place(child, axis, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y, scaleFactor);

    /// <summary>Places and sizes a child on an axis.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(child, axis, pos, size, 1f);

    /// <summary>Places and sizes a child on an axis, its scale taken into account.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        Place(child, axis, pos, size, scaleFactor);
    }

    private static void Place(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + size * child.Pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1f - child.Pivot.Y) * scaleFactor;
        child.AnchoredPosition = ap;
    }
}
