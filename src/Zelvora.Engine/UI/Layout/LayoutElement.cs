/*
 * Supplies hand-set sizes to the layout pass and resizes a rectangle from the combined result.
 * LayoutUtility merges the sizes set here with those of the object's other elements, and the
 * fitter reads that merge. LayoutRebuilder runs the fitter once per axis, horizontal first, after
 * gathering that axis's sizes. Setters go through UiChanges.SetLayout, so an equal value leaves
 * the layout counter alone.
 */
namespace Zelvora.Engine.UI;

/// <summary>Overrides the layout sizes of its object (values below 0 leave them to the other elements).</summary>
public sealed class LayoutElement : UiComponent, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _flexibleWidth = -1;
    private float _flexibleHeight = -1;
    /// <summary>
    /// Outranks the default 0 of LayoutGroup: a MinWidth of 50 here beats a group's 80, while at
    /// equal priority the larger would win.
    /// </summary>
    private int _layoutPriority = 1;

    /// <summary>
    /// When true, a parent LayoutGroup skips the object, and LayoutUtility disregards the sizes set
    /// here too.
    /// </summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => UiChanges.SetLayout(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => UiChanges.SetLayout(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => UiChanges.SetLayout(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => UiChanges.SetLayout(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => UiChanges.SetLayout(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => UiChanges.SetLayout(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => UiChanges.SetLayout(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _layoutPriority; set => UiChanges.SetLayout(ref _layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its layout's minimum or preferred size (e.g. a list's content).</summary>
public sealed class ContentSizeFitter : UiComponent, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => UiChanges.SetLayout(ref _horizontalFit, value); }
    public FitMode VerticalFit { get => _verticalFit; set => UiChanges.SetLayout(ref _verticalFit, value); }

    private RectTransform Rt => (RectTransform)Owner.Transform;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // Preferred is raised to at least the minimum (80 and 50 give 80); with no opinion from
        // any element the size is 0.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Rt, axis) : LayoutUtility.GetPreferredSize(Rt, axis);
        // Anchors stretched across a 400-wide parent turn a size of 300 into a SizeDelta.X of
        // -100.
        Rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
