/*
 * Checks how stamps and tool changes are counted while a level runs, and what the running level
 * publishes about its picture. xUnit builds the class anew for each test, so the constructor
 * starts a fresh level on a LevelBed and Dispose takes it down. The level is reachable through the
 * static DiamandGameManager.runtime, which is why the class sits in the Engine collection, whose
 * tests do not run in parallel with each other. A GameToolsManager created in a test is never
 * handed the level, yet its player changes land in that level's record.
 */
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Painting;

[Collection("Engine")]
public sealed class ToolCountingTests : IDisposable
{
    private readonly LevelBed _bed = new("pic_1");

    public ToolCountingTests()
    {
        // 30 × 40: zones of 10 × 20; 'b' first appears in zone 4 (third column, bottom row) as number 2.
        var rows = Enumerable.Range(0, 40).Select(_ => new string('a', 20) + new string('b', 10)).ToArray();
        _bed.Start("pic_1", () => Pictures.FromRows(rows));
    }

    /// <summary>
    /// Read from the bed on each use, so it is valid only after Start has run in the constructor.
    /// </summary>
    private DiamandGameManager Level => _bed.Level;

    private ImageProgressData Record => _bed.Record!;

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The order is 1x1, 1x3, 3x1, then tool changes. A TripleVerctical stamp counts as 1x3 and a
    /// TripleHorizontal one as 3x1.
    /// </summary>
    private static (int, int, int, int) Counts(StampsAmount s) => (s.amount1x1, s.amount1x3, s.amount3x1, s.stampChangeCount);

    [Fact]
    public void The_running_level_publishes_its_picture_while_its_object_lives()
    {
        Assert.Same(Level, DiamandGameManager.runtime);
        Assert.Equal("pic_1", Level.CurrentImageKey);
        Assert.Same(Record, Level.GetCurrentProgressData());

        // ResetKey clears only the published key; PictureId still names the picture.
        Level.ResetKey();
        Assert.Equal("", Level.CurrentImageKey);
        Assert.Equal("pic_1", Level.PictureId);

        Level.Owner.Destroy();
        // One frame runs after Destroy before runtime is read, so a removal that takes effect
        // during the next step also passes.
        _bed.State.Host.Step();
        Assert.Null(DiamandGameManager.runtime);
    }

    [Fact]
    public void A_level_without_a_board_only_publishes_its_picture()
    {
        var bare = new SceneObject("bare").AddComponent<DiamandGameManager>();
        var record = new ImageProgressData("pic_1");
        // The constructor's level is still alive here, so this also shows that the level
        // initialised last takes over runtime. Without a board, only the picture-wide counters are
        // offered.
        bare.Initialize(new ImageInfoWithProgress(new ImageInfo { Key = "pic_1" }, record));

        Assert.Same(bare, DiamandGameManager.runtime);
        Assert.Null(bare.imageInfo);
        Assert.Null(record.Progress);
        Assert.Equal(new[] { record.StampsAmount }, bare.SelectionCounters());
    }

    [Fact]
    public void Stamps_and_player_tool_changes_count_in_the_same_four_independent_sets()
    {
        _bed.Fakes.Touch.Tap(4);
        // Zone 4 holds only 'b', so opening it leaves number 2 selected. The zone and number
        // counters below depend on both values.
        Assert.Equal((4, 2), (Level.OpenZoneIndex, Level.SelectedNumber));
        var tools = new GameToolsManager();
        var raised = new List<(GameToolType, GameToolType, bool)>();
        tools.SelectionUpdate += (from, to, byUser) => raised.Add((from, to, byUser));

        Level.CountStamp(GameToolType.Single);
        tools.SetSelected(GameToolType.TripleVerctical, byUser: true);
        Level.CountStamp(GameToolType.TripleVerctical);
        // Choosing the tool already selected raises nothing and counts nothing. The next call, not
        // made by the player, raises the event but is not counted, hence two events and one
        // change.
        tools.SetSelected(GameToolType.TripleVerctical, byUser: true);
        tools.SetSelected(GameToolType.Single, byUser: false);

        var zone = Record.GetZoneStamps(4);
        var sets = new[] { Record.StampsAmount, zone.stamps, zone.GetNumberStamps(2), zone.GetNumberTempStamps(2) };
        // All four sets hold equal numbers, so four distinct entries prove that they are separate
        // objects and not one set counted four times.
        Assert.Equal(4, sets.Distinct().Count());
        Assert.All(sets, s => Assert.Equal((1, 1, 0, 1), Counts(s)));
        Assert.Equal(new[] { (GameToolType.Single, GameToolType.TripleVerctical, true), (GameToolType.TripleVerctical, GameToolType.Single, false) }, raised);
        Assert.Equal(GameToolType.Single, tools.Selected);
    }

    [Fact]
    public void On_the_zone_overview_only_the_whole_picture_counts()
    {
        var tools = new GameToolsManager();

        tools.SetSelected(GameToolType.TripleHorizontal, byUser: true);
        Level.CountStamp(GameToolType.TripleHorizontal);

        Assert.Null(Level.OpenZoneIndex);
        // The tool change and the stamp both reach the picture-wide set although no zone is open.
        Assert.Equal((0, 0, 1, 1), Counts(Record.StampsAmount));
        Assert.Equal(0, Record.ToBytes()[^2]); // no zone map was made
    }

    [Fact]
    public void The_inventory_is_one_instance_that_starts_on_the_single_cell_tool()
    {
        Assert.Same(GameToolsManager.Instance, GameToolsManager.Instance);
        Assert.Equal(GameToolType.Single, new GameToolsManager().Selected);
        // Pins the numeric values and, below, the exact spelling, so reordering or renaming the
        // members fails here.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { GameToolType.Single, GameToolType.TripleHorizontal, GameToolType.TripleVerctical }.Select(t => (int)t));
        Assert.Equal("TripleVerctical", GameToolType.TripleVerctical.ToString());
    }
}
