/*
 * Covers layout that depends on the screen's shape, from the lookup table to the components that
 * use it. The table tests are plain arithmetic and need no engine. The layout and scroll tests
 * build a canvas in a headless host, set component values and step some frames before reading
 * positions, since layout is applied during a step. UiKitState is static, so the layout tests
 * reset it on both sides of the host's life.
 */
using System.Numerics;
using CustomUI;
using TessorUI.Tools;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.core.ui;

public class AspectTableTests
{
    /// <summary>
    /// Between two points the value is linear: 1.25 lies halfway from 1 to 1.5, giving 5, and 1.75
    /// lies halfway from 1.5 to 2, giving 15. Outside the range the nearest end holds, so 0.9 gives
    /// 0 and 2.2 gives 20.
    /// </summary>
    private static readonly AspectValue[] Points = { new(1, 0), new(1.5f, 10), new(2, 20) };

    [Theory]
    [InlineData(1.25f, 5f)]
    [InlineData(1.75f, 15f)]
    [InlineData(0.9f, 0f)]
    [InlineData(2.2f, 20f)]
    [InlineData(1.5f, 10f)]
    public void Interpolates_between_points_and_holds_the_ends(float aspect, float expected)
    {
        Assert.Equal(expected, AspectTable.Lookup(Points, aspect)!.Value, 3);
        // the editor's order does not matter
        Assert.Equal(expected, AspectTable.Lookup(Points.Reverse().ToList(), aspect)!.Value, 3);
    }

    [Fact]
    public void Default_points_give_the_usual_screens_their_values()
    {
        var defaults = new List<AspectValue> { new(1.3333f, 0), new(1.7778f, 1) };
        // (1.6 - 1.3333) / (1.7778 - 1.3333) = 0.2667 / 0.4445, about 0.6.
        Assert.Equal(0.6f, AspectTable.Lookup(defaults, 1.6f)!.Value, 2);
        Assert.Equal(0f, AspectTable.Lookup(defaults, 1.3333f)!.Value, 3);
        Assert.Equal(1f, AspectTable.Lookup(defaults, 2.1f)!.Value, 3);
    }

    /// <summary>
    /// In the second case 1.75 lies halfway between 1.5 and 2. Starting from the later duplicate
    /// gives (30 + 20) / 2 = 25, while the earlier one would give 15, so an unstable sort could
    /// change the result.
    /// </summary>
    [Theory]
    // two points at one aspect above the screen's: no division by zero, the first point holds
    [InlineData(new[] { 2f, 2f }, new[] { 5f, 7f }, 1.0f, 5f)]
    // duplicates keep their order (stable sort): the later one starts the next segment
    [InlineData(new[] { 1f, 1.5f, 1.5f, 2f }, new[] { 0f, 10f, 30f, 20f }, 1.75f, 25f)]
    [InlineData(new[] { 1.5f }, new[] { 8f }, 0.5f, 8f)]
    public void Duplicate_and_single_points(float[] aspects, float[] values, float aspect, float expected)
    {
        var points = aspects.Zip(values, (a, v) => new AspectValue(a, v)).ToList();
        var result = AspectTable.Lookup(points, aspect);
        Assert.NotNull(result);
        // Interpolating between two points of equal aspect would divide by zero and give NaN or
        // infinity; this check reports that case separately from a merely wrong value.
        Assert.True(float.IsFinite(result.Value));
        Assert.Equal(expected, result.Value, 3);
    }

    [Fact]
    public void An_empty_table_gives_nothing() => Assert.Null(AspectTable.Lookup(new List<AspectValue>(), 1.5f));
}

/// <summary>Layout components on a 540x960 window with the portrait reference canvas (scale 0.5).</summary>
[Collection("Engine")]
public sealed class AspectLayoutTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AspectLayoutTests()
    {
        // Static UI state is cleared before the host starts, so that nothing left by an earlier
        // test reaches the new canvas.
        UiKitState.ResetForTests();
        _host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
    }

    public void Dispose()
    {
        _host.Dispose();
        UiKitState.ResetForTests();
    }

    private static SceneObject Root() => Canvas.Create("ui").Owner;

    [Fact]
    public void Ordered_vertical_group_stacks_by_rank_with_unranked_as_zero()
    {
        var group = Root().CreateChild("Group");
        group.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 900));
        var layout = group.AddComponent<CustomVerticalLayoutGroup>();
        // With height control and forced expansion off, the children keep their own height of 100
        // and the spare space of the 900 high group is not shared out among them.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        // The children are created in the order 2, none, 1, so neither sibling order nor its
        // reverse could produce the expected stack.
        var ranked2 = group.CreateChild("two");
        ranked2.AddComponent<LayoutOrderPosition>().Position = 2;
        var unranked = group.CreateChild("none");
        var ranked1 = group.CreateChild("one");
        ranked1.AddComponent<LayoutOrderPosition>().Position = 1;
        foreach (var c in new[] { ranked2, unranked, ranked1 }) c.Rect().SizeDelta = new Vector2(100, 100);
        _host.Step(2);
        float Y(SceneObject o) => o.Rect().AnchoredPosition.Y;
        Assert.True(Y(unranked) > Y(ranked1) && Y(ranked1) > Y(ranked2), $"{Y(unranked)} {Y(ranked1)} {Y(ranked2)}");
        // Children of height 100 stacked from the top have their centres 50, 150 and 250 below it,
        // and Y grows upward.
        Assert.Equal(-50, Y(unranked), 3);
        Assert.Equal(-150, Y(ranked1), 3);
        Assert.Equal(-250, Y(ranked2), 3);
    }

    [Fact]
    public void Centred_grid_keeps_a_lone_child_in_the_left_column()
    {
        var gridObject = Root().CreateChild("Grid");
        gridObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        var grid = gridObject.AddComponent<CustomGridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(200, 200);
        grid.Spacing = new Vector2(20, 20);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var child = gridObject.CreateChild("only");
        _host.Step(2);
        // a full row is 420 wide, centred in 600: it starts at 90; the lone cell's centre sits at 190
        Assert.Equal(190, child.Rect().AnchoredPosition.X, 3);

        // the engine's own grid centres the row it has
        var plain = Root().CreateChild("Plain");
        plain.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        var plainGrid = plain.AddComponent<GridLayoutGroup>();
        plainGrid.Constraint = GridConstraint.FixedColumnCount;
        plainGrid.ConstraintCount = 2;
        plainGrid.CellSize = new Vector2(200, 200);
        plainGrid.Spacing = new Vector2(20, 20);
        plainGrid.ChildAlignment = TextAnchor.UpperCenter;
        var centred = plain.CreateChild("only");
        _host.Step(2);
        // Here the row counts as one cell wide: (600 - 200) / 2 = 200 is its left edge, and half a
        // cell more gives 300.
        Assert.Equal(300, centred.Rect().AnchoredPosition.X, 3);
    }

    [Fact]
    public void Horizontal_padding_truncates_toward_zero()
    {
        var group = Root().CreateChild("Group");
        group.AddComponent<VerticalLayoutGroup>().Padding = new RectOffset(1, 1, 7, 9);
        // A table with one point gives its values at any aspect, so the window's shape plays no
        // part. The two numbers are the left and right padding.
        group.AddComponent<AspectDependentHorizontalPadding>()._values = new() { new(1, 12.9f, -3.7f) };
        _host.Step(2);
        var padding = group.GetComponent<VerticalLayoutGroup>()!.Padding;
        // 12.9 becomes 12 and -3.7 becomes -3; rounding down would give -4. The top and bottom
        // values 7 and 9 must come through untouched.
        Assert.Equal(new RectOffset(12, -3, 7, 9), padding);
    }

    [Fact]
    public void Aspect_elements_apply_on_start_and_again_when_the_window_changes_shape()
    {
        var text = Root().CreateChild("Text").AddComponent<Label>();
        text.BestFit = true;
        var size = text.Owner.AddComponent<AspectDependentFontSize>();
        size._values = new() { new(1.3333f, 40), new(1.7778f, 60) };
        _host.Step(2);
        // 960 / 540 is a hair under 1.7778, so the lookup gives just below 60 and rounding brings
        // it to 60. Truncation would give 59.
        Assert.Equal(60, text.FontSize); // 960 / 540 = 1.7778
        Assert.Equal(60, text.BestFitMaxSize);
        // Only the width changes and no component is touched, so the new size has to come from the
        // element noticing the new aspect during the next steps.
        Zelvora.Engine.App.ScreenWidth = 720; // 960 / 720 = 1.3333
        _host.Step(2);
        Assert.Equal(40, text.FontSize);
        Assert.Equal(1.3333f, AspectDependentElement.Aspect, 3);
    }

    /// <summary>
    /// Both values are exact in binary, so these are true ties: 22.5 goes down to 22 and 23.5 up to
    /// 24. Rounding halves up would give 23 for the first.
    /// </summary>
    [Theory]
    [InlineData(22.5f, 22)]
    [InlineData(23.5f, 24)]
    public void Font_size_rounds_halves_to_even(float value, int expected)
    {
        var text = Root().CreateChild("Text").AddComponent<Label>();
        text.Owner.AddComponent<AspectDependentFontSize>()._values = new() { new(1, value) };
        _host.Step(2);
        Assert.Equal(expected, text.FontSize);
    }

    [Fact]
    public void Scale_follows_the_parent_width()
    {
        var parent = Root().CreateChild("Parent");
        parent.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 100));
        var child = parent.CreateChild("Child");
        child.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100));
        child.AddComponent<ScaleXWithParectRectWidth>();
        _host.Step(2);
        // The scale is the parent's width over the child's own: 600 / 300 = 2, and 600 / 150 = 4
        // after the resize. It goes to X and Y alike, while Z stays 1.
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LocalScale);
        child.Rect().SizeDelta = new Vector2(150, 100);
        _host.Step(2);
        Assert.Equal(new Vector3(4, 4, 1), child.Transform.LocalScale);
    }
}

[Collection("Engine")]
public sealed class ScrollTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scroll_moves_its_bends_round_its_position_and_follows_it()
    {
        var paper = Canvas.Create("ui").Owner.CreateChild("Paper");
        // The paper starts at x = 30 and is 400 wide, so its mesh reaches 200 to either side of
        // its middle, well past both bends.
        paper.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 100), new Vector2(30, 0));
        var image = paper.AddComponent<Image>();
        var right = paper.AddComponent<MeshBend>();
        var left = paper.AddComponent<MeshBend>();
        left.Direction = -1;
        right.Radius = left.Radius = 20;
        var scroll = paper.AddComponent<Scroll>();
        scroll.gap = 100;
        _host.Step(2);
        scroll.pos = 10;
        _host.Step(2);
        // The centres are pos + gap = 10 + 100 and pos - gap = 10 - 100, the latter for the bend
        // with direction -1. The paper itself moves to its starting x plus pos, 30 + 10 = 40.
        Assert.Equal((110f, -90f), (right.Center, left.Center));
        Assert.Equal(40, paper.Rect().AnchoredPosition.X, 3);

        // flat between the bends; rolled (never past the rod) and shaded beyond them
        var mesh = image.RebuildIfNeeded(1);
        // Vertices beyond a bend wrap round a rod of radius 20, so none may lie further out than
        // the bend's centre plus that radius. The extra 0.01 absorbs float error.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Position.X, -90 - 20 - 0.01f, 110 + 20 + 0.01f));
        Assert.Contains(mesh.Vertices, v => Math.Abs(v.Position.X) < 50 && v.Color.R == 1);
        Assert.Contains(mesh.Vertices, v => v.Position.X > 110 && v.Color.R < 1);
    }
}
