/*
 * Checks where rectangles end up: anchors, pivots and offsets against a parent, canvas scaling
 * against the window, and layout groups with the content fitter and labels. Tests without a canvas
 * build a bare root through Parent and read rectangles right after setting them, or call the
 * rebuilder for groups. Tests with a canvas step the host, where scaling and layout run as part of
 * the frame. Children supplies items with preferred sizes, and FromTopLeft turns the engine's y-up
 * rectangles into the y-down form in which group results are written.
 */
using System.Numerics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Engine.Tests.UI;

[Collection("Engine")]
public class RectLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the centred pivot, a size of 400x200 gives the local rectangle (-200, -100, 400, 200),
    /// the base for the expected numbers below.
    /// </summary>
    private static SceneObject Parent(Vector2 size)
    {
        var p = new SceneObject("parent", new RectTransform());
        p.Rect().SizeDelta = size; // anchors at the (zero) root: the rect is the size delta around the pivot
        return p;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected rect (local) and local position
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Anchoring => new()
    {
        // centred, fixed size
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(-50, -25, 100, 50), Vector2.Zero },
        // stretched over the parent with 10 units of inset each side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(-190, -90, 380, 180), Vector2.Zero },
        // top-left corner, pivot top-left, moved right 10 and down 20
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(60, 40), new(0, -40, 60, 40), new(-190, 80) },
        // bottom edge stretched, pivot bottom centre, 30 high
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(0, 30), new(-200, 0, 400, 30), new(0, -95) },
        // right half
        { new(0.5f, 0), new(1, 1), new(1, 0.5f), Vector2.Zero, Vector2.Zero, new(-200, -100, 200, 200), new(200, 0) },
    };

    /// <summary>
    /// The size is the anchor span times the parent's size, plus sizeDelta. The rectangle starts at
    /// minus pivot times size, and the local position is the pivot's point between the anchors plus
    /// the anchored position. In the top-left case the anchor sits at (-200, 100), adding (10, -20)
    /// gives (-190, 80), and the pivot (0, 1) puts the 60x40 rectangle at (0, -40).
    /// </summary>
    [Theory]
    [MemberData(nameof(Anchoring))]
    public void Rect_follows_anchors_pivot_position_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected, Vector2 localPos)
    {
        var parent = Parent(new Vector2(400, 200));
        var child = parent.CreateChild("child").Rect();
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.Pivot = pivot;
        child.AnchoredPosition = pos;
        child.SizeDelta = size;
        Assert.Equal(expected, child.Rect);
        Assert.Equal(localPos, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void Offsets_move_the_edges_and_parent_resize_reflows_children()
    {
        var parent = Parent(new Vector2(400, 200));
        // The insets run left, bottom, right, top: 400 - 10 - 30 is 360 wide and 200 - 20 - 40 is
        // 140 high. Being uneven, they move the centre to (-10, -10). OffsetMax is negative
        // because it measures from the parent's upper right corner.
        var child = parent.CreateChild("child").Rect().Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(-180, -70, 360, 140), child.Rect);
        Assert.Equal(new Vector3(-10, -10, 0), child.LocalPosition);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // No step or rebuild follows: the child's rectangle is right at the next read, with the
        // same insets.
        parent.Rect().SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Rect(-280, -120, 560, 240), child.Rect);
    }

    [Fact]
    public void Canvas_scales_from_the_portrait_reference_and_notifies_size_changes()
    {
        var canvas = Canvas.Create("ui");
        var panel = canvas.Owner.CreateChild("panel").Rect().Stretch();
        int changes = 0;
        // Counting starts before the first step, so the zero below covers that step as well as the
        // window's doubling.
        panel.SizeChanged += _ => changes++;
        _host.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);            // 540 wide window, 1080 reference width
        Assert.Equal(new Vector2(1080, 1920), panel.Size);
        var bounds = panel.ScreenBounds();
        Assert.Equal(new Rect(0, 0, 540, 960), bounds);
        App.ScreenWidth = 1080; App.ScreenHeight = 1920;
        _host.Step();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        Assert.Equal(0, changes); // same canvas size in reference units
        // The scale now follows height alone: 1080 / 1920 is 0.5625, which makes the canvas 1920
        // units wide. That change reaches the stretched panel as a single notification.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;
        App.ScreenWidth = 1080; App.ScreenHeight = 1080;
        _host.Step();
        Assert.Equal(1080f / 1920f, canvas.ScaleFactor, 4);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_hidden_canvas_keeps_the_size_it_shows_with()
    {
        var canvas = Canvas.Create("ui");
        canvas.Owner.SetActive(false);
        _host.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);
        // Without an enabled scaler the factor falls back to 1, one unit to a pixel, and this too
        // is applied while the canvas is inactive.
        canvas.GetComponent<CanvasScaler>()!.Enabled = false;
        _host.Step();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Rotation_and_scale_carry_into_world_corners()
    {
        var parent = Parent(new Vector2(400, 200));
        // The child's pivot lies on the parent's centre at the world origin, so its corners follow
        // from scaling and then turning about (0, 0).
        var child = parent.CreateChild("child").Rect();
        child.SizeDelta = new Vector2(100, 50);
        child.LocalRotationZ = 90;
        child.LocalScale = new Vector3(2, 2, 1);
        var c = child.GetWorldCorners();
        // lower-left (-50,-25) scaled to (-100,-50), turned a quarter anticlockwise: (50,-100)
        Assert.Equal(50, c[0].X, 3);
        Assert.Equal(-100, c[0].Y, 3);
        Assert.Equal(90, child.LocalRotationZ, 3);
    }

    // ---------------------------------------------------------------- layout groups

    private static List<RectTransform> Children(SceneObject group, params Vector2[] sizes)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var c = group.CreateChild("c" + i);
            // The preferred size comes from this element and the rectangle is left unset, so a
            // size seen later was written by the layout. Names restart at c0 on each call; go by
            // the returned list, not by name.
            var le = c.AddComponent<LayoutElement>();
            le.PreferredWidth = sizes[i].X;
            le.PreferredHeight = sizes[i].Y;
            list.Add(c.Rect());
        }
        return list;
    }

    /// <summary>Child rectangles relative to the group's top-left corner, y down: (x, y, w, h).</summary>
    private static Rect FromTopLeft(RectTransform group, RectTransform child)
    {
        // Holds for a direct child without rotation or scale, since its edges are taken as local
        // position plus rectangle. Rounding to 3 decimals lets whole rectangles be compared for
        // equality despite float error.
        var g = group.Rect;
        var r = child.Rect;
        float left = child.LocalPosition.X + r.XMin - g.XMin;
        float top = g.YMax - (child.LocalPosition.Y + r.YMax);
        return new Rect(MathF.Round(left, 3), MathF.Round(top, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
    }

    public static TheoryData<TextAnchor, bool, Rect[]> VerticalCases => new()
    {
        // no expansion: children at preferred size, packed at the top, left aligned, spacing 10, padding 5
        { TextAnchor.UpperLeft, false, new[] { new Rect(5, 5, 100, 40), new Rect(5, 55, 60, 20) } },
        // centred: block of 70 in a 200-high group (190 inside padding)
        { TextAnchor.MiddleCenter, false, new[] { new Rect(150, 65, 100, 40), new Rect(170, 115, 60, 20) } },
        // force expand: spare height shared (flexible 1 each), width stretched to the inner width
        { TextAnchor.UpperLeft, true, new[] { new Rect(5, 5, 390, 100), new Rect(5, 115, 390, 80) } },
    };

    /// <summary>
    /// Centred case: 40 + 10 + 20 is 70, which leaves 120 of the inner 190, so the block starts at
    /// 5 + 60. Expanded case: 190 - 10 - 60 leaves 120, or 60 for each child, so the heights are
    /// 100 and 80.
    /// </summary>
    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void Vertical_group_places_children(TextAnchor alignment, bool expand, Rect[] expected)
    {
        var group = Parent(new Vector2(400, 200));
        var v = group.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(5, 5, 5, 5);
        v.Spacing = 10;
        v.ChildAlignment = alignment;
        v.ChildForceExpandWidth = v.ChildForceExpandHeight = expand;
        var kids = Children(group, new Vector2(100, 40), new Vector2(60, 20));
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Rect());
        for (int i = 0; i < kids.Count; i++) Assert.Equal(expected[i], FromTopLeft(group.Rect(), kids[i]));
        // Children, spacing and padding alone make up the preferred height, so alignment and
        // expansion leave it at 80.
        Assert.Equal(5 + 40 + 10 + 20 + 5, v.PreferredHeight);
    }

    [Fact]
    public void Horizontal_group_right_aligned_without_size_control_keeps_child_sizes()
    {
        var group = Parent(new Vector2(400, 100));
        var h = group.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 4;
        h.ChildAlignment = TextAnchor.LowerRight;
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        var a = group.CreateChild("a").Rect(); a.SizeDelta = new Vector2(50, 30);
        var b = group.CreateChild("b").Rect(); b.SizeDelta = new Vector2(70, 60);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Rect());
        // The block is 50 + 4 + 70 = 124 wide and ends at 400, so it starts at 276. Each child
        // meets the bottom on its own: 100 - 30 is 70 and 100 - 60 is 40.
        Assert.Equal(new Rect(276, 70, 50, 30), FromTopLeft(group.Rect(), a));
        Assert.Equal(new Rect(330, 40, 70, 60), FromTopLeft(group.Rect(), b));
    }

    public static TheoryData<GridCorner, GridConstraint, int, TextAnchor, Rect[]> GridCases => new()
    {
        // 3 cells of 100x50 in 2 fixed columns, spacing 10: row-major from the top-left
        { GridCorner.UpperLeft, GridConstraint.FixedColumnCount, 3, TextAnchor.UpperLeft,
            new[] { new Rect(0, 0, 100, 50), new Rect(110, 0, 100, 50), new Rect(0, 60, 100, 50) } },
        // from the upper-right corner, columns mirrored
        { GridCorner.UpperRight, GridConstraint.FixedColumnCount, 3, TextAnchor.UpperLeft,
            new[] { new Rect(110, 0, 100, 50), new Rect(0, 0, 100, 50), new Rect(110, 60, 100, 50) } },
        // one child in a centred two-column grid: the standard grid centres the partial row
        { GridCorner.UpperLeft, GridConstraint.FixedColumnCount, 1, TextAnchor.UpperCenter,
            new[] { new Rect(145, 0, 100, 50) } },
        // flexible: as many 100-wide columns as fit in 390 with spacing 10 -> 3
        { GridCorner.UpperLeft, GridConstraint.Flexible, 4, TextAnchor.UpperLeft,
            new[] { new Rect(0, 0, 100, 50), new Rect(110, 0, 100, 50), new Rect(220, 0, 100, 50), new Rect(0, 60, 100, 50) } },
    };

    /// <summary>
    /// Alignment works on the cells in use, not on all columns: one child is centred at (390 - 100)
    /// / 2 = 145, where a full two-column block of 210 would start at 90. The upper right corner
    /// reverses the fill within the block, while the block itself stays at the left.
    /// </summary>
    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_places_cells(GridCorner corner, GridConstraint constraint, int count, TextAnchor alignment, Rect[] expected)
    {
        var group = Parent(new Vector2(390, 300));
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.Constraint = constraint;
        // Set in the flexible case too, where it has no effect: three columns take 320 of the 390
        // and a fourth would need 430.
        grid.ConstraintCount = 2;
        grid.ChildAlignment = alignment;
        var kids = Enumerable.Range(0, count).Select(i => group.CreateChild("c" + i).Rect()).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Rect());
        for (int i = 0; i < count; i++) Assert.Equal(expected[i], FromTopLeft(group.Rect(), kids[i]));
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_to_its_children_and_the_layout_runs_each_frame()
    {
        var canvas = Canvas.Create("ui");
        var content = canvas.Owner.CreateChild("content").Rect().Place(new Vector2(0.5f, 1), new Vector2(300, 0));
        var v = content.Owner.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.Padding = new RectOffset(0, 0, 20, 20);
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Children(content.Owner, new Vector2(100, 50), new Vector2(100, 50), new Vector2(100, 50));
        _host.Step();
        Assert.Equal(20 + 3 * 50 + 2 * 10 + 20, content.Size.Y, 3);
        // Adding a child is enough for the next step to lay out again: 210 becomes 320, with 100
        // for the child and 10 for one more gap.
        Children(content.Owner, new Vector2(100, 100));
        _host.Step();
        Assert.Equal(20 + 3 * 50 + 100 + 3 * 10 + 20, content.Size.Y, 3);
    }

    [Fact]
    public void Label_preferred_size_feeds_the_layout_and_wraps_at_the_width()
    {
        var group = Parent(new Vector2(200, 400));
        var v = group.AddComponent<VerticalLayoutGroup>();
        // With expansion the label would be stretched to the group's 400, and the height check
        // would pass without any wrapping.
        v.ChildForceExpandHeight = false;
        var label = group.CreateChild("text").AddComponent<Label>();
        label.Font = Rendering.FontTests.Family.Value;
        label.FontSize = 20;
        label.Text = "a fairly long sentence that must wrap over several lines";
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Rect());
        var h = label.RectTransform.Size.Y;
        // More than 2.5 line heights means at least three lines. The label's width has to be
        // settled before its height, because the wrapping depends on it.
        Assert.True(h > label.Font.LineHeight(20) * 2.5f, $"height {h}");
        Assert.Equal(200, label.RectTransform.Size.X, 3);
        Assert.True(label.Measure().Lines.All(l => l.Width <= 200.01f));
    }
}
