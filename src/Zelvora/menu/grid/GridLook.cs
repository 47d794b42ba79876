using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>Builds a grid host: a vertical scroll view clipped to its rectangle, the grid content and its row tracker.</summary>
public static class GridLook
{
    /// <summary>Room between the tiles and the sides of the screen.</summary>
    public const float Edge = 32;

    public static TGrid Build<TGrid, TInfo, TView>(SceneObject parent, string name, Func<SceneObject, float, TView> template)
        where TGrid : BaseDynamicLibrary<TInfo, TView>, new()
        where TInfo : class, iInfoForDynamicLibrary
        where TView : BaseInfoView<TInfo>
    {
        var view = parent.CreateChild(name);
        view.Rect().Stretch();
        // the scroll view takes drags anywhere over it, between the tiles too
        var catcher = view.AddComponent<Image>();
        catcher.Color = Color.White with { A = 0 };
        view.AddComponent<RectMask>();
        var dimensions = view.AddComponent<DimensionEvents>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 120;

        var content = view.CreateChild("Grid");
        var rect = content.Rect();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * Edge, 0);
        rect.AnchoredPosition = Vector2.Zero;
        scroll.Content = rect;
        scroll.Viewport = view.Rect();

        var tracker = view.AddComponent<DynamicScrollSwapper>();
        tracker.Bind(scroll, rect, dimensions);

        var grid = content.AddComponent<TGrid>();
        grid._template = template;
        grid._tileParent = content;
        grid._topOffset = 24;
        grid._buttonOffset = 40;
        grid.Wire(tracker);
        return grid;
    }
}
