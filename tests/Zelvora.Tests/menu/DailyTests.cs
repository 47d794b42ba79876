/*
 * Checks the daily calendar at two levels. The first class calls the month list, layout arithmetic
 * and new-day rule directly with fixed dates and sizes. The second opens the menu on its daily tab
 * under a simulated clock and inspects the scroller, its pooled tiles and the banner. Its
 * catalogue has one deliberate gap, 7 March 2022, which several tests use to see how a day without
 * a picture is shown and reported.
 */
using System.Numerics;

namespace Zelvora.Tests.Menu;

/// <summary>
/// Needs no engine or window: dates and sizes are passed in and the results compared.
/// </summary>
public sealed class DailyCalendarTests
{
    /// <summary>
    /// Writes a month as year-month:days, with + when it is open and the year label in brackets
    /// when it is not zero, so one string covers the whole list.
    /// </summary>
    private static string Show(IEnumerable<DailyCalendar.MonthEntry> months) =>
        string.Join(" ", months.Select(m => $"{m.Year}-{m.Month}:{m.Days}{(m.Expanded ? "+" : "")}{(m.YearLabel != 0 ? $"[{m.YearLabel}]" : "")}"));

    /// <summary>
    /// Today is not counted: 15 March gives 14 days, and 1 March gives none, so March is absent.
    /// January carries the label of the year that ended before it.
    /// </summary>
    [Theory]
    [InlineData("2022-03-15", null, "2021-12:31 2022-1:31[2021] 2022-2:28 2022-3:14+")]
    [InlineData("2022-03-01", null, "2021-12:31 2022-1:31[2021] 2022-2:28")]          // no header, nothing open
    [InlineData("2022-03-15", "2022-01-20", "2021-12:31 2022-1:31+[2021] 2022-2:28 2022-3:14")]
    [InlineData("2021-12-01", null, "")]
    [InlineData("2023-01-02", null, "2021-12:31 2022-1:31[2021] 2022-2:28 2022-3:31 2022-4:30 2022-5:31 2022-6:30 2022-7:31 2022-8:31 2022-9:30 2022-10:31 2022-11:30 2022-12:31 2023-1:1+[2022]")]
    public void Months_from_December_2021_show_their_days_and_open_the_played_or_the_current_month(string today, string? current, string expected)
    {
        // Null stands for no played picture, in which case the current month is the one to open.
        var c = current == null ? (DateTime?)null : DateTime.Parse(current, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, Show(DailyCalendar.Months(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture), c)));
    }

    [Fact]
    public void A_330_wide_calendar_and_its_cell_keys()
    {
        float ph = DailyCalendar.PictureHeight(330);
        Assert.Equal(160, ph);
        // 31 days in two columns take 16 rows: 16 * 160 - 10 + 19 = 2569, plus the header's 43
        // gives 2612.
        Assert.Equal(2612, DailyCalendar.HeaderHeight + DailyCalendar.ExpandedHeight(31, ph));
        // Neighbouring months lie 40 apart even across a year's end, which leaves room for 31 days
        // in each.
        Assert.Equal(40, DailyCalendar.CellKey(20, 2022, 1) - DailyCalendar.CellKey(20, 2021, 12));
        // The entries give days, open and year label. The open month ends at 5 + 43 + 1129 = 1177;
        // the closed one adds its header of 43, then 26 for the label and 13 of spacing, so the
        // third starts at 1259.
        var (headers, labels, length) = DailyCalendar.Layout(new[] { (14, true, false), (28, false, true), (31, false, false) }, ph, 26);
        Assert.Equal(new[] { -5f, -(5 + 43 + (160 * 7 - 10 + 19)), -(1177 + 43 + 26 + 13) }, headers);
        Assert.Equal(-(1177 + 43), labels[1]);
        Assert.Null(labels[0]);
        Assert.Equal(1259 + 43 + 5, length);
        // Cell 0 is in the left column just below the header, at -5 - 43 = -48. Cell 3 is in the
        // right column one row down, at -48 - 160 = -208.
        Assert.Equal((-80f, -48f), DailyCalendar.Cell(0, -5, ph));
        Assert.Equal((80f, -208f), DailyCalendar.Cell(3, -5, ph));
    }

    /// <summary>
    /// The calendar date decides, not the time passed: 23:59 to 08:00 is about eight hours and
    /// counts, while 00:01 to 08:00 is nearly as long and does not.
    /// </summary>
    [Theory]
    [InlineData("2024-05-02 08:00", "2024-05-01 23:59", true)]
    [InlineData("2024-05-02 08:00", "2024-05-02 00:01", false)]   // a second launch the same day
    [InlineData("2024-05-02 08:00", "1999-01-01 00:00", true)]    // the first launch
    public void The_badge_marks_the_first_launch_of_a_new_day(string now, string previous, bool shown)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(shown, DailyBadge.NewDay(DateTime.Parse(now, c), DateTime.Parse(previous, c)));
    }
}

[Collection("Engine")]
public sealed class DailyTabTests : IDisposable
{
    private readonly MenuTestBed _bed = new();
    /// <summary>
    /// Fields initialise in textual order, so the clock is set once the bed exists and before the
    /// constructor body runs.
    /// </summary>
    private readonly IDisposable _clock = Tools.WallClock.Use(() => new DateTime(2022, 3, 15, 10, 0, 0));

    public DailyTabTests()
    {
        var pictures = MenuTestBed.Catalogue(4);
        // Adds a picture for each day from 1 December 2021 up to and including today, 15 March
        // 2022, except 7 March.
        for (var day = new DateTime(2021, 12, 1); day < new DateTime(2022, 3, 16); day = day.AddDays(1))
            if (day != new DateTime(2022, 3, 7))
                pictures.Add(new ImageInfo { Key = $"d{day:yyyyMMdd}", daily = true, dailyDate = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) });
        _bed.UseProgress(pictures, finished: ["d20220310", "d20220311"]);
        _bed.UseWindows();
    }

    /// <summary>
    /// The bed goes first, so its teardown still runs on the simulated day.
    /// </summary>
    public void Dispose()
    {
        _bed.Dispose();
        _clock.Dispose();
    }

    /// <summary>
    /// Steps 30 frames so the tab is built before it is inspected; Single throws unless the menu
    /// has exactly one daily tab.
    /// </summary>
    private (MenuWindow Menu, DailyTab Tab) Open()
    {
        var menu = _bed.Windows!.OpenMenuWindow();
        menu.Init(MenuWindowTabType.Daily);
        _bed.Step(30);
        return (menu, menu.TabController!._tabs.OfType<DailyTab>().Single());
    }

    [Fact]
    public void The_calendar_shows_its_months_counts_and_the_tiles_of_the_current_month()
    {
        var scroller = Open().Tab.Scroller!;
        Assert.Equal(new[] { 12, 1, 2, 3 }, scroller.Headers.Select(h => h.month));
        Assert.Equal(new[] { false, false, false, true }, scroller.Headers.Select(h => h.Active));
        // Two finished pictures out of days 1 to 14. The total includes 7 March, although that day
        // has no picture.
        Assert.Equal("2<sprite=0>14", scroller.Headers[3].CounterText);
        Assert.Equal("2021", scroller.Headers[1].yearView!.Text);
        // Yesterday's tile is in view without scrolling.
        Assert.Contains(DailyCalendar.CellKey(14, 2022, 3), scroller.ActiveImages.Keys);
        Assert.Equal("d20220314", scroller.ActiveImages[DailyCalendar.CellKey(14, 2022, 3)].Info!.Key);
    }

    [Fact]
    public void Scrolling_through_makes_no_tiles_once_the_pools_have_grown_and_only_visible_cells_have_tiles()
    {
        var tab = Open().Tab;
        var scroller = tab.Scroller!;
        scroller.Headers[0].SetActive(true);     // December too: a long list
        var content = scroller._content!;
        // Scrolls from top to bottom in steps of 150 and returns to the top, so both passes start
        // from the same position.
        void Pass()
        {
            for (float y = 0; y < content.SizeDelta.Y; y += 150)
            {
                scroller.ChangeScrollPosition(y);
                Assert.True(scroller.ActiveImages.Count <= 8, $"{scroller.ActiveImages.Count} tiles at {y}");
            }
            scroller.ChangeScrollPosition(0);
        }
        using var log = new Zelvora.TestSupport.LogCapture();
        Pass();
        // The first pass may create tiles; an unchanged number after the second shows that they
        // were reused.
        int made = scroller.TilesMade;
        Pass();
        Assert.Equal(made, scroller.TilesMade);
        // the day without a picture is reported as it comes into view
        Assert.True(log.Count(l => l.Contains("missing daily picture 07.03.2022", StringComparison.Ordinal)) >= 1);
    }

    [Fact]
    public void A_day_without_a_picture_is_a_still_tile_with_nothing_to_load_or_tap()
    {
        var scroller = Open().Tab.Scroller!;
        int missing = DailyCalendar.CellKey(7, 2022, 3);
        // Tiles exist only for cells in view, so this scrolls until the gap's cell has one. The
        // bound stops the search, and the lookup below then throws if the cell was not found.
        for (float y = 0; !scroller.ActiveImages.ContainsKey(missing) && y < 3000; y += 100) scroller.ChangeScrollPosition(y);
        var empty = scroller.ActiveImages[missing];
        var full = scroller.ActiveImages[DailyCalendar.CellKey(8, 2022, 3)];
        // Gives a load time to start and end, so the hidden loader is not merely an early reading.
        _bed.Step(30);
        Assert.Null(empty.Info);
        Assert.True(empty._content!.ActiveInHierarchy);
        Assert.False(empty._loader!.ActiveInHierarchy);        // no spinner that never ends
        Assert.True(empty._empty!.ActiveInHierarchy);
        Assert.Equal("7", empty._dailyNumber!.Text);
        Assert.False(empty.ClickHandler());
        Assert.Null(_bed.Windows!.TopWindow as GameWindow);
        Assert.False(full._empty!.ActiveInHierarchy);
    }

    [Fact]
    public void The_top_is_the_daily_banner_whose_tap_is_reported_and_starts_todays_picture()
    {
        // The banner's date text is put together from these two entries, the month being looked up
        // by its number.
        LocalizationManager.Init(new LockitInfo { Localization = { ["en"] = new() { ["today"] = "Today", ["month_name_3"] = "March" } } }, "en");
        var tab = Open().Tab;
        var banner = tab.Banner!;
        _bed.Game.Host.Until("today's picture", () => banner.Tile!.IsReady);
        Assert.Equal("d20220315", banner.Tile!.Info!.Key);
        Assert.Equal("Today,\nMarch 15", banner.DateText);
        Assert.True(tab._banner!.IsInteractable());

        tab._banner.SimulateClick();
        Assert.Single(AnalyticsManager.PendingForTests(), p => p.eventKey == "app_game_banner_tapped"
            && (string)p.parameters["banner"]! == "daily" && (string)p.parameters["placement"]! == "daily");
        Assert.IsType<GameWindow>(_bed.Windows!.TopWindow);
    }

    [Fact]
    public void A_day_past_the_shipped_pictures_keeps_the_banners_tile_still_and_gives_nothing_to_tap()
    {
        // Replaces the constructor's clock for this test, moving today one day past the last
        // picture in the catalogue.
        using var later = Tools.WallClock.Use(() => new DateTime(2022, 3, 16, 10, 0, 0));
        using var log = new Zelvora.TestSupport.LogCapture();
        var tab = Open().Tab;
        var banner = tab.Banner!;
        // A fixed number of frames, because there is no picture whose arrival could be awaited.
        _bed.Step(10);
        Assert.True(banner.Tile!.Owner.ActiveInHierarchy);
        Assert.Null(banner.Tile.Info);
        Assert.False(banner.Tile._loader!.ActiveInHierarchy);
        Assert.True(banner.Tile._empty!.ActiveInHierarchy);
        Assert.False(tab._banner!.IsInteractable());
        tab._banner.SimulateClick();
        Assert.DoesNotContain(AnalyticsManager.PendingForTests(), p => p.eventKey == "app_game_banner_tapped");
        // only the calendar's one missing day is reported, not today
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("missing daily picture", StringComparison.Ordinal) && !l.Line.Contains("07.03.2022", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shadow_under_the_banner_fades_downwards_rather_than_drawing_a_dark_line()
    {
        var scroller = Open().Tab.Scroller!;
        // At this scroll position the shadow's own colour is opaque, so the fading checked below
        // has to be in the texture.
        scroller.ChangeScrollPosition(200);
        var shadow = Assert.IsType<Zelvora.Engine.UI.Image>(scroller._bannerShadow);
        Assert.Equal(1, shadow.Color.A, 3);
        var texture = shadow.Sprite!.Texture;
        // full at the top edge, nothing at the bottom one
        Assert.True(texture.GetPixel(0, 0).A > 0.1f);
        Assert.Equal(0, texture.GetPixel(0, texture.Height - 1).A, 3);
    }

    [Fact]
    public void A_tap_on_a_header_moves_the_months_below_at_once_and_turns_the_arrow()
    {
        var scroller = Open().Tab.Scroller!;
        var february = scroller.Headers[2];
        var january = scroller.Headers[1];
        // Headers are listed from the oldest month, but newer months lie higher, so January is
        // below February. Positions fall going down.
        float before = january.positionInScroll;

        february._clicker!.SimulateClick();

        Assert.True(february.Active);
        // Checked before any frame is stepped: the move is immediate, while the arrow gets 30
        // frames to turn.
        Assert.True(january.positionInScroll < before);
        _bed.Step(30);
        Assert.Equal(180, MathF.Abs(february.ArrowAngle), 1);
        february._clicker.SimulateClick();
        Assert.Equal(before, january.positionInScroll);
    }

    [Fact]
    public void A_save_while_the_tab_is_hidden_rebuilds_the_calendar_on_its_next_activation()
    {
        var (menu, tab) = Open();
        var scroller = tab.Scroller!;
        int built = scroller.Rebuilds;
        menu.SelectTab(MenuWindowTabType.Library, true);
        // Handing the same pictures back is enough to count as a change while the tab is hidden.
        _bed.Progress!.UpdateLibrary(_bed.Progress.GetAllImages().ToList(), null, null);
        _bed.Step(3);
        Assert.True(scroller.IsDirty);
        // While hidden, the calendar is only marked dirty; the work waits for the tab.
        Assert.Equal(built, scroller.Rebuilds);

        menu.SelectTab(MenuWindowTabType.Daily, true);
        _bed.Step(3);
        // Exactly one more rebuild, which also clears the mark.
        Assert.Equal(built + 1, scroller.Rebuilds);
        Assert.False(scroller.IsDirty);
    }
}
