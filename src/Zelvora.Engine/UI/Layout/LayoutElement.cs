namespace Zelvora.Engine.UI;

/// <summary>Overrides the layout sizes of its object (values below 0 leave them to the other elements).</summary>
public sealed class LayoutElement : Scene.Component, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its layout's minimum or preferred size (e.g. a list's content).</summary>
public sealed class ContentSizeFitter : Scene.Component, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    private RectTransform Rt => (RectTransform)Owner.Transform;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Rt, axis) : LayoutUtility.GetPreferredSize(Rt, axis);
        Rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
