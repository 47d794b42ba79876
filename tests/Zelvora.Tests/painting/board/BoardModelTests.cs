using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Painting;

public sealed class BoardModelTests
{
    private static readonly Vector2 Target = new(10, 20);

    private static PageArea Split(int width, int height, Vector2? target = null) =>
        SourceImageHelper.CreatePageInfos(new ImageViewInfo { Width = width, Height = height }, target ?? Target);

    private static string Bounds(IEnumerable<CellRange> ranges) => string.Join(" ", ranges.Distinct().Select(r => $"{r.From}-{r.To}"));

    [Theory]
    [InlineData(8, 15, "0-8", "0-15")] // smaller than a zone both ways: one zone
    [InlineData(10, 21, "0-10", "0-10 10-21")] // one row kept by the nearer size, then a row added; 10.5 rounds to 10
    [InlineData(25, 40, "0-8 8-17 17-25", "0-20 20-40")] // 8.33 is nearer 10 than 12.5
    [InlineData(30, 40, "0-10 10-20 20-30", "0-20 20-40")]
    [InlineData(24, 24, "0-12 12-24", "0-12 12-24")] // 12 and 8 lie equally near 10: the tie keeps two columns
    [InlineData(21, 20, "0-10 10-21", "0-20")] // a column boundary of 10.5 goes to the even 10 ...
    [InlineData(23, 20, "0-12 12-23", "0-20")] // ... and one of 11.5 to the even 12
    [InlineData(12, 24, "0-12", "0-12 12-24")] // only rows get the extra split: one column 12 wide
    [InlineData(1, 50, "0-1", "0-17 17-33 33-50")] // a one-cell strip
    [InlineData(50, 1, "0-10 10-20 20-30 30-40 40-50", "0-1")]
    public void The_zone_split_takes_the_nearest_size_per_axis_and_rounds_half_to_even(int width, int height, string xs, string ys)
    {
        var area = Split(width, height);

        Assert.Equal(xs, Bounds(area.Pages.Select(p => p.XArea)));
        Assert.Equal(ys, Bounds(area.Pages.Select(p => p.YArea)));
        Assert.Equal(area.PagesInColumn * area.PagesInRaw, area.Pages.Length);
        Assert.Null(area.CurrentPage);
        // Zones go column by column, bottom-up within a column: index = column × rows + row.
        Assert.All(area.Pages, p =>
        {
            Assert.Equal(p.ColumnIndex * area.PagesInRaw + p.RowIndex, p.Index);
            Assert.Equal(xs.Split(' ')[p.ColumnIndex], $"{p.XArea.From}-{p.XArea.To}");
            Assert.Equal(ys.Split(' ')[p.RowIndex], $"{p.YArea.From}-{p.YArea.To}");
        });
        Assert.Equal(width * height, area.Pages.Sum(p => p.GetElementsCount()));
    }

    [Fact]
    public void Rows_and_columns_are_not_swapped()
    {
        var area = Split(25, 40);

        Assert.Equal((3, 2), (area.PagesInColumn, area.PagesInRaw));
        Assert.Equal((new CellRange(0, 8), new CellRange(20, 40)), (area.Pages[1].XArea, area.Pages[1].YArea));
        Assert.Equal((new CellRange(8, 17), new CellRange(0, 20)), (area.Pages[2].XArea, area.Pages[2].YArea));
    }

    // Four 2 × 2 zones: 0 bottom-left, 1 top-left, 2 bottom-right, 3 top-right. 'h' is 'a' at half alpha.
    private static readonly string[] Quarters = ["aach", "abce", "bbdd", "bbdf"];

    [Fact]
    public void Numbers_follow_first_appearance_zone_by_zone_from_the_bottom_and_alpha_counts()
    {
        var progress = new bool[4, 4];
        progress[1, 2] = true; // the one 'b' of the top-left zone
        var board = SourceImageHelper.GetImageInfo(Pictures.FromRows(Quarters), progress, new Vector2(2, 2));

        var numbers = board.ColorsMas.Values.Select(c => c.Number).ToArray();
        Assert.Equal(Enumerable.Range(1, 7), numbers);
        Assert.Equal("badfceh", string.Concat(board.ColorsMas.Keys.Select(Letter)));
        Assert.Equal(Pictures.Palette['b'].ToString(), ToColor32(board.Colors[0, 0].Color).ToString()); // cell (0, 0) is bottom-left

        var b = board.GetColorItemInfoByNumber(1)!;
        Assert.Equal((5, 1), (b.Count, b.CompleteCount));
        Assert.True(board.Colors[1, 2].isComplete);
        Assert.Null(board.GetColorItemInfoByNumber(8));

        // The top-left zone meets 'a' first, yet lists its numbers in ascending order.
        var topLeft = board.PageArea.Pages[1];
        Assert.Equal(new[] { 1, 2 }, topLeft.ItemsInfo.Values.Select(i => i.Number));
        Assert.Equal(new[] { (1, 1, 1), (2, 3, 0) }, topLeft.ItemsInfo.Values.Select(i => (i.Number, i.Count, i.CompleteCount)));
        Assert.True(topLeft.IsWorkStarted);
        Assert.Same(topLeft, board.PageArea.FirstWorkPage);
        Assert.Equal(new[] { 5, 6, 7 }, board.PageArea.Pages[3].ItemsInfo.Values.Select(i => i.Number));

        // Picture-wide counts are the sums of the zone counts.
        foreach (var colour in board.ColorsMas.Values)
            Assert.Equal(colour.Count, board.PageArea.Pages.Sum(p => p.GetItemInfoByNumber(colour.Number)?.Count ?? 0));
    }

    private static string Letter(Color colour) => Pictures.Palette.Single(p => p.Value == ToColor32(colour)).Key.ToString();

    private static Color32 ToColor32(Color colour) => colour.ToColor32();

    [Fact]
    public void A_filled_grid_makes_every_number_and_zone_complete()
    {
        var progress = new bool[4, 4];
        ImageProgressData.Cells(progress).Fill(1);
        var board = SourceImageHelper.GetImageInfo(Pictures.FromRows(Quarters), progress, new Vector2(2, 2));

        Assert.All(board.ColorsMas.Values, c => Assert.Equal(c.Count, c.CompleteCount));
        Assert.True(board.PageArea.IsComplete);
        Assert.Null(board.PageArea.FirstWorkPage);
        Assert.All(board.PageArea.Pages, p => Assert.Null(p.GetNextWorkColorItem()));
    }

    [Theory]
    [InlineData(100, 10)]
    [InlineData(399, 10)]
    [InlineData(400, 15)]
    [InlineData(1225, 20)]
    [InlineData(3600, 25)]
    public void The_save_step_grows_with_the_size_class(int cells, int step) => Assert.Equal(step, ImageViewInfo.SaveStepFor(cells));

    private static PageInfo Zone(params (int Number, int Count, int Done)[] items)
    {
        var page = new PageInfo();
        foreach (var (number, count, done) in items)
            page.ItemsInfo.Add(new Color(number / 100f, 0, 0), new ItemInfo { Number = number, Count = count, CompleteCount = done });
        return page;
    }

    [Fact]
    public void The_next_number_moves_up_from_the_pick_and_wraps_to_the_lowest_unfinished()
    {
        var zone = Zone((2, 3, 0), (4, 1, 0), (5, 2, 2), (7, 2, 0));
        Assert.Equal(2, zone.GetNextWorkColorItem()!.Number); // nothing picked yet

        zone.SelectedIndex = 5; // a complete number may be the pick
        Assert.Equal(7, zone.GetNextWorkColorItem()!.Number);

        zone.UseColorAndCheckIsComplete(7);
        Assert.True(zone.UseColorAndCheckIsComplete(7));
        Assert.Equal(2, zone.GetNextWorkColorItem()!.Number);

        Assert.True(zone.UseColorAndCheckIsComplete(4));
        Assert.True(zone.UseColorAndCheckIsComplete(4)); // capped: still complete, count unchanged
        Assert.Equal(1, zone.GetItemInfoByNumber(4)!.CompleteCount);
        Assert.Equal(3, zone.GetCompleteColorCount());
        Assert.Equal(5f / 8f, zone.GetProgress());
        Assert.Equal(1f, zone.GetItemInfoByNumber(2)!.GetProgress());
        Assert.Equal(7, zone.GetMaxColorNumber());
    }

    [Fact]
    public void Using_a_colour_counts_in_the_picture_and_the_open_zone_and_caps_at_the_count()
    {
        var board = SourceImageHelper.GetImageInfo(Pictures.FromRows(Quarters), new bool[4, 4], new Vector2(2, 2));
        var f = board.GetColorItemInfoByNumber(4)!; // one cell, bottom-right zone

        Assert.False(board.UseColor(4)); // no open zone: only the picture counts
        Assert.Equal(1, f.CompleteCount);

        board.PageArea.SetSelectPage(board.PageArea.Pages[2]);
        Assert.True(board.UseColor(4));
        Assert.True(board.UseColor(4));
        Assert.Equal(1, f.CompleteCount);
        Assert.Equal(1, board.PageArea.Pages[2].GetItemInfoByNumber(4)!.CompleteCount);
        Assert.False(board.UseColor(3)); // 'd' has three cells there
    }

    [Theory]
    [InlineData(30, 60, 0, "1 3 4")] // corner of a 3 × 3 grid
    [InlineData(30, 60, 4, "0 1 2 3 5 6 7 8")] // middle
    [InlineData(30, 60, 7, "3 4 5 6 8")] // middle of the right column
    [InlineData(30, 20, 1, "0 2")] // a single row
    [InlineData(30, 20, 0, "1")]
    [InlineData(8, 15, 0, "")]
    public void Neighbours_include_corners_in_index_order(int width, int height, int zone, string expected)
    {
        var area = Split(width, height);
        Assert.Equal(expected, string.Join(" ", area.GetClosestPages(area.Pages[zone]).Select(p => p.Index)));
    }

    [Theory]
    [InlineData(0.74f, 0.26f, 1, 1)]
    [InlineData(0.75f, 1.25f, 2, 2)] // 1.5 and 2.5 cells: halves go to the even cell
    [InlineData(-0.25f, 0.25f, 0, 0)] // -0.5 and 0.5
    public void The_cell_under_a_point_rounds_half_to_even(float x, float z, int i, int j) =>
        Assert.Equal((i, j), GridManager.CellAt(new Vector3(x, 3f, z), Vector3.Zero, 0.5f));

    [Fact]
    public void A_grid_that_does_not_fit_the_picture_is_refused()
    {
        Assert.Throws<ArgumentException>(() => SourceImageHelper.GetImageInfo(Pictures.FromRows(Quarters), new bool[4, 3], Target));
        Assert.Throws<ArgumentOutOfRangeException>(() => Split(4, 4, Vector2.Zero));
    }
}
