/*
 * Stacks children along one axis and aligns them on the other. CalcAlongAxis combines the
 * children's sizes into group totals stored with SetLayoutInputForAxis, and SetChildrenAlongAxis
 * reads those totals back to share out the real size, so an axis must be calculated before it is
 * set. Both get child sizes from GetChildSizes, which keeps the two phases in agreement. The two
 * concrete groups differ only in the isVertical flag they pass.
 */
namespace Zelvora.Engine.UI;

/// <summary>
/// Places children in a row or a column: padding, spacing, child alignment and, per axis, whether
/// it controls the children's size, uses their scale and expands them into spare room.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// When on, sizes come from LayoutUtility and are written to the children. When off, a child
    /// keeps its SizeDelta and is only positioned.
    /// </summary>
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    /// <summary>
    /// When on, the room reserved for a child is its size times its LocalScale.
    /// </summary>
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;

    public float Spacing { get => _spacing; set => UiChanges.SetLayout(ref _spacing, value); }
    public bool ChildControlWidth { get => _childControlWidth; set => UiChanges.SetLayout(ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => UiChanges.SetLayout(ref _childControlHeight, value); }
    public bool ChildScaleWidth { get => _childScaleWidth; set => UiChanges.SetLayout(ref _childScaleWidth, value); }
    public bool ChildScaleHeight { get => _childScaleHeight; set => UiChanges.SetLayout(ref _childScaleHeight, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => UiChanges.SetLayout(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => UiChanges.SetLayout(ref _childForceExpandHeight, value); }

    /// <summary>The children in the order they are placed (hierarchy order; derived groups may reorder).</summary>
    protected virtual IReadOnlyList<RectTransform> OrderedChildren => RectChildren;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis crosses the stacking direction: x for a column (true ^ false), y for
        // a row (false ^ true).
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = OrderedChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides, so spacing plays no part.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Along the stack sizes add up. Children of 50 and 30 with spacing 10 reach 100,
                // and the surplus gap removed after the loop leaves 90.
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // Without children no gap was added, so the total must stay at the bare padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // Keeps preferred from falling below minimum, so the range that SetChildrenAlongAxis
        // interpolates over is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected virtual void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = OrderedChildren;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // Fills the inner room between the minimum and a cap, which is the preferred size
                // unless the child is flexible. With size 200, inner 180, minimum 40 and preferred
                // 80, a rigid child gets 80 and a flexible one 180. The inner Max keeps the cap
                // from dropping below the minimum, which would make Clamp throw.
                float required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size, so the slot's leftover is split by the alignment:
                    // a slot of 180, a child of 60 and an alignment of 0.5 shift it by 60.
                    SetChildPositionAlongAxis(child, axis, start + (required - current) * alignment, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        // Spare room either moves the whole block by its alignment, when nothing is flexible, or
        // is divided by weight. A surplus of 100 over weights 1 and 3 gives 25 per unit, so 25 and
        // 75.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        // Position of the size between total minimum (0) and total preferred (1). Totals of 100
        // and 200 with size 150 give 0.5, so a child ranging from 20 to 60 gets 40. Below the
        // minimum it stays 0 and the children run past the group. Equal totals are skipped to
        // avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildPositionAlongAxis(child, axis, pos + (childSize - current) * alignment, scale);
            }
            // Advances by the scaled size, matching the scaled totals of CalcAlongAxis.
            pos += childSize * scale + Spacing;
        }
    }

    protected static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        // A child that is not controlled is rigid: its present size serves as both minimum and
        // preferred.
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1, so children that ask for nothing share equally while a
        // weight of 3 stays 3. It also applies to children that are not controlled, whose slot
        // then grows though they do not.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base calculation goes first, before CalcAlongAxis reads the children.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>
    /// Runs without a base call and uses the children as they stand after the horizontal
    /// calculation.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// Passes false, so x is summed along the row and y takes the tallest child.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}
