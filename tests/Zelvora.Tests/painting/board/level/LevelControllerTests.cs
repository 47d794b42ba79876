/*
 * Plays levels through a LevelBed and checks what they do to the progress record, the saves and
 * the board. A test sets the static ApplicationData flags first, because a starting level acts on
 * them, then calls Start with a picture, places diamonds singly or fills the open zone, and
 * compares what the bed collected. Saves holds the diamond count at each save, Events the loaded
 * and finished events, and Finished the completed numbers. The fakes log their calls as strings in
 * one ordered list, so a test can check that a call came and what it came after.
 */
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Painting;

/// <summary>
/// xunit does not run classes of the same collection in parallel. These tests change static state
/// such as ApplicationData, the log sinks and the crash reports, which another engine test running
/// beside them would see.
/// </summary>
[Collection("Engine")]
public sealed class LevelControllerTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so a case starts with its own
    /// bed. The arguments are the keys of the pictures it can open; "000" is the tutorial picture.
    /// </summary>
    private LevelBed _bed = new("p1", "p2", "000");

    public void Dispose() => _bed.Dispose();

    private void NewBed(params string[] keys)
    {
        _bed.Dispose();
        _bed = new LevelBed(keys);
    }

    /// <summary>
    /// Everything is one colour and therefore one number, so no number is completed before the very
    /// last cell and the rhythm of the saves is not disturbed.
    /// </summary>
    private static Func<Texture2D?> Plain(int width, int height) => () => Pictures.Bands(width, height, 1000, 1);

    [Theory]
    [InlineData(8, 15, 13)] // below 400 cells: step 10
    [InlineData(20, 20, 18)] // step 15
    [InlineData(35, 35, 23)] // step 20
    [InlineData(60, 60, 28)] // step 25
    public void After_the_first_diamond_a_save_comes_every_step_plus_two_diamonds(int width, int height, int second)
    {
        // While the tutorial level is not completed, the set-up saves once by itself, which would
        // put a 0 in front of the expected counts.
        ApplicationData.TutorialLevelComplited.Set(true);
        _bed.Start("p1", Plain(width, height));
        // A picture with a single zone opens it by itself; one with more zones stays on the
        // overview until a zone is tapped.
        if (_bed.Level.OpenZoneIndex == null) _bed.Fakes.Touch.Tap(0);
        var step = second - 1;

        // For 8 × 15 the distance between saves is 13 − 1 = 12, the step of 10 plus two. 3 × 12 +
        // 1 = 37 diamonds then end exactly on the fourth save: 1, 13, 25, 37.
        for (var i = 0; i < 3 * step + 1; i++) _bed.PlaceOne();
        _bed.SettleSaves();

        Assert.Equal(new[] { 1, second, second + step, second + 2 * step }, _bed.Saves);
    }

    [Fact]
    public void The_last_diamond_is_saved_by_the_record_itself_and_finishes_the_picture()
    {
        // One colour, one zone: no level completed yet, so the set-up saves once too.
        _bed.Start("p1", Plain(8, 15));
        Assert.Equal(new[] { 0 }, _bed.Saves);

        _bed.FillOpenZone();

        // From 1 to 109 the saves lie 12 apart. The next would be 121, but the picture has only 8
        // × 15 = 120 cells, so the save at 120 comes from the finish and not from the step.
        Assert.Equal(new[] { 0, 1, 13, 25, 37, 49, 61, 73, 85, 97, 109, 120 }, _bed.Saves);
        Assert.True(_bed.Record!.Finished);
        Assert.Equal(new[] { "loaded(False)", "finished(False)" }, _bed.Events);
        Assert.Empty(_bed.Finished); // the picture's last number raises no number-finished event
        // The files may change some time after the last diamond, so the test waits. A finished
        // picture is stored as .cfs, and the .sfs of its unfinished state has to be gone as well.
        _bed.Until(() => File.Exists(Path.Combine(_bed.ProgressDir, "p1.cfs")) && !File.Exists(Path.Combine(_bed.ProgressDir, "p1.sfs")), "the picture is not stored finished");
        Assert.True(_bed.Progress.IsFinished(_bed.Picture!));
    }

    [Fact]
    public void A_diamond_that_completes_a_number_is_not_saved_and_the_next_one_is()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        // The bottom-left cell is the only 'b': number 1, offered first, done in one diamond.
        var rows = Enumerable.Repeat("aaaaaaaa", 15).ToArray();
        rows[^1] = "baaaaaaa";
        _bed.Start("p1", () => Pictures.FromRows(rows));

        Assert.Equal(1, _bed.Level.SelectedNumber);
        _bed.PlaceOne();
        Assert.Empty(_bed.Saves);
        Assert.Equal(new[] { 1 }, _bed.Finished);
        Assert.Equal(2, _bed.Level.SelectedNumber); // the continuation moved on

        for (var i = 0; i < 14; i++) _bed.PlaceOne();
        // The save passed over at diamond 1 falls to diamond 2, and the distance of 12 counts from
        // there: 2 + 12 = 14. The 15th and last diamond placed here is not a save point.
        Assert.Equal(new[] { 2, 14 }, _bed.Saves);
    }

    [Fact]
    public void A_zone_then_the_picture_finish_through_the_overview()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        ApplicationData.TutorShown = true;
        // 20 × 20: two zones side by side; the left one holds 'a' and 'b', the right one 'c'.
        var rows = Enumerable.Range(0, 20).Select(r => new string('a', 5) + new string('b', 5) + new string('c', 10)).ToArray();
        _bed.Start("p1", () => Pictures.FromRows(rows));
        var fakes = _bed.Fakes;
        Assert.Contains("zoom.Active(True)", fakes.Calls);
        Assert.Equal(new[] { "loaded(False)" }, _bed.Events);
        // True marks a zone that is still to be filled: both at first, one after the left zone is
        // done, none at the end.
        Assert.Equal(new Dictionary<int, bool> { [0] = true, [1] = true }, fakes.Covers.Frames);
        Assert.True(_bed.Level.IsPlaying);

        fakes.Touch.Tap(0);
        Assert.Equal(0, _bed.Level.OpenZoneIndex);
        Assert.Equal(1, fakes.ColorBar.Selected);
        // The numbers match the middle of the left zone at half a unit per cell: columns 0 to 9
        // give 4.5 × 0.5 = 2.25, rows 0 to 19 give 9.5 × 0.5 = 4.75.
        Assert.Contains("camera.Focus(2.25, 4.75, XMin, False)", fakes.Calls);
        Assert.False(fakes.Zoom.Clickable);
        _bed.State.Host.Step(70); // the camera's move time
        Assert.True(fakes.Zoom.Clickable);

        // Emptied so that the searches below find only calls made while the zone is filled and
        // finished, not those of the start.
        fakes.Calls.Clear();
        _bed.FillOpenZone();

        Assert.Equal(new[] { 1, 2 }, _bed.Finished); // the zone's last number comes after the banner, without a continuation
        var overview = fakes.Calls.IndexOf("camera.ZoomToDefault(finish_part)");
        // IndexOf gives −1 for a missing call. Once this index is known to be real, a greater one
        // proves both that SelectMode was called and that it came after the camera's move.
        Assert.True(overview >= 0);
        Assert.True(fakes.Calls.IndexOf("covers.SelectMode(True, True)") > overview);
        Assert.Contains("window.Gratz(1/2, 1.05, 5)", fakes.Calls);
        Assert.Equal(new Dictionary<int, bool> { [0] = false, [1] = true }, fakes.Covers.Frames);
        Assert.Null(_bed.Record!.NumberTime); // dropped on the way back
        Assert.Equal(1, fakes.Count("covers.FrameSize(False)")); // back on the overview

        fakes.Calls.Clear();
        fakes.Zoom.Zoomed = ZoomButton.ZoomState.XMin;
        fakes.Zoom.Click(); // the suggested zone opens
        Assert.Equal(1, _bed.Level.OpenZoneIndex);
        _bed.FillOpenZone();

        // The right zone has only number 3, which is also the last of the picture and so raises no
        // event. The list stays as the left zone left it.
        Assert.Equal(new[] { 1, 2 }, _bed.Finished);
        Assert.Contains("window.LockUI(False)", fakes.Calls);
        // The zone that completes the picture takes the finish_game move in place of finish_part,
        // not in addition to it.
        Assert.Contains("camera.ZoomToDefault(finish_game)", fakes.Calls);
        Assert.DoesNotContain("camera.ZoomToDefault(finish_part)", fakes.Calls);
        Assert.Equal(new[] { "loaded(False)", "finished(False)" }, _bed.Events);
        Assert.True(_bed.Record!.Finished);
        Assert.All(fakes.Covers.Frames.Values, Assert.False);
    }

    [Fact]
    public void A_finished_picture_opens_complete_and_hands_over_at_once()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        Directory.CreateDirectory(_bed.ProgressDir);
        // An empty file is enough: the name alone marks the picture as finished, and its cells are
        // filled in on opening. It has to exist before ApplyLibrary, which lets the bed take note
        // of it.
        File.WriteAllBytes(Path.Combine(_bed.ProgressDir, "p2.cfs"), []);
        _bed.ApplyLibrary();

        _bed.Start("p2", Plain(30, 40));

        // The flag is True for a picture that was already finished when opened. The finish is then
        // reported before the load, while a picture finished by playing reports them the other way
        // round.
        Assert.Equal(new[] { "finished(True)", "loaded(True)" }, _bed.Events);
        Assert.True(_bed.Level.imageInfo!.PageArea.IsComplete);
        Assert.All(ImageProgressData.Cells(_bed.Record!.Progress!).ToArray(), c => Assert.Equal(1, c));
        Assert.False(_bed.Level.IsPlaying);
        Assert.Equal(DiamandGameManager.NotStarted, _bed.Level.StartGameTime);
        Assert.DoesNotContain(_bed.Fakes.Calls, c => c.StartsWith("covers.ActivatePage", StringComparison.Ordinal));
        Assert.Empty(_bed.Saves);
    }

    [Fact]
    public void The_saved_record_reads_back_byte_for_byte_with_the_picture_the_right_way_up()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        _bed.Start("p1", Plain(8, 15));
        for (var i = 0; i < 13; i++) _bed.PlaceOne(); // the 13th diamond is a save point
        var expected = _bed.Record!.ToBytes();
        var file = Path.Combine(_bed.ProgressDir, "p1.sfs");
        // Existence alone would not do: the save after the first diamond may have left an older
        // record under the same name. Comparing the bytes waits for the 13th.
        _bed.Until(() => File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(expected), "the save is not on disk");

        // A second manager is used so that the record does not come from the one the level has
        // been writing through.
        var reread = new ProgressManager();
        reread.UpdateLibrary(new List<ImageInfo?> { new ImageInfo { Key = "p1" } }, null, null);
        var record = _bed.Run(reread.GetImageProgressData("p1"))!;
        Assert.Equal(expected, record.ToBytes());
        // Cells fill column 0 from the bottom: (0, 0) .. (0, 12) are the bottom 13 rows of the preview.
        using var preview = Texture2D.FromImageBytes(record.Preview!)!;
        // Texture rows count from the top, so cell row r lies at y = 14 − r: row 0 at 14, row 12
        // at 2, and the still empty row 13 at 1.
        Assert.Equal(1f, preview.GetPixel(0, 14).A);
        Assert.Equal(1f, preview.GetPixel(0, 2).A);
        Assert.Equal(0f, preview.GetPixel(0, 1).A);
        Assert.True(record.Progress![0, 12]);
        Assert.False(record.Progress[0, 13]);
    }

    /// <summary>
    /// From the second case on, the expected zoom equals the width divided by 20: 15 gives 0.75, 16
    /// gives 0.8 and 24 gives 1.2. The 15 × 15 picture gets 0.7 instead, so one more row is enough
    /// to change the result.
    /// </summary>
    [Theory]
    [InlineData("p1", 15, 15, false, 0.7f, false)]
    [InlineData("p1", 15, 16, false, 0.75f, false)] // 16 rows: the width limit is checked against the height
    [InlineData("p1", 16, 15, false, 0.8f, false)]
    [InlineData("000", 24, 24, false, 1.2f, true)] // the tutorial picture before the tutorial: fixed zoom
    [InlineData("000", 24, 24, true, 1.2f, false)]
    public void The_start_zoom_and_the_fixed_camera(string key, int width, int height, bool tutorShown, float zoom, bool fixedZoom)
    {
        ApplicationData.TutorShown = tutorShown;
        _bed.Start(key, Plain(width, height));

        Assert.Equal(zoom, _bed.Fakes.Camera.StartZoom, 5);
        // A fixed zoom takes both the tutorial key and a tutorial not yet shown; the two "000"
        // cases differ only in that flag.
        Assert.Equal(fixedZoom, _bed.Fakes.Camera.StaticZoom);
        Assert.Equal(tutorShown ? 1 : 0, _bed.Fakes.Count("pen.SubscribeTools"));
        Assert.Equal(key, ApplicationData.LastPaintedKey);
    }

    [Fact]
    public void A_one_zone_picture_opens_its_zone_at_once()
    {
        ApplicationData.TutorShown = false;
        var tutorHands = 0;
        // Subscribed before Start, because the event is raised while the level starts and a later
        // handler would miss it.
        _bed.Level.OnNeedTutorHand += () => tutorHands++;

        _bed.Start("p1", Plain(8, 15));

        var calls = _bed.Fakes.Calls;
        Assert.Contains("grid.ShowOrigin(False)", calls);
        Assert.Contains("covers.ActivatePage(0, Down, True)", calls);
        Assert.Contains("covers.SelectMode(False, False)", calls);
        Assert.DoesNotContain("zoom.Active(True)", calls);
        // The Contains check for ActivatePage above is needed here: if that call were missing, its
        // index of −1 would pass this comparison.
        Assert.True(calls.IndexOf("covers.ActivatePage(0, Down, True)") < calls.IndexOf("tools.Active(True, False)"));
        Assert.Equal(1, tutorHands);
        Assert.Equal(new[] { "loaded(False)" }, _bed.Events);
        Assert.Equal("tools.Tooltip(0)", calls.Single(c => c.StartsWith("tools.Tooltip", StringComparison.Ordinal)));
    }

    [Fact]
    public void Picking_numbers_moves_the_highlight_and_a_complete_number_is_only_remembered()
    {
        // Left column 'b' (number 1, one cell at the bottom), 'a' above it (2), 'c' elsewhere (3).
        var rows = Enumerable.Repeat("acccccc", 14).Append("bcccccc").ToArray();
        _bed.Start("p1", () => Pictures.FromRows(rows));
        var zone = _bed.OpenZone;
        _bed.PlaceOne(); // number 1 done; the continuation selects 2
        // Drops what the start and the continuation selected, so that entries 0 and 1 below belong
        // to the pick.
        _bed.Fakes.Grid.Selections.Clear();

        _bed.Fakes.ColorBar.Pick(3);
        Assert.Equal(3, zone.SelectedIndex);
        // The number left behind is cleared first, all 14 cells of 'a'; only then does the new
        // number get its highlight.
        Assert.Equal((false, 14), (_bed.Fakes.Grid.Selections[0].Select, _bed.Fakes.Grid.Selections[0].Cells));
        var c = _bed.Level.imageInfo!.GetColorItemInfoByNumber(3)!;
        Assert.Equal(DiamandGameManager.Pastel(c.DiamandColor), _bed.Fakes.Grid.Selections[1].Highlight);
        Assert.Same(c, _bed.Fakes.Pen.Current);

        _bed.Fakes.Grid.Selections.Clear();
        _bed.Fakes.ColorBar.Pick(1); // complete: nothing changes on the board
        Assert.Empty(_bed.Fakes.Grid.Selections);
        // The two selections part here: the zone remembers the picked number 1, while the level
        // goes on painting with 3.
        Assert.Equal(1, zone.SelectedIndex);
        Assert.Equal(3, _bed.Level.SelectedNumber);
        Assert.False(_bed.Level.SelectNumber(zone.GetItemInfoByNumber(1)!));
    }

    [Fact]
    public void The_zoom_button_waits_while_the_camera_moves()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        var rows = Enumerable.Range(0, 20).Select(_ => new string('a', 10) + new string('b', 10)).ToArray();
        _bed.Start("p1", () => Pictures.FromRows(rows));
        _bed.Fakes.Touch.Tap(0);
        // Hold keeps the fake camera under way until Arrive is called, so the test can click in
        // the middle of the move.
        _bed.Fakes.Camera.Hold = true;
        _bed.FillOpenZone();
        Assert.Equal(1, _bed.Fakes.Camera.Zooming);

        _bed.Fakes.Zoom.Zoomed = ZoomButton.ZoomState.XMin;
        _bed.Fakes.Zoom.Click();
        Assert.Equal(0, _bed.Level.OpenZoneIndex); // still the finished zone
        Assert.DoesNotContain("covers.SelectMode(True, True)", _bed.Fakes.Calls);

        _bed.Fakes.Camera.Arrive();
        // The change back to the overview is tied to the camera's arrival, and the same click that
        // did nothing before now opens the next zone.
        Assert.Contains("covers.SelectMode(True, True)", _bed.Fakes.Calls);
        _bed.Fakes.Zoom.Click();
        Assert.Equal(1, _bed.Level.OpenZoneIndex);
    }

    [Fact]
    public void A_picture_that_arrives_late_for_an_earlier_level_or_not_at_all_builds_nothing()
    {
        // Both pictures are held back, so p2 is already the current level when the one for p1
        // arrives. A single grid set-up, with a width of 30, shows that p1 was dropped.
        _bed.Content.Hold = true;
        _bed.Start("p1", Plain(8, 15));
        _bed.Start("p2", Plain(30, 40));
        _bed.Content.Deliver();

        Assert.Equal(1, _bed.Fakes.Count("grid.Initialize"));
        Assert.Equal(30, _bed.Level.imageInfo!.Width);
        Assert.Equal("p2", _bed.Level.CurrentImageKey);

        var errors = new List<string>();
        void Sink(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
        Log.AddSink(Sink);
        // Sinks are registered statically; without the finally block an exception in Start would
        // leave this one in place for later tests.
        try
        {
            _bed.Content.Hold = false;
            _bed.Start("p1", () => null);
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
        Assert.Contains(errors, e => e.Contains("p1", StringComparison.Ordinal) && e.Contains("no usable image", StringComparison.Ordinal));
        Assert.Equal(1, _bed.Fakes.Count("grid.Initialize"));
        Assert.False(_bed.Level.IsPlaying);
    }

    [Fact]
    public void The_preview_mask_marks_cells_bottom_up_only_while_the_preview_shows()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        var preview = new FakePreview(_bed.Fakes.Calls) { Width = 8, Height = 15 };
        _bed.Start("p1", Plain(8, 15), preview);
        var mask = preview.GetColoredMask()!;
        Assert.Equal((TextureFormat.Alpha8, FilterMode.Point), (mask.Format, mask.Filter));
        Assert.True(preview.IsVisible); // the one zone opened and showed it

        _bed.PlaceOne(); // cell (0, 0): the bottom row of the texture
        preview.Hide(true);
        _bed.PlaceOne(); // cell (0, 1): not drawn while hidden

        Assert.Equal(1f, mask.GetPixel(0, 14).A);
        Assert.Equal(0f, mask.GetPixel(0, 13).A);
        // Counts over the whole mask, so a diamond drawn at a wrong place would show too.
        Assert.Equal(1, mask.Pixels.Count(p => p != 0));

        // A later level starts from the stored preview, and the old mask is released.
        _bed.Start("p1", Plain(8, 15), preview);
        Assert.True(mask.IsDisposed);
        var again = preview.GetColoredMask()!;
        // Alpha8 has one value per pixel, so row y of the mask begins at y × 8: index 112 is cell
        // (0, 0) and index 104 is cell (0, 1).
        Assert.Equal(255, again.Pixels[14 * 8]);
        Assert.Equal(0, again.Pixels[13 * 8]); // the second diamond was not at a save point
    }

    [Fact]
    public void Stored_cells_of_another_size_keep_what_still_lies_on_the_picture()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        // The level works on this same record object. Start replaces the 4 × 20 array in it with
        // one of the picture's size, which is why the checks read record.Progress again.
        var record = _bed.Run(_bed.Progress.GetImageProgressData("p1"))!;
        record.Progress = new bool[4, 20];
        record.Progress[1, 0] = true;
        record.Progress[1, 19] = true; // above the 15 rows of the picture

        _bed.Start("p1", Plain(8, 15));

        Assert.Equal((8, 15), (record.Progress.GetLength(0), record.Progress.GetLength(1)));
        Assert.True(record.Progress[1, 0]);
        // Of the two stored cells only (1, 0) is counted; row 19 lies outside rows 0 to 14.
        Assert.Equal(1, _bed.Level.imageInfo!.GetColorItemInfoByNumber(1)!.CompleteCount);
    }

    [Fact]
    public void A_failure_while_the_board_is_built_ends_that_level_only()
    {
        CrashReporter.Clear();
        _bed.Fakes.Grid.FailInitialize = true;
        _bed.Start("p1", Plain(8, 15));

        Assert.Empty(_bed.Events);
        Assert.False(_bed.Level.IsPlaying);
        // The exception does not come out of Start; it ends up in the crash reports. These are
        // static, hence the Clear before and after.
        Assert.Contains(CrashReporter.Reports, r => r.Exception.Message == "grid broke");
        CrashReporter.Clear();

        _bed.Fakes.Grid.FailInitialize = false;
        _bed.Start("p1", Plain(8, 15));
        Assert.Equal(new[] { "loaded(False)" }, _bed.Events);
        Assert.True(_bed.Level.IsPlaying);
    }
}
