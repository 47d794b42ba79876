/*
 * Covers how a progress record behaves in memory: painting cells, deriving flags and preview,
 * counting times and stamps, and taking snapshots. Saving is observed through the listener, which
 * the record calls when it wants to be stored, so the tests count its calls to tell quiet changes
 * from saving ones. Painting with SetPixel stays quiet until the grid is full, while
 * UpdateProgress rebuilds the preview, stamps the date and saves. Previews are PNG masks that
 * DecodeAlpha turns into one alpha value per cell.
 */
using StbImageSharp;
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Tests.Data.Progress;

public class ImageProgressDataTests
{
    /// <summary>
    /// Each listener call adds one entry to the list, so its count is the number of saves. The
    /// local list is needed because a lambda cannot capture an out parameter.
    /// </summary>
    private static ImageProgressData WithGrid(int width, int height, out List<string> saves)
    {
        var record = new ImageProgressData("pic") { Progress = new bool[width, height] };
        var calls = new List<string>();
        record.SetListener(() => calls.Add("save"));
        saves = calls;
        return record;
    }

    [Fact]
    public void Painting_cells_sets_the_flags_without_saving_until_the_last_one()
    {
        var record = WithGrid(2, 1, out var saves);
        // No date was set, so this is the default one, and the later NotEqual does not depend on
        // clock resolution.
        var before = record.DateChange;

        // The result follows whether the record was already started, not whether the cell was new:
        // false here, true for the repeated (0, 0) and also true for the fresh (1, 0).
        Assert.False(record.SetPixel(0, 0));
        Assert.True(record.Started);
        Assert.False(record.Finished);
        Assert.Null(record.Preview);
        Assert.Equal(before, record.DateChange);
        Assert.Empty(saves);
        Assert.True(record.SetPixel(0, 0));
        Assert.Empty(saves);

        // Filling the last cell does the work of an update by itself: preview, date, both finished
        // flags and one save.
        Assert.True(record.SetPixel(1, 0));

        Assert.True(record.Finished);
        Assert.True(record.WasFinished);
        Assert.NotEqual(before, record.DateChange);
        Assert.Single(saves);
        Assert.All(DecodeAlpha(record.Preview!, out _, out _), a => Assert.Equal(255, a));
    }

    [Fact]
    public void On_a_single_cell_grid_the_first_cell_finishes_and_saves_once()
    {
        var record = WithGrid(1, 1, out var saves);
        var now = DateTime.Now;

        // False although this cell finishes the picture, since nothing had been painted before.
        Assert.False(record.SetPixel(0, 0));

        Assert.True(record.Started && record.Finished && record.WasFinished);
        // The stamp is local time; a UTC one would fall outside this window wherever the two
        // differ.
        Assert.InRange(record.DateChange, now.AddSeconds(-1), DateTime.Now);
        Assert.Single(saves);
        Assert.Equal(new byte[] { 255 }, DecodeAlpha(record.Preview!, out _, out _));
    }

    /// <summary>
    /// On the 3 by 2 grid x runs from 0 to 2 and y from 0 to 1. The rows step one past each edge.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    public void A_cell_outside_the_grid_fails_and_changes_nothing(int x, int y)
    {
        var record = WithGrid(3, 2, out var saves);

        Assert.Throws<ArgumentOutOfRangeException>(() => record.SetPixel(x, y));

        Assert.False(record.Started);
        Assert.Equal(0f, record.ProgressPercent());
        Assert.Empty(saves);
    }

    [Fact]
    public void Without_a_grid_update_does_nothing_and_the_grid_operations_refuse()
    {
        // A fixed old date, so that an update that stamped the time without a grid would show.
        var record = new ImageProgressData("none") { DateChange = new DateTime(2020, 1, 1) };
        var saves = 0;
        record.SetListener(() => saves++);

        record.UpdateProgress();

        Assert.Equal(new DateTime(2020, 1, 1), record.DateChange);
        Assert.False(record.Started || record.Finished || record.WasFinished);
        Assert.Null(record.Preview);
        Assert.Equal(0, saves);
        Assert.Equal(0f, record.ProgressPercent());
        Assert.Throws<InvalidOperationException>(() => record.SetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => record.AnyDiamondPutted());
        Assert.Throws<InvalidOperationException>(() => record.ForceFinish());
    }

    [Fact]
    public void The_preview_is_a_full_size_mask_with_the_bottom_cell_row_as_the_last_image_row()
    {
        var record = WithGrid(3, 2, out var saves);
        record.SetPixel(0, 0); // bottom-left cell
        record.SetPixel(2, 1); // top-right cell

        record.UpdateProgress();

        // Cell (x, y) lands at (height - 1 - y) * width + x. So (0, 0) goes to 1 * 3 + 0 = 3 and
        // (2, 1) goes to 0 * 3 + 2 = 2, the two opaque pixels.
        var alpha = DecodeAlpha(record.Preview!, out var width, out var height);
        Assert.Equal((3, 2), (width, height));
        // Image rows run from the top: row 0 holds cell row 1.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 0, 0 }, alpha);
        // The two painted cells saved nothing; the one save is the update's.
        Assert.Single(saves);
        Assert.True(record.Started);
        Assert.False(record.Finished);
        Assert.Equal(2f / 6f, record.ProgressPercent(), 5);
        Assert.True(record.AnyDiamondPutted());
    }

    [Fact]
    public void Updating_keeps_started_once_set_and_marks_a_full_grid_finished()
    {
        var record = WithGrid(2, 2, out var saves);
        // Sets flags that the empty grid contradicts. The update works out Finished from the cells
        // again but leaves Started alone.
        record.SetStatus(started: true, finished: true);

        record.UpdateProgress();

        Assert.True(record.Started);
        Assert.False(record.Finished);
        Assert.False(record.WasFinished);

        record.ForceFinish();

        Assert.True(record.Finished && record.WasFinished);
        Assert.Equal(1f, record.ProgressPercent());
        // One save from UpdateProgress and one from ForceFinish; SetStatus adds none.
        Assert.Equal(2, saves.Count);
    }

    [Fact]
    public void Reset_of_was_finished_saves_through_the_listener_when_there_is_one()
    {
        var record = new ImageProgressData("w");
        record.SetWasFinished(true);
        // With no listener set, the reset still has to work.
        record.ResetWasFinished();
        Assert.False(record.WasFinished);

        var saves = 0;
        record.SetListener(() => saves++);
        record.SetListener(() => saves += 10);
        record.SetWasFinished(true);
        record.ResetWasFinished();

        // 10 rather than 11 shows that the second listener replaced the first, and rather than 20
        // that SetWasFinished does not save.
        Assert.Equal(10, saves);
    }

    /// <summary>
    /// The rows sit on both sides of each limit, and a limit belongs to the harder class: 399 is
    /// supereasy, 400 is easy.
    /// </summary>
    [Theory]
    [InlineData(0, ImageComplexity.supereasy)]
    [InlineData(399, ImageComplexity.supereasy)]
    [InlineData(400, ImageComplexity.easy)]
    [InlineData(1224, ImageComplexity.easy)]
    [InlineData(1225, ImageComplexity.midi)]
    [InlineData(3599, ImageComplexity.midi)]
    [InlineData(3600, ImageComplexity.hard)]
    public void Complexity_follows_the_cell_count(int cells, ImageComplexity expected)
    {
        Assert.Equal(expected, ImageProgressData.GetComplexity(cells));
    }

    [Fact]
    public void Number_times_grow_to_the_highest_number_and_never_shrink()
    {
        var record = new ImageProgressData("t");
        // With no table yet, the time is dropped and no table is made.
        record.AddNumTime(0, 1f);
        Assert.Null(record.NumberTime);

        // The table is indexed by the number itself, so the highest number 5 needs six slots, 0
        // included.
        record.InitNumTime(5);
        Assert.Equal(new float[6], record.NumberTime);
        record.AddNumTime(5, 2f);
        record.AddNumTime(5, 0.5f);

        // Growing copies the old times: 2 + 0.5 stays at index 5 and a zero is added for 6.
        record.InitNumTime(6);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f, 2.5f, 0f }, record.NumberTime);

        // Number 3 would need only four slots; the seven already there stay, with their times.
        record.InitNumTime(3);
        Assert.Equal(7, record.NumberTime!.Length);
        Assert.Equal(2.5f, record.GetNumTime(5));

        record.ResetNumberTime();
        Assert.Null(record.NumberTime);
        Assert.Equal(0f, record.GetNumTime(5));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_number_outside_the_time_table_is_logged_and_ignored(int number)
    {
        var record = new ImageProgressData("t");
        record.InitNumTime(5);
        using var log = new LogCapture();

        // The table has slots 0 to 5, so 6 is the first index past the end. The call must log and
        // return, not throw.
        record.AddNumTime(number, 3f);

        Assert.Equal(new float[6], record.NumberTime);
        Assert.Equal(0f, record.GetNumTime(number));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line == $"number: {number}, length: 6");
    }

    [Fact]
    public void Play_times_add_up_and_the_zone_time_resets()
    {
        var record = new ImageProgressData("t");
        record.AddTime(1.5f);
        record.AddTime(2f);
        record.AddPartTime(4f);
        // Only the part time is cleared: the 4 seconds are gone while the level time keeps its
        // sum. The values are exact in binary, so they can be compared without a tolerance.
        record.ResetPartTime();
        record.AddPartTime(0.25f);

        Assert.Equal(3.5f, record.LevelTime);
        Assert.Equal(0.25f, record.PartTime);
    }

    /// <summary>
    /// The last two rows cast values that match no counted tool; they must be ignored without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(GameToolType.Single, 1, 0, 0)]
    [InlineData(GameToolType.TripleHorizontal, 0, 0, 1)]
    [InlineData(GameToolType.TripleVerctical, 0, 1, 0)]
    [InlineData((GameToolType)3, 0, 0, 0)]
    [InlineData((GameToolType)(-1), 0, 0, 0)]
    public void A_stamp_counts_for_its_tool_kind_only(GameToolType tool, int single, int vertical, int horizontal)
    {
        var amount = new StampsAmount();

        amount.Increment(tool);

        Assert.Equal((single, vertical, horizontal, 0), (amount.amount1x1, amount.amount1x3, amount.amount3x1, amount.stampChangeCount));
    }

    [Fact]
    public void Reset_zeroes_all_four_counters()
    {
        var amount = new StampsAmount();
        // Each counter is raised first, so one that Reset forgot would stay at 1.
        amount.Increment(GameToolType.Single);
        amount.Increment(GameToolType.TripleHorizontal);
        amount.Increment(GameToolType.TripleVerctical);
        amount.IncrementStampChange();

        amount.Reset();

        Assert.Equal((0, 0, 0, 0), (amount.amount1x1, amount.amount1x3, amount.amount3x1, amount.stampChangeCount));
    }

    [Fact]
    public void Counters_are_made_on_first_use_and_then_kept()
    {
        var record = new ImageProgressData("c");

        Assert.Same(record.StampsAmount, record.StampsAmount);
        var zone = record.GetZoneStamps(3);
        Assert.Same(zone, record.GetZoneStamps(3));
        Assert.NotNull(zone.stamps);
        // The per-number table stays null until GetNumberStamps is first called, whereas the
        // zone's own counters exist at once.
        Assert.Null(zone.numberStamps);
        var number = zone.GetNumberStamps(4);
        Assert.Same(number, zone.GetNumberStamps(4));
        // Lasting and temporary counters of the same number live in separate tables and must not
        // share an object.
        Assert.NotSame(number, zone.GetNumberTempStamps(4));
        Assert.NotSame(zone.stamps, record.StampsAmount);

        // An entry that holds nothing is filled in on access.
        zone.numberStamps![4] = null!;
        Assert.NotNull(zone.GetNumberStamps(4));
        zone.stamps = null!;
        // The missing counters are replaced by GetZoneStamps, so code that keeps a zone and reads
        // its field directly does not get this repair.
        Assert.NotNull(record.GetZoneStamps(3).stamps);
    }

    [Fact]
    public void The_text_form_shows_key_date_grid_flags_and_time()
    {
        var record = new ImageProgressData("k1") { DateChange = new DateTime(2024, 3, 4, 5, 6, 7) };
        record.AddTime(1.5f);
        // The date has the month first (4 March is 03/04) and the time a decimal point.
        Assert.Equal("KEY: k1, DATE: 03/04/2024 05:06:07, PROGRESS: null, STARTED: False, FINISHED: False, TIME: 1.5", record.ToString());

        record.Progress = new bool[4, 2];
        Assert.Contains("PROGRESS: 4x2,", record.ToString());
    }

    [Fact]
    public void The_pair_updates_its_record()
    {
        var record = new ImageProgressData("p") { Progress = new bool[1, 2] };
        var saves = 0;
        record.SetListener(() => saves++);
        var pair = new ImageInfoWithProgress(new ImageInfo { Key = "p" }, record);

        // The pair passes the call on to the record it was given, so the save and the preview
        // appear on that same object.
        pair.UpdateProgress();

        Assert.Equal(1, saves);
        Assert.NotNull(record.Preview);
    }

    /// <summary>The mask's alpha, image rows from the top, as the menu tiles decode it.</summary>
    [Fact]
    public void A_save_snapshot_keeps_the_cells_and_preview_of_its_moment_while_painting_goes_on()
    {
        var record = WithGrid(3, 2, out _);
        record.SetPixel(0, 0);
        record.UpdateProgress();
        // Taken before anything has encoded the preview, as a save point does.
        var snapshot = record.TakeSnapshot();

        // Changes cells, time and preview after the snapshot; a snapshot sharing any of them with
        // the record would fail below.
        record.SetPixel(2, 1);
        record.AddTime(9f);
        record.UpdateProgress();

        // Written later (as the worker does), the snapshot is still the record of the save point.
        using var reader = new BinaryReader(new MemoryStream(snapshot.ToBytes()));
        var saved = ImageProgressData.Read(reader);
        // The outer list runs over x and the inner over y, so only cell (0, 0) is set.
        Assert.Equal(new[,] { { true, false }, { false, false }, { false, false } }, saved.Progress);
        Assert.Equal(0f, saved.LevelTime);
        // Image rows run from the top: cell (0, 0) is the first pixel of the bottom row.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 0, 0 }, DecodeAlpha(saved.Preview!, out _, out _));
        Assert.Equal(new byte[] { 0, 0, 255, 255, 0, 0 }, DecodeAlpha(record.Preview!, out _, out _));
        // With no change in between, a snapshot writes the same bytes as the record itself.
        Assert.Equal(record.ToBytes(), record.TakeSnapshot().ToBytes());
    }

    [Fact]
    public void A_snapshot_taken_after_painting_past_the_last_update_holds_the_cells_painted_since()
    {
        var record = WithGrid(3, 2, out _);
        record.SetPixel(0, 0);
        record.UpdateProgress();
        // Painted after the update, before anything saved: the update's mask no longer matches.
        record.Progress![1, 1] = true;
        var snapshot = record.TakeSnapshot();
        // Painted after the snapshot, so it must be missing from it. Cell (1, 1) must be there
        // although the preview lacks it, so the cells cannot be taken from the mask.
        record.Progress[2, 0] = true;

        using var reader = new BinaryReader(new MemoryStream(snapshot.ToBytes()));
        var saved = ImageProgressData.Read(reader);
        Assert.Equal(new[,] { { true, false }, { false, true }, { false, false } }, saved.Progress);
        // The preview stays the one of the update.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 0, 0 }, DecodeAlpha(saved.Preview!, out _, out _));
    }

    /// <summary>
    /// Returns one alpha value per pixel, row by row from the top, so the pixel at column c and
    /// image row r is at r * width + c.
    /// </summary>
    private static byte[] DecodeAlpha(byte[] png, out int width, out int height)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        width = image.Width;
        height = image.Height;
        var alpha = new byte[width * height];
        for (var i = 0; i < alpha.Length; i++)
        {
            // Four bytes per pixel, red first and alpha last. Red must be 255 even where the pixel
            // is transparent, as only alpha carries the cell.
            Assert.Equal(255, image.Data[i * 4]);
            alpha[i] = image.Data[i * 4 + 3];
        }
        return alpha;
    }
}
