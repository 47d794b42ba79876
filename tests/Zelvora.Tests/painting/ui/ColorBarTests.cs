/*
 * Checks how a colour bar deals numbers to pages, colours its chips and follows selection, drags
 * and progress. The first class calls static functions of the bar with plain numbers and needs no
 * scene. The second builds a ColorBarBed of a given width, opens a zone in it, then selects, drags
 * or uses up cells and reads the bar's views and content position. Opening comes before selecting,
 * because the item views looked up by number are set up for a zone. Sizes and positions move over
 * time, so tests call Wait before they read a settled value and skip it where an instant change is
 * the point.
 */
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Painting.UI;

public sealed class ColorBarMathTests
{
    /// <summary>
    /// The width left after both offsets is divided by the step and cut, then raised to at least 1.
    /// For 300 wide with offsets of 10 and a step of 51, 280.2 / 51 = 5.49 gives 5. For 60 wide,
    /// 28.2 / 65 = 0.43 would give 0 and becomes 1, so code that divides by the page size has no
    /// zero to meet.
    /// </summary>
    [Theory]
    // (viewport + 0.2 - 16 - 16) / 65, truncated
    [InlineData(490f, 16f, 16f, 65f, 7)]
    [InlineData(486.8f, 16f, 16f, 65f, 7)] // 455 exactly only with the 0.2
    [InlineData(486.7f, 16f, 16f, 65f, 6)]
    [InlineData(97f, 16f, 16f, 65f, 1)]
    [InlineData(60f, 16f, 16f, 65f, 1)] // narrower than one item: still one per page
    [InlineData(0f, 16f, 16f, 65f, 1)]
    [InlineData(300f, 10f, 10f, 51f, 5)]
    public void Items_per_page_truncate_and_are_never_zero(float viewport, float left, float right, float step, int expected) =>
        Assert.Equal(expected, UIColorBar.ItemsPerPage(viewport, left, right, step));

    /// <summary>
    /// Content moves left as the page rises, so the page is -x / 100 rounded: -60 gives 0.6 and
    /// page 1, while -150 gives 1.5 and -250 gives 2.5, both page 2. A delta beyond 10 either way
    /// turns a page when rounding still yields the current one. At -160 with current page 1
    /// rounding already gives 2, so the flick is ignored. The result stays within 0 and pages - 1.
    /// </summary>
    [Theory]
    // content x in page widths of 100, the drag's last delta, velocityMin 10, current page, pages
    [InlineData(-40f, 0f, 0, 3, 0)]
    [InlineData(-60f, 0f, 0, 3, 1)]
    [InlineData(-50f, 0f, 0, 3, 0)] // a half goes to the even page
    [InlineData(-150f, 0f, 1, 3, 2)]
    [InlineData(-250f, 0f, 2, 4, 2)]
    [InlineData(-20f, -11f, 0, 3, 1)] // leftward flick turns one page on
    [InlineData(-20f, -10f, 0, 3, 0)] // at the threshold only rounds
    [InlineData(-120f, 11f, 1, 3, 0)] // rightward flick turns one page back
    [InlineData(-160f, 11f, 1, 3, 2)] // a flick after the rounding left the page does not add a page
    [InlineData(-200f, -30f, 2, 3, 2)] // the last page stays
    [InlineData(0f, 30f, 0, 3, 0)] // the first page stays
    public void A_drag_ends_on_the_nearest_page_or_one_on_for_a_flick(float x, float delta, int current, int pages, int expected) =>
        Assert.Equal(expected, UIColorBarScroller.PageAfterDrag(x, 100, delta, 10, current, pages));

    /// <summary>
    /// The background numbers come from the hex bytes: 0x10 is 16 / 255 = 0.0627, plus 0.1 is
    /// 0.1627. 0xF8 is 0.9725, less 0.1 is 0.8725, and 0xF0 is 0.9412, less 0.1 is 0.8412.
    /// </summary>
    [Theory]
    [InlineData("#101010", "white", 0.1627f, 0.1627f, 0.1627f, 1f)] // dark: white fill, swatch + 0.1 opaque
    [InlineData("#F8F8F0", "light", 0.8725f, 0.8725f, 0.8412f, 1f)] // light: light-number fill, swatch - 0.1
    public void Chip_colours_keep_the_number_readable(string swatch, string fill, float r, float g, float b, float a)
    {
        var forLight = Color.FromHex("#1E2942");
        var (text, fillColour, back) = UIColorBarItem.ColorsFor(Color.FromHex(swatch), forLight, Color.White);
        // In both rows text and fill end up the same colour, white for the dark swatch and
        // forLight for the light one. The mid swatch in the next test is the case where the two
        // differ.
        Assert.Equal(fill == "white" ? Color.White : forLight, fillColour);
        Assert.Equal(fill == "light" ? forLight : Color.White, text);
        Assert.Equal(r, back.R, 3);
        Assert.Equal(g, back.G, 3);
        Assert.Equal(b, back.B, 3);
        Assert.Equal(a, back.A, 3);
    }

    [Fact]
    public void A_mid_swatch_gets_a_stronger_fill_on_a_soft_white_background()
    {
        // value 0.8 > 0.7 goes down by 0.3; saturation 0.75 >= 0.3 goes down by 0.3
        var swatch = new Color(0.8f, 0.2f, 0.4f);
        // The saturation of 0.75 comes from the channels: (0.8 - 0.2) / 0.8. Neither the dark nor
        // the light rule applies to this swatch, so the fill is derived from the swatch itself.
        var (text, fill, back) = UIColorBarItem.ColorsFor(swatch, Color.Black, Color.White);
        Assert.Equal(Color.White, text);
        // The fill is an RGB colour, so it is turned back into HSV to compare the two parts that
        // were lowered.
        var hsv = new ColorHSV(fill);
        Assert.Equal(0.5f, hsv.value, 3);
        Assert.Equal(0.45f, hsv.saturation, 3);
        Assert.Equal(Color.White with { A = 200 / 255f }, back);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share this name do not
/// step the engine at the same time.
/// </summary>
[Collection("Engine")]
public sealed class ColorBarPagingTests
{
    /// <summary>
    /// The page size is (490.2 - 32) / 65 = 7.05, cut to 7. Seven numbers still fit one page and
    /// leave the scroller off; the eighth opens a second page and turns it on. Sixty numbers need 9
    /// pages, the last holding 4.
    /// </summary>
    [Theory]
    // 490 wide: 7 per page
    [InlineData(1, 1, false)]
    [InlineData(7, 1, false)]
    [InlineData(8, 2, true)]
    [InlineData(60, 9, true)]
    public void Numbers_are_dealt_to_pages_in_zone_order(int numbers, int pages, bool scroller)
    {
        using var bed = new ColorBarBed(490);
        bed.Open(ColorBarBed.Zone(numbers));

        Assert.Equal(7, bed.Bar.PageSize);
        Assert.Equal(Enumerable.Range(1, numbers), bed.Bar.ActiveItems.Select(i => i.Number));
        // Integer division gives the zero-based page: number 7 is (7 - 1) / 7 = 0 and number 8 is
        // 7 / 7 = 1.
        for (int n = 1; n <= numbers; n++) Assert.Equal((n - 1) / 7, bed.PageOf(n));
        Assert.Equal(490 * pages, bed.Bar.Root.SizeDelta.X, 2);
        // The loop runs over the pooled pages, which can outnumber the pages in use, so spare ones
        // must sit at their own multiple of 490 too.
        for (int p = 0; p < bed.Bar.UIColorBarPages.Count; p++)
            Assert.Equal(490 * p, bed.Bar.UIColorBarPages[p].Owner.Rect().AnchoredPosition.X, 2);
        Assert.Equal(scroller, bed.Scroller.Enabled);
        // The scroller and _scrollerRect are enabled in turn, never both, and the dots follow the
        // scroller.
        Assert.Equal(!scroller, bed.Bar._scrollerRect!.Enabled);
        Assert.Equal(scroller, bed.Dots.Owner.ActiveInHierarchy);
        if (scroller) Assert.Equal(pages, bed.Scroller.PagesCount);
    }

    [Fact]
    public void Views_are_pooled_and_a_number_above_twenty_gets_its_own()
    {
        using var bed = new ColorBarBed(490);
        bed.Open(ColorBarBed.Zone(3));
        Assert.Equal(20, bed.Bar.UIColorBarItems.Count);
        Assert.Equal(3, bed.Bar.UIColorBarPages.Count);
        var first = bed.Item(1);

        // This zone holds 20 to 23. Views are looked up by number, so 20 reuses a pooled view and
        // 21, 22 and 23 each add one: 20 + 3 = 23. Item 1 is no longer in the zone and is hidden,
        // yet kept.
        bed.Open(ColorBarBed.Zone(4, first: 20));
        Assert.Same(first, bed.Item(1));
        Assert.False(first.Owner.ActiveSelf);
        Assert.Equal(23, bed.Bar.UIColorBarItems.Count);
        Assert.Equal(new[] { 20, 21, 22, 23 }, bed.Bar.ActiveItems.Select(i => i.Number));
    }

    [Fact]
    public void Items_of_a_page_are_centred_and_a_selected_end_item_fits()
    {
        using var bed = new ColorBarBed(490);
        bed.Open(ColorBarBed.Zone(3));
        // A local function, since the positions must be read afresh after the selection has moved
        // them.
        float[] X() => bed.Bar.UIColorBarPages[0].Items.Select(i => i.rectTransform.AnchoredPosition.X).ToArray();
        Assert.Equal(new[] { -65f, 0f, 65f }, X());

        bed.Bar.SetSelect(new ItemInfo { Number = 1, Count = 10 });
        bed.Wait(0.3f);
        // selected first: 58 + 62 + 62 + 2·3 + extra 7 = 195, from 7 - 97.5
        var x = X();
        // The row starts at 7 - 97.5 = -90.5, and half of the selected 58 puts its centre at
        // -61.5. The second centre is then 1.5 and the third 66.5, whose right edge, 66.5 + 31, is
        // exactly 97.5.
        Assert.Equal(-61.5f, x[0], 2);
        Assert.Equal(-61.5f + 29 + 3 + 31, x[1], 2);
        Assert.Equal(x[1] + 65, x[2], 2);
    }

    [Fact]
    public void Finished_numbers_open_at_the_end_when_the_setting_asks_for_it()
    {
        using var bed = new ColorBarBed(490, endAnimation: 1);
        bed.Open(ColorBarBed.Zone(6, finished: [1, 4]));
        // Unfinished numbers come first and finished ones follow, and each group keeps its
        // ascending order.
        Assert.Equal(new[] { 2, 3, 5, 6, 1, 4 }, bed.Bar.ActiveItems.Select(i => i.Number));
        Assert.True(bed.Item(1).IsComplete);
        Assert.True(bed.Item(1).CompleteItem!.Owner.ActiveSelf);
        Assert.False(bed.Item(1).NumberText!.Owner.ActiveSelf);

        // The changed setting shows its effect with the next Open, which orders the numbers anew.
        bed.EndAnimation = 0;
        bed.Open(ColorBarBed.Zone(6, finished: [1, 4]));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, bed.Bar.ActiveItems.Select(i => i.Number));
        Assert.True(bed.Item(4).IsComplete);
    }

    [Fact]
    public void A_first_selection_on_a_later_page_snaps_there_unless_finished_numbers_move()
    {
        using var bed = new ColorBarBed(490);
        var zone = ColorBarBed.Zone(20);
        bed.Open(zone);
        bed.Bar.SetSelect(zone.GetItemInfoByNumber(16)!);
        bed.Wait(0.6f);
        // Number 16 lies on page (16 - 1) / 7 = 2, so the content stands at -2 × 490 = -980.
        Assert.Equal(-980, bed.ContentX, 1);
        // SelectIndex holds the number itself, not a zero-based position.
        Assert.Equal(16, bed.Bar.SelectIndex);
        // a programmatic page change leaves the dots and the scroller's page alone
        Assert.Equal(0, bed.Dots.CurrentIndex);
        Assert.Equal(0, bed.Scroller.currentPage);

        bed.EndAnimation = 1;
        bed.Open(zone);
        bed.Bar.SetSelect(zone.GetItemInfoByNumber(16)!);
        bed.Wait(0.6f);
        Assert.Equal(0, bed.ContentX, 1);
    }

    [Fact]
    public void Selecting_a_finished_number_keeps_its_check_mark_and_shows_no_progress()
    {
        using var bed = new ColorBarBed(490);
        var zone = ColorBarBed.Zone(5, finished: [3]);
        bed.Open(zone);
        // Number 2 is selected first so that the test also covers the way out: its selection and
        // its progress view must both be gone once 3 is picked.
        bed.Bar.SetSelect(zone.GetItemInfoByNumber(2)!);
        bed.Bar.SetSelect(zone.GetItemInfoByNumber(3)!);
        bed.Wait(0.6f);

        var item = bed.Item(3);
        Assert.Equal(3, bed.Bar.SelectIndex);
        Assert.True(item.IsComplete);
        Assert.True(item.CompleteItem!.Owner.ActiveSelf);
        Assert.False(item.ProgressView!.ActiveSelf);
        Assert.False(bed.Item(2).IsSelect);
        Assert.False(bed.Item(2).ProgressView!.ActiveSelf);
    }

    [Fact]
    public void Progress_fills_and_a_finished_number_animates_into_its_check_mark()
    {
        using var bed = new ColorBarBed(490);
        var zone = ColorBarBed.Zone(3, cells: 4);
        bed.Open(zone);
        var info = zone.GetItemInfoByNumber(2)!;
        bed.Bar.SetSelect(info);
        var item = bed.Item(2);
        Assert.True(item.ProgressView!.ActiveSelf);
        Assert.Equal(0, item.ShownProgress);

        // Use changes the count in the zone's data and SendUseColor tells the bar to show it, so
        // the two go in this order. With 4 cells, one use shows 1 / 4 = 0.25.
        info.Use();
        bed.Bar.SendUseColor(info);
        Assert.Equal(0.25f, item.ShownProgress, 3);
        for (int i = 0; i < 3; i++)
        {
            info.Use();
            bed.Bar.SendUseColor(info);
        }
        Assert.True(item.IsComplete);
        Assert.True(item.IsCompleteAnimationActive);
        // Still running after 1.5 s and over after 1.7 s, so the length of the finishing animation
        // lies between the two. Code that waits for it must allow for that.
        bed.Wait(1.5f);
        Assert.True(item.IsCompleteAnimationActive);
        bed.Wait(0.2f);
        Assert.False(item.IsCompleteAnimationActive);
        Assert.True(item.CompleteItem!.Owner.ActiveSelf);
        Assert.Equal(1, item.CompleteItem.Color.A, 3);
        Assert.False(item.NumberText!.Owner.ActiveSelf);
        Assert.False(item.ProgressView.ActiveSelf);
        // The animation changes size and rotation, so both must be back at rest or the view would
        // be wrong when it is pooled and shown again.
        Assert.Equal(item._idleSize, item.rectTransform.SizeDelta);
        Assert.Equal(0, item.Content!.LocalRotationZ, 3);
    }

    [Fact]
    public void With_moving_finished_numbers_the_bar_re_pages_after_the_animation_once_another_number_is_picked()
    {
        using var bed = new ColorBarBed(490, endAnimation: 1);
        var zone = ColorBarBed.Zone(9, cells: 1);
        bed.Open(zone);
        var one = zone.GetItemInfoByNumber(1)!;
        bed.Bar.SetSelect(one);
        one.Use();
        bed.Bar.SendUseColor(one);
        // The order of the items changes at once while the page views wait, so ActiveItems and
        // PageOf disagree until the bar is paged again.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 1 }, bed.Bar.ActiveItems.Select(i => i.Number));
        Assert.Equal(0, bed.PageOf(1)); // still where it was while it animates

        bed.Bar.SetSelect(zone.GetItemInfoByNumber(2)!);
        bed.Step(2);
        Assert.Equal(0, bed.PageOf(1)); // the old number is still animating: no re-paging yet
        // After the animation number 1 is ninth, on page (9 - 1) / 7 = 1, and number 9 is eighth,
        // on page 7 / 7 = 1. Number 2 now leads page 0.
        bed.Wait(1.7f);
        Assert.Equal(1, bed.PageOf(1));
        Assert.Equal(0, bed.PageOf(2));
        Assert.Equal(1, bed.PageOf(9));
    }

    [Fact]
    public void A_drag_snaps_to_the_page_it_ends_nearest_and_marks_its_dot()
    {
        using var bed = new ColorBarBed(490);
        bed.Open(ColorBarBed.Zone(20));
        var scroller = bed.Scroller;
        // Value and Snap put the content at -300 as a drag would, and the wait lets it settle
        // before the drag ends. Then 300 / 490 = 0.61 rounds to page 1. Unlike a selection, a drag
        // also moves currentPage and the dots.
        scroller.value = -300;
        scroller.Snap(-300);
        bed.Wait(0.6f);
        scroller.OnEndDrag(new Zelvora.Engine.UI.PointerEventData());
        bed.Wait(0.6f);
        Assert.Equal(1, scroller.currentPage);
        Assert.Equal(1, bed.Dots.CurrentIndex);
        Assert.Equal(-490, bed.ContentX, 1);
    }

    [Fact]
    public void Reset_hides_every_view_and_the_bar_fades_in_on_a_zone()
    {
        using var bed = new ColorBarBed(490);
        bed.Open(ColorBarBed.Zone(10));
        // The fade-in needs about a second, whereas ResetView below takes effect at once, with no
        // wait and an alpha of exactly 0.
        bed.Wait(1.1f);
        Assert.Equal(1, bed.Bar.canvasGroup.Alpha, 3);
        bed.Bar.ResetView();
        Assert.Equal(0, bed.Bar.canvasGroup.Alpha);
        Assert.All(bed.Bar.UIColorBarItems.Values, i => Assert.False(i.Owner.ActiveSelf));
        Assert.All(bed.Bar.UIColorBarPages, p => Assert.False(p.Owner.ActiveSelf));
    }

    [Fact]
    public void The_bar_takes_its_top_or_bottom_sizes_and_pages_by_them()
    {
        using var bed = new ColorBarBed(490);
        // The position is applied before Open because the page size is worked out from the offsets
        // and step it brings.
        bed.Bar.ApplyPosition(UIColorBar.Position.Top);
        bed.Open(ColorBarBed.Zone(30));
        // (490.2 - 20) / 51
        Assert.Equal(9, bed.Bar.PageSize);
        var item = bed.Item(1);
        Assert.Equal(new System.Numerics.Vector2(48, 48), item.rectTransform.SizeDelta);
        Assert.Equal((58f, 53f), (item._activeSize.X, item._activeLayoutSize));
        Assert.Equal((0.3f, 0.7f), (item.NumberText!.RectTransform.AnchorMin.Y, item.NumberText.RectTransform.AnchorMax.Y));
        Assert.Equal(new System.Numerics.Vector2(200, 200), bed.Bar._background!.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0, 100), bed.Bar._background.AnchoredPosition);
        Assert.Equal(System.Numerics.Vector2.Zero, bed.Bar.viewport.AnchoredPosition);

        // Applied to an open bar, the new position resizes the existing item views without another
        // Open.
        bed.Bar.ApplyPosition(UIColorBar.Position.Bottom);
        Assert.Equal(new System.Numerics.Vector2(62, 62), item.rectTransform.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0, -99), bed.Bar._background.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(0, 12), bed.Bar.viewport.AnchoredPosition);
        Assert.Equal(16, bed.Bar.LeftOffset);
    }
}
