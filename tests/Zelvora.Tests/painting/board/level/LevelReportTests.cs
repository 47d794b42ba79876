/*
 * Checks the analytics events a level reports and the delay it hands to the ads manager when it
 * starts. The first test plays a zone from tap to finish on a clock with a known step, so each
 * reported time can be added up by hand. Events are read from the analytics queue by name, and
 * Single on the result also proves that an event was not sent twice. The other tests cover the
 * code of a zone's location and the way from the settings to the ads manager.
 */
namespace Zelvora.Tests.Painting.Level;

[Collection("Engine")]
public sealed class LevelReportTests : IDisposable
{
    private readonly LevelBed _bed = new("p1", "000");

    public void Dispose() => _bed.Dispose();

    private static List<Dictionary<string, object?>> Sent(string name) =>
        AnalyticsManager.PendingForTests().Where(e => e.eventKey == name).Select(e => e.parameters).ToList();

    /// <summary>
    /// Turns seconds into frames of the test clock: at a step of 0.25, 1.25 s are 5 frames.
    /// Rounding keeps a quotient just below a whole number from losing a frame.
    /// </summary>
    private void Seconds(double seconds) => _bed.State.Host.Step((int)Math.Round(seconds / _bed.State.Host.Clock.Step));

    [Fact]
    public void A_played_zone_reports_tap_open_first_diamond_number_change_number_end_and_zone_end_with_their_values()
    {
        ApplicationData.TutorShown = true;
        ApplicationData.TutorialLevelComplited.Set(true);
        _bed.State.Host.Clock.Step = 0.25;
        // two zones one above the other (the top one first in reports: row 1), two numbers in each
        _bed.Start("p1", () => Pictures.Bands(10, 40, 5, 2));
        var level = _bed.Level;
        var area = level.imageInfo!.PageArea;
        Assert.Equal(2, area.Pages.Length);
        var bottom = area.Pages.Single(p => p.RowIndex == 0);

        _bed.Fakes.Touch.Tap(bottom.Index);
        level.SendEventTapZone(bottom.Index);
        // Row 2 from the top, column 1. The opened event with the same code follows only after the
        // camera's move.
        Assert.Equal("21", Sent("app_area_tapped").Single()["located"]);
        Assert.Empty(Sent("app_area_opened"));
        Seconds(1.25); // the camera's move
        Assert.Equal("21", Sent("app_area_opened").Single()["located"]);

        Seconds(2);
        _bed.PlaceOne();
        level.SendAppGameDiamondFirst();
        _bed.PlaceOne();
        level.SendAppGameDiamondFirst();
        var first = Sent("app_game_diamond_first").Single();
        // The time runs from the tap: 1.25 s for the camera plus 2 s of waiting. The second call
        // above sends nothing more, or Single would fail.
        Assert.Equal(3.25f, (float)first["time"]!, 2);

        // another number picked while the first is selected
        var numbers = bottom.ItemsInfo.Values.Select(i => i.Number).Order().ToArray();
        var firstNumber = level.SelectedNumber;
        var other = numbers.Single(n => n != firstNumber);
        var temp = _bed.Record!.GetZoneStamps(bottom.Index).GetNumberTempStamps(firstNumber);
        // Makes the tool count differ from zero, so that the zero after the number change proves a
        // reset.
        temp.Increment(GameToolType.Single);
        Seconds(1);
        LevelBed.OnMain(() => level.SelectNumber(bottom.GetItemInfoByNumber(other)!));
        var change = Sent("app_game_number_change").Single();
        Assert.Equal((other, firstNumber, bottom.GetItemInfoByNumber(firstNumber)!.GetCurrentCount(), 0),
            ((int)change["current_number"]!, (int)change["last_number"]!, (int)change["last_count"]!, (int)change["part"]!));
        Assert.Equal(0, temp.amount1x1); // counted again from nothing

        // the number finished: its time is what the zone booked on it
        var booked = _bed.Record.GetNumTime(other);
        Seconds(2);
        while (level.SelectedNumber == other) _bed.PlaceOne();
        var ended = Sent("app_game_number_ended").Single();
        Assert.Equal(other, (int)ended["number"]!);
        Assert.Equal(1, (int)ended["number_completed_total"]!);
        Assert.True((float)ended["time"]! >= booked + 2f - 0.01f, $"number time {ended["time"]}, booked before {booked}");

        // The counter is a stored value that may not start at zero, so only its growth by one is
        // checked.
        var counter = DiamandGameManager.app_game_part_ended_counter.Value;
        _bed.FillOpenZone();
        var part = Sent("app_game_part_ended").Single();
        // The count of 200 is the zone's share of the picture: half of 10 × 40 cells.
        Assert.Equal((1, 200, 2), ((int)part["part"]!, (int)part["count"]!, (int)part["count_part"]!));
        // the diamonds' times: the first one 3.25 s after the start, one 2 s after the number change
        Assert.Equal(5.25f, (float)part["time"]!, 2);
        Assert.Equal(counter + 1, DiamandGameManager.app_game_part_ended_counter.Value);
        Assert.Equal(0f, _bed.Record.PartTime);
    }

    [Theory]
    [InlineData(3, 1, 0, "31")] // bottom-left of three rows
    [InlineData(3, 3, 0, "11")] // top-left
    [InlineData(11, 1, 1, "112")] // row 11, column 2...
    [InlineData(1, 1, 11, "112")] // ...or row 1, column 12: sent as it is
    public void A_zone_location_is_its_row_from_the_top_then_its_column(int rows, int rowFromBottom, int column, string code)
    {
        var area = new PageArea { PagesInRaw = rows };
        var page = new PageInfo { RowIndex = rowFromBottom - 1, ColumnIndex = column };
        Assert.Equal(code, DiamandGameManager.LocationCode(area, page));
    }

    [Theory]
    [InlineData(false, null, null)]
    [InlineData(true, null, -1)] // the shipped default keeps the number-finished placement off
    [InlineData(true, """{"supereasy":90,"easy":75,"midi":60,"hard":45}""", 45)]
    public void The_delay_goes_to_the_ads_manager_only_once_the_tutorial_has_been_shown_and_follows_the_catalogued_class(
        bool tutorShown, string? delays, int? expected)
    {
        ApplicationData.TutorShown = tutorShown;
        // An installation made now is too young for the after-four-days setting, and "stop" below
        // switches off the second-picture rule. That leaves inter_number_time_delay_2 to decide
        // the delay.
        ApplicationData.CustomInstallDate = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        DiamandGameManager.SecondDelay.Set("stop");
        if (delays != null) _bed.State.UseRemoteValues(("inter_number_time_delay_2", delays));
        var ads = new AdsManager();
        // Has to be in place before Start, which is when the level passes on the delay. Without a
        // shown tutorial nothing is passed, and the placement has no delay at all.
        MainManager.UseForTests(adsManager: ads);
        // 400 cells would make it easy (75 s); its record says hard (45 s), and so do its zone reports
        _bed.Progress.GetImageInfo("p1")!.Complexity = ImageComplexity.hard;
        _bed.Start("p1", () => Pictures.Bands(10, 40, 5, 2));
        Assert.Equal(expected, ads.InterService.CustomDelayOf(NumberFinishedDelay.Placement));
        _bed.Level.SendEventTapZone(0);
        Assert.Equal("hard", Sent("app_area_tapped").Single()["difficulty"]);
    }
}
