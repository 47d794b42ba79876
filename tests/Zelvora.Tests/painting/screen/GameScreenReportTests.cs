/*
 * Counts analytics events by name while a zone is tapped, painted and left again, and checks how
 * play time is split for the level-end report. GameScreenBed collects events both sent and still
 * queued, so a test need not wait for them to be sent.
 */
using Zelvora.Engine.Input;

namespace Zelvora.Tests.Painting.Screen;

/// <summary>The reports that the board's parts raise in the running game screen.</summary>
[Collection("Engine")]
public sealed class GameScreenReportTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private List<string> Reports(string name) => _bed.Reports().Where(r => r == name).ToList();

    [Fact]
    public void A_tap_on_a_zone_a_first_stamp_and_a_move_back_to_the_overview_are_each_reported_once()
    {
        var window = _bed.Open(_bed.Picture(1));
        var board = window.Board!;
        var zone = window.LevelController!.imageInfo!.PageArea.Pages[0];
        // Aims at the middle of the zone: its start plus half its length, on both axes.
        var at = board.CellOnScreen(zone.XArea.From + zone.XArea.Length / 2, zone.YArea.From + zone.YArea.Length / 2);
        InputState.InjectPointer(at, true);
        InputState.InjectPointer(at, false);
        _bed.Step(3);
        Assert.Single(Reports("app_area_tapped"));
        Assert.True(_bed.PenReady(window), "the pen never landed");
        Assert.Single(Reports("app_area_opened"));

        // Two cells are painted, so a report raised per stamp instead of once would show up as
        // two.
        for (int i = 0; i < 2; i++)
        {
            var cell = board.SelectedCells[0];
            _bed.DragPenTo(window, cell.X, cell.Y);
        }
        Assert.Single(Reports("app_game_diamond_first"));

        Assert.Empty(Reports("app_game_zoomout"));
        GameScreenBed.OnMain(() => window.LevelController!.MoveToSelectMode(false, "settings", null));
        Assert.True(_bed.StepUntil(() => Reports("app_game_zoomout").Count == 1, 200), "no report of the move back");
        // already at the overview: no move, no report
        GameScreenBed.OnMain(() => window.LevelController!.MoveToSelectMode(false, "settings", null));
        // Waits long enough for a wrongly repeated report to arrive before counting again.
        _bed.Step(120);
        Assert.Single(Reports("app_game_zoomout"));
    }

    /// <summary>
    /// The seconds are the whole play time and not the rest after the minutes: 119.9 gives 1 minute
    /// and 119 seconds.
    /// </summary>
    [Theory]
    [InlineData(119.9f, 1, 119)]
    [InlineData(59.99f, 0, 59)]
    [InlineData(0f, 0, 0)]
    public void The_level_end_reports_whole_minutes_and_whole_seconds_cut_toward_zero(float seconds, int minutes, int whole) =>
        Assert.Equal((minutes, whole), AnalyticsManager.PlayTime(seconds));
}
