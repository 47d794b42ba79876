/*
 * Exercises the two-column picture grid, first through its static row and position arithmetic,
 * then as a live component on a headless canvas. The live tests build it with one helper that
 * waits until it is initialised, and the scrolling ones move its content rectangle by hand before
 * comparing which keys the tiles hold. Generated keys count down from 1000, so item i has key 1000
 * - i and the expected keys follow from that. The pool of tiles has a fixed size: scrolling
 * rebinds tiles to other items instead of adding new ones.
 */
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Menu;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// bed installs its managers in static state.
/// </summary>
[Collection("Engine")]
public sealed class GridTests : IDisposable
{
    private readonly MenuTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Item i lies in row i / 2, and the grid opens up to two rows above it. Item 10 is in row 5; a
    /// correction of 2 gives row 3, whose first item is 6. Near the top the correction shrinks with
    /// the row, so the result stays at row 0, as it does for index -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, -1, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(2, 0, 1, 0)]
    [InlineData(3, 0, 1, 0)]
    [InlineData(4, 0, 2, 0)]
    [InlineData(10, 3, 2, 6)]
    [InlineData(11, 3, 2, 6)]
    public void The_opening_row_follows_the_start_item(int startIndex, int row, int correction, int firstItem)
    {
        Assert.Equal(row, DynamicLibrary.StartRow(startIndex));
        Assert.Equal(correction, DynamicLibrary.Correction(startIndex));
        Assert.Equal(firstItem, DynamicLibrary.StartItem(startIndex));
    }

    /// <summary>
    /// Two cells make a row, rounded up, and the button takes one cell: 5 items and the button
    /// still fill 3 rows, while 6 items and the button need 7 cells and so a fourth row.
    /// </summary>
    [Theory]
    [InlineData(5, false, 3)]
    [InlineData(5, true, 3)]
    [InlineData(6, true, 4)]
    [InlineData(0, false, 0)]
    public void Rows_count_the_free_first_cell(int items, bool button, int rows) =>
        Assert.Equal(rows, DynamicLibrary.Rows(items, button));

    /// <summary>
    /// Gaps lie only between rows, so n rows have n - 1 of them: 7 * 100 + 6 * 10 = 760.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 100f)]
    [InlineData(2, 210f)]
    [InlineData(7, 760f)]
    public void Row_heights_have_no_gap_below_two_rows(int rows, float height) =>
        Assert.Equal(height, DynamicScrollSwapper.H(rows, 100, 10));

    [Fact]
    public void Cells_sit_left_and_right_of_the_centre_line_row_by_row()
    {
        Assert.Equal(new System.Numerics.Vector2(-50, -20), DynamicLibrary.CellPosition(0, 100, 20));
        Assert.Equal(new System.Numerics.Vector2(50, -20), DynamicLibrary.CellPosition(1, 100, 20));
        // Cell 4 is the left cell of row 2, so its y is -20 - 2 * 100 = -220.
        Assert.Equal(new System.Numerics.Vector2(-50, -220), DynamicLibrary.CellPosition(4, 100, 20));
    }

    /// <summary>
    /// Returns a grid that is initialised and has had three more frames to settle. The count is
    /// used only when no pictures are passed.
    /// </summary>
    private DynamicLibrary Grid(int count, string startKey = "", bool button = false, List<ImageInfo>? pictures = null)
    {
        pictures ??= MenuTestBed.Catalogue(count);
        // The facade is created for the first grid of a test only, as it is shared through the
        // bed.
        if (_bed.Progress == null) _bed.UseProgress(pictures);
        var grid = GridLook.Build<DynamicLibrary, ImageInfo, ImageView>(_bed.Canvas(), "Grid", (p, s) => TileLook.PictureTile(p, s));
        grid.Initialize(pictures, LevelStartSource.library, null, startKey, reorder: false, addButtonAtFirst: button);
        _bed.Game.Host.Until("the expected state", () => grid.Inited);
        _bed.Step(3);
        return grid;
    }

    /// <summary>
    /// Lists the keys in item order, as InfoViews keeps them, with null for a tile that is hidden
    /// or whose content is. A key left on a hidden tile therefore does not count as shown.
    /// </summary>
    private static string?[] Bound(DynamicLibrary grid) =>
        grid.InfoViews!.Items.Select(t => t.Owner.ActiveSelf && t._content!.ActiveSelf ? t.Info?.Key : null).ToArray();

    [Fact]
    public void Five_items_bind_five_tiles_and_hide_the_rest_the_last_in_the_left_column()
    {
        var grid = Grid(5);
        var shown = grid.PoolImageViews.Where(t => t._content!.ActiveSelf).ToList();
        Assert.Equal(5, shown.Count);
        // The whole pool exists even for a short list; the nine tiles without an item only hide
        // their content.
        Assert.Equal(14, grid.PoolImageViews.Count);
        // Key 0996 is item 4, which stands alone in row 2 and so belongs in the left column.
        var last = shown.Single(t => t.Info!.Key == "0996");
        Assert.Equal(DynamicLibrary.CellPosition(4, grid.CellSize, grid._topOffset), last._rectTransform!.AnchoredPosition);
        Assert.True(last._rectTransform.AnchoredPosition.X < 0);
    }

    /// <summary>
    /// The button occupies cell 0, which shifts each item by one cell: item 0 goes to the right of
    /// row 0 and item 1 to the left of row 1.
    /// </summary>
    [Fact]
    public void With_the_first_cell_free_item_0_is_on_the_right()
    {
        var grid = Grid(5, button: true);
        var first = grid.PoolImageViews.Single(t => t.Info?.Key == "1000");
        var second = grid.PoolImageViews.Single(t => t.Info?.Key == "0999");
        Assert.True(first._rectTransform!.AnchoredPosition.X > 0);
        Assert.True(second._rectTransform!.AnchoredPosition.X < 0);
        Assert.True(second._rectTransform.AnchoredPosition.Y < first._rectTransform.AnchoredPosition.Y);
    }

    [Fact]
    public void Opening_at_a_key_starts_the_tiles_rows_before_it()
    {
        var pictures = MenuTestBed.Catalogue(40);
        var grid = Grid(40, startKey: pictures[10].Key!, pictures: pictures);
        var tracker = grid._dynamicScrollSwapper!;
        // Item 10 is in row 5, and the tiles start two rows earlier, at row 3 and item 6.
        Assert.Equal(3, tracker.CurrentIndex);
        Assert.Equal(6, grid.InfoViews!.StartIndex);
        Assert.Equal(pictures[6].Key, grid.InfoViews.Items[0].Info!.Key);
        // The content is scrolled to row 5, the row of the key itself, not to row 3 where the
        // tiles start.
        Assert.Equal(tracker.GetH(5, 0) + grid._topOffset - DynamicScrollSwapper.OpenedRowCorrection,
            grid.Owner.Rect().AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Scrolling_one_row_moves_two_tiles_and_back_again()
    {
        var grid = Grid(100);
        var tracker = grid._dynamicScrollSwapper!;
        var before = Bound(grid);
        var content = grid.Owner.Rect();
        float step = grid.CellSize;
        // far enough that the viewport's bottom passes the tiles' last row
        float y = tracker.PoolHeight - tracker.ViewportHeight + step * 0.5f;
        // Setting the position alone is not relied on to move tiles; the explicit Scrolled call
        // makes the tracker handle it without stepping a frame.
        content.AnchoredPosition = content.AnchoredPosition with { Y = y };
        tracker.Scrolled();

        var after = Bound(grid);
        Assert.Equal(1, tracker.CurrentIndex);
        Assert.Equal(2, grid.InfoViews!.StartIndex);
        // One row is two items, so the twelve tiles still in range must show the same keys, two
        // places further forward.
        Assert.Equal(before[2..], after[..12]);
        // The two tiles freed at the top now hold items 14 and 15, that is 1000 - 14 and 1000 -
        // 15.
        Assert.Equal(new string?[] { "0986", "0985" }, after[12..]);

        content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        tracker.Scrolled();
        Assert.Equal(before, Bound(grid));
    }

    [Fact]
    public void A_long_fast_scroll_and_the_way_back_to_the_top_keep_tiles_and_rows_paired()
    {
        var grid = Grid(1000);
        var tracker = grid._dynamicScrollSwapper!;
        var content = grid.Owner.Rect();
        content.AnchoredPosition = content.AnchoredPosition with { Y = tracker.FullHeight - tracker.ViewportHeight };
        tracker.Scrolled();                         // hundreds of rows in one call

        // Two items per row tie the first bound item to the first row; a jump that lost count of
        // either would break this equality.
        Assert.Equal(tracker.CurrentIndex * 2, grid.InfoViews!.StartIndex);
        Assert.True(tracker.CurrentIndex > 400);
        // Key 0001 is item 999, the last one, so the end of the list is really bound.
        Assert.Contains("0001", Bound(grid));

        grid.MoveToTop();
        _bed.Step(3);
        Assert.Equal(0, tracker.CurrentIndex);
        Assert.Equal(new string?[] { "1000", "0999" }, Bound(grid)[..2]);
    }

    [Fact]
    public void Scrolling_a_long_list_through_holds_no_more_pictures_than_the_tiles_and_the_cache()
    {
        var grid = Grid(300);
        var tracker = grid._dynamicScrollSwapper!;
        var content = grid.Owner.Rect();
        // Steps of 0.7 of a cell are shorter than a row, so no row is skipped, and each step runs
        // a frame for the pictures to load and be released.
        for (float y = 0; y < tracker.FullHeight; y += grid.CellSize * 0.7f)
        {
            content.AnchoredPosition = content.AnchoredPosition with { Y = y };
            _bed.Step();
        }
        // 300 items make 150 rows and the tiles cover 7, so an index above 140 shows the scroll
        // came close to the end.
        Assert.True(tracker.CurrentIndex > 140);
        Assert.InRange(TileTextures.Alive, 1, DynamicLibrary.PoolSize + TileTextures.CacheSize);
        Assert.True(TileTextures.Held <= DynamicLibrary.PoolSize);
    }

    [Fact]
    public void A_new_list_under_the_grid_lays_it_out_again()
    {
        var grid = Grid(30);
        var shorter = MenuTestBed.Catalogue(3);
        grid.Initialize(shorter, LevelStartSource.library, null, "", false, false);
        _bed.Step(3);
        Assert.Equal(3, grid.PoolImageViews.Count(t => t._content!.ActiveSelf));
        // Three items need 2 rows. CellSize already includes the gap of 10, so it is taken off to
        // get the bare row height that H expects.
        Assert.Equal(DynamicScrollSwapper.H(2, grid.CellSize - 10, 10) + grid._topOffset + grid._buttonOffset, grid._dynamicScrollSwapper!.FullHeight, 2);
    }

    /// <summary>The graphics of a tile that would reach the screen: anything active under its root.</summary>
    private static List<string> DrawnParts(ImageView tile) =>
        tile.Owner.GetComponentsInChildren<Graphic>()
            .Where(g => g.IsActiveAndEnabled && g.Owner.ActiveInHierarchy)
            .Select(g => g.Owner.Name).ToList();

    [Theory]
    [InlineData(3, 1)]
    [InlineData(5, 4)]
    [InlineData(2, 0)]
    public void A_shorter_list_leaves_nothing_of_a_tile_past_its_end(int before, int after)
    {
        // Set before the grid is built, so that the tiles find the difficulty preview switched on.
        _bed.Game.UseRemoteValues(("picture_difficulty_preview", "1"));
        var grid = Grid(before);
        // every tile in use shows its letter, as the library does with the difficulty preview on
        foreach (var t in grid.PoolImageViews.Where(t => t.IsReady)) t.SetDailyNumber(3);
        // Guards the test itself: without visible letters beforehand, finding none afterwards
        // would prove nothing.
        Assert.All(grid.PoolImageViews.Where(t => t.Info != null), t => Assert.True(t._difficultyView!.ActiveSelf));

        grid.Initialize(MenuTestBed.Catalogue(after), LevelStartSource.library, null, "", false, false);
        _bed.Step(3);

        // Both catalogues start at key 1000, so the shorter one is a prefix of the longer. A tile
        // that keeps an old Info beyond the new end is recognised by its key.
        var past = grid.PoolImageViews.Where(t => t.Info == null || !MenuTestBed.Catalogue(after).Any(p => p.Key == t.Info.Key)).ToList();
        Assert.Equal(DynamicLibrary.PoolSize - after, past.Count);
        // Looks at the graphics themselves rather than at the content object, so a letter drawn
        // outside the hidden content would be found too.
        Assert.All(past, t => Assert.Empty(DrawnParts(t)));
        Assert.Equal(after, grid.PoolImageViews.Count(t => DrawnParts(t).Count > 0));
    }

    [Fact]
    public void The_preorder_example_keeps_the_ordered_pictures_on_top_and_stores_the_next_key()
    {
        ApplicationData.PreorderedPackTimestampActive.Set(true);
        var items = new[] { "z", "y", "x", "w" }.Select(k => new ImageInfo { Key = k }).ToList();
        DynamicLibrary.ApplyPreorder(items, ["x", "y"], ApplicationData.PreorderKey, ApplicationData.PreorderedPackTimestampActive.Value);
        // The ordered keys come first in the sequence of the order list, x before y, although the
        // items had y before x; the others keep their places.
        Assert.Equal("x,y,z,w", string.Join(",", items.Select(i => i.Key)));
        // The stored key is that of the first picture after the ordered ones.
        Assert.Equal("z", ApplicationData.PreorderKey.Value);
    }
}
