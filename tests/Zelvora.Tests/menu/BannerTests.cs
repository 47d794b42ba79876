/*
 * Exercises the banner carousel and the bonus banner on a clock that moves only when a test steps
 * it, so waits of several seconds are exact and cost no real time. Carousel builds a scroller with
 * a given number of alike banners, Seconds turns a time into frames, and the tests then read the
 * scroller's index, offset and dots. Taps are seen through the pending analytics events and opened
 * pages through App.OpenedUrls. The order test steps no frames: it hands its own moment to
 * BannerScroller.ShownOrder.
 */
using Banners;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Menu;

/// <summary>The promo carousel on the stepped clock: order, timings, touch and the banners' taps.</summary>
[Collection("Engine")]
public sealed class BannerTests : IDisposable
{
    private static readonly DateTime Now = new(2027, 3, 10, 12, 0, 0);
    private readonly MenuTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The default window spans the whole year around Now, so a record is in its window unless a
    /// test narrows one end.
    /// </summary>
    private static BannerInfo Record(string key, short priority, string start = "2027-01-01", string end = "2027-12-31") =>
        new() { Key = key, EventId = key, Priority = priority, StartShowTimeStr = start, EndShowTimeStr = end };

    [Fact]
    public void Negative_priorities_go_in_front_nearest_zero_first_and_windows_are_strict()
    {
        // Each left-out record breaks one rule: "late" starts after Now, "over" ends at exactly
        // Now, which a strict window excludes, "bad" has a start that cannot be parsed, and
        // "hidden" is refused by the predicate. The input is unsorted, so the expected order must
        // come from the priorities: -3, -5, the defaults, 0, 7. Zero counts as not negative and
        // goes behind the defaults.
        var remote = new[]
        {
            (Record("p7", 7), "p7"), (Record("m5", -5), "m5"), (Record("z0", 0), "z0"), (Record("m3", -3), "m3"),
            (Record("late", 1, start: "2027-03-11"), "late"), (Record("over", 1, end: "2027-03-10 12:00:00"), "over"),
            (Record("bad", -9, start: "not a date"), "bad"), (Record("hidden", 2), "hidden"),
        };
        var order = BannerScroller.ShownOrder(new[] { "d1", "d2" }, remote, b => b != "hidden", Now);
        Assert.Equal(new[] { "m3", "m5", "d1", "d2", "z0", "p7" }, order);
    }

    /// <summary>
    /// The defaults are set by hand and UpdateBannerViews is called after that, since it is what
    /// makes the scroller take up the new banners. The two frames before let the canvas lay out
    /// first.
    /// </summary>
    private (BannerScroller Scroller, List<ColorAllBanner> Banners) Carousel(int count)
    {
        var scroller = BannerLook.Build(_bed.Canvas(), GameBannerPlacement.daily);
        _bed.Step(2);
        var banners = Enumerable.Range(0, count).Select(i =>
        {
            var o = scroller._content!.Owner.CreateChild("B" + i);
            o.Rect().SizeDelta = new System.Numerics.Vector2(100, 0);
            return o.AddComponent<ColorAllBanner>();
        }).ToList();
        scroller._defaultBanners = banners.ToArray<BaseBanner>();
        scroller.UpdateBannerViews();
        return (scroller, banners);
    }

    /// <summary>
    /// One second is 60 frames. Rounding matters because a product such as 2.9 * 60 may fall just
    /// under 174, and a plain cast would then lose a frame.
    /// </summary>
    private void Seconds(double s) => _bed.Step((int)Math.Round(s * 60));

    [Fact]
    public void A_banner_rests_three_seconds_the_dot_moves_half_way_and_the_strip_wraps()
    {
        var (scroller, _) = Carousel(3);
        Seconds(2.9);
        Assert.Equal((0, 0f, 0), (scroller.CurrentIndex, scroller.ContentX, scroller.Dots!.CurrentIndex));
        Seconds(0.2);                     // 3.1 s: sliding, dot not moved yet
        Assert.True(scroller.IsSliding && scroller.ContentX < 0);
        Assert.Equal(0, scroller.Dots.CurrentIndex);
        Seconds(0.2);                     // 3.3 s: the dot moved half-way through
        Assert.Equal(1, scroller.Dots.CurrentIndex);
        Seconds(0.3);                     // 3.6 s: the slide is over, the next banner shown at 0
        Assert.Equal((1, 0f, false), (scroller.CurrentIndex, scroller.ContentX, scroller.IsSliding));
        // That makes 10.1 s in all, past three periods (9.75 s) and well before the fourth ends at
        // 13 s, so the index has gone 0, 1, 2, 0.
        Seconds(3.25 * 2);                // two more periods of 3.25 s: round to the first again
        Assert.Equal(0, scroller.CurrentIndex);
        Assert.Equal(0, scroller.Dots.CurrentIndex);
    }

    [Fact]
    public void A_single_banner_has_no_dots_no_slide_and_no_drag_but_a_tap_clicks_it()
    {
        var (scroller, _) = Carousel(1);
        Assert.False(scroller.Dots!.Owner.ActiveSelf);
        // Longer than the three seconds' rest after which several banners would slide.
        Seconds(4);
        Assert.False(scroller.IsSliding);
        scroller.PointerDown(600);
        scroller.Drag(300);
        Assert.Equal(0f, scroller.ContentX);
        // The release is at the x of the press and no frame has passed, so it counts as a tap
        // although the pointer was dragged to 300 in between.
        scroller.PointerUp(600);
        Assert.Single(AnalyticsManager.PendingForTests(), p => p.eventKey == "app_game_banner_tapped" && (string)p.parameters["banner"]! == "color");
    }

    [Theory]
    // press x, release x, seconds held -> clicked, index after, dot after
    [InlineData(600, 600, 0.05, true, 0, 0)]     // a tap
    [InlineData(600, 500, 0.05, false, 0, 0)]    // 100 px left: d about 43.5, snaps back, no click
    [InlineData(600, 600, 0.3, false, 0, 0)]     // held too long: no click
    [InlineData(300, 450, 0.05, false, 2, 2)]    // 150 px right: d about -65, the previous banner
    [InlineData(600, 400, 0.05, false, 1, 1)]    // 200 px left: the next banner
    public void Touch_taps_snaps_back_or_turns(float down, float up, double held, bool clicked, int index, int dot)
    {
        var (scroller, _) = Carousel(3);
        scroller.PointerDown(down);
        Seconds(held);
        scroller.Drag(up);
        scroller.PointerUp(up);
        // Long enough for a snap back or a turn to settle at offset 0, but far below the three
        // seconds' rest, so the carousel's own slide cannot change the index being checked.
        Seconds(0.6);
        Assert.Equal(clicked, AnalyticsManager.PendingForTests().Any(p => p.eventKey == "app_game_banner_tapped"));
        Assert.Equal(index, scroller.CurrentIndex);
        Assert.Equal(dot, scroller.Dots!.CurrentIndex);
        Assert.Equal(0f, scroller.ContentX);
    }

    [Fact]
    public void A_press_during_a_slide_is_ignored()
    {
        // Two banners are the fewest that slide. At 3.1 s the slide has begun and is not over;
        // press and release at one x would otherwise be a tap.
        var (scroller, _) = Carousel(2);
        Seconds(3.1);
        Assert.True(scroller.IsSliding);
        scroller.PointerDown(600);
        scroller.PointerUp(600);
        Assert.DoesNotContain(AnalyticsManager.PendingForTests(), p => p.eventKey == "app_game_banner_tapped");
    }

    /// <summary>
    /// The width is checked after scaling: at scale 0.5 the carousel's own rect must be 2160 wide
    /// to still fill the 1080 of the area. The list's top edge must drop by the scaled height, not
    /// the full one, or a gap would open between them.
    /// </summary>
    [Theory]
    [InlineData(1600, 1f)]          // tall enough: full size
    [InlineData(600, 0.675f)]       // short: under half the height
    [InlineData(300, 0.5f)]         // very short: never below half size
    public void A_short_screen_shrinks_the_carousel_and_keeps_the_list_under_it(float height, float scale)
    {
        var area = _bed.Canvas().CreateChild("Area");
        area.Rect().Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(1080, height));
        var list = area.CreateChild("List").Rect();
        var scroller = BannerLook.BuildAbove(area, list, GameBannerPlacement.library);
        _bed.Step(2);

        Assert.Equal(scale, scroller.Owner.GetComponent<TopFit>()!.Scale, 3);
        Assert.Equal(-BannerLook.Height * scale, list.OffsetMax.Y, 2);
        Assert.Equal(1080, scroller.Owner.Rect().Rect.Width * scale, 1);
    }

    [Theory]
    // app-link prefix, pause within the second -> links opened
    [InlineData("https://m.social.example/page?u=", false, new[] { "https://m.social.example/page?u=https://social.example/zelvora", "https://social.example/zelvora" })]
    [InlineData("https://m.social.example/page?u=", true, new[] { "https://m.social.example/page?u=https://social.example/zelvora" })]
    [InlineData("", false, new[] { "https://social.example/zelvora" })]
    [InlineData("social://page/", false, new[] { "https://social.example/zelvora" })]
    public void The_bonus_banner_opens_its_page_once(string prefix, bool paused, string[] opened)
    {
        // The pause falls 0.5 s after the click and the last check at 1.2 s, on either side of the
        // one-second limit. Without a pause the plain page follows the prefixed link; a pause
        // means something else came to the front, so no second link opens. An empty prefix or the
        // non-web one goes straight to the plain page.
        var o = _bed.Canvas().CreateChild("Bonus");
        var banner = o.AddComponent<BonusBanner>();
        banner.AppLinkPrefix = prefix;
        banner.Init(new BannerInfo { Key = "b", EventId = "bonus_fb", LinkTo = "https://social.example/zelvora" });
        banner.OnClick(GameBannerPlacement.library);
        Seconds(0.5);
        if (paused)
        {
            _bed.Game.Host.Pause(true);
            _bed.Game.Host.Pause(false);
        }
        Seconds(0.7);
        Assert.Equal(opened, App.OpenedUrls);
        // Single fails on none and on two, so the tap is reported once even where two links were
        // opened.
        Assert.Equal("bonus_fb", AnalyticsManager.PendingForTests().Single(p => p.eventKey == "app_game_banner_tapped").parameters["banner"]);
    }
}
