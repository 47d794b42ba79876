/*
 * Covers the developer aids one by one: the marker that hides objects, the frame rate label, the
 * switch that enables the aids, the pen tuning panel, and the cheats that fill or win a level. The
 * level tests set the tutorial flags first, start the TwoZones picture on the LevelBed and drive
 * the level through LevelBed.OnMain, with a fake pen recording the diamonds. The last two tests
 * use a real PenManager on a UnitGrid instead, to compare a scripted cell, which is booked and
 * charged to the tool, with the pen's own stamp, which is not.
 */
using System.Numerics;
using TessorTools;
using Zelvora.Boot;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Painting.Dev;

/// <summary>The developer aids: the marker, the frame rate, the pen tuning, the switch that turns them on, and the cheats.</summary>
[Collection("Engine")]
public sealed class DevAidsTests : IDisposable
{
    // 20 × 20: two zones side by side; the left one holds 'a' and 'b', the right one 'c'
    private static readonly string[] TwoZones = Enumerable.Range(0, 20).Select(_ => new string('a', 5) + new string('b', 5) + new string('c', 10)).ToArray();

    private readonly LevelBed _bed = new("p1");

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_marker_hides_its_object_whatever_its_flags_and_the_frame_rate_averages_the_last_ten_frames()
    {
        var marked = new SceneObject("dev");
        var child = marked.CreateChild("inside");
        // The flag is false here and the object is hidden all the same; the child goes inactive
        // through its parent.
        marked.AddComponent<DevElement>()._dev = false;
        Assert.False(marked.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        var label = new SceneObject("fps", new RectTransform()).AddComponent<Label>();
        var fps = label.Owner.AddComponent<FpsField>();
        fps._field = label;
        for (var i = 0; i < 10; i++) fps.Add(0.02f);
        // The eleventh sample pushes out the oldest, leaving nine of 0.02 and one of 0.04. Their
        // mean is 0.22 / 10 = 0.022 s, which gives 45.45 frames a second.
        fps.Add(0.04f);
        Assert.Equal(10, fps._list.Count);
        Assert.Equal(1 / 0.022f, fps.Rate, 3);
        Assert.StartsWith("45.45", label.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--dev" }, null, true)]
    [InlineData(new string[0], "1", true)]
    [InlineData(new string[0], "0", false)]
    public void The_aids_are_on_only_with_the_flag_or_the_variable(string[] args, string? variable, bool on)
    {
        DevMode.Register();
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when the assert fails; otherwise later tests would see this
        // case's value.
        var previous = Environment.GetEnvironmentVariable(DevMode.Variable);
        Environment.SetEnvironmentVariable(DevMode.Variable, variable);
        try
        {
            DevMode.Apply(CommandLine.Parse(args));
            Assert.Equal(on, DevMode.Enabled);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevMode.Variable, previous);
        }
    }

    [Fact]
    public void The_tuning_panel_puts_the_stored_values_or_their_defaults_into_the_pen_and_stores_them_on_close()
    {
        // Only this value is stored, so the tuple below shows 0.3 for MoveSpeed and defaults for
        // the other six.
        Preferences.SetFloat("MoveSpeed", 0.3f);
        var pen = new SceneObject("Pen").AddComponent<PenManager>();
        var panel = new SceneObject("Panel");
        var editor = panel.AddComponent<GameViewEditor>();
        editor.root = panel;
        editor.PenManager = pen;
        var row = panel.CreateChild("row").AddComponent<ParamEditor>();
        row.Value = row.Owner.AddComponent<Label>();
        editor.MoveSpeedMax = row;
        // Wire comes last, since it needs the pen and the row already assigned: it copies the
        // values into the pen and writes the row's label.
        editor.Wire();

        Assert.Equal((0.05f, 0.08f, 2.2f, 0.01f, 0.3f, 0.01f, 0.11f),
            (pen.SpeedLead, pen.LeadLockTime, pen.MoveSpeedBy, pen.LeadDownLockTime, pen.MoveSpeed, pen.MoveSpeedMin, pen.MoveSpeedMax));
        Assert.Equal("0.11", row.Value.Text);

        // Two steps up and one down leave a single step of 0.01, so 0.11 becomes 0.12 in the pen
        // at once, before anything is stored.
        row.Add();
        row.Add();
        row.Minus();
        Assert.Equal(0.12f, pen.MoveSpeedMax, 4);
        Assert.Equal("0.12", row.Value.Text[..4]);

        editor.Close();
        Assert.Equal(0.12f, Preferences.GetFloat("MoveSpeedMax"), 4);
        // Closing writes a key for every entry in StoredValues, including those that were never
        // changed from their defaults.
        foreach (var (key, _) in GameViewEditor.StoredValues) Assert.True(Preferences.HasKey(key), key);
    }

    [Fact]
    public void Win_places_only_the_missing_diamonds_zone_by_zone_and_finishes_the_picture()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        ApplicationData.TutorShown = true;
        _bed.Start("p1", () => Pictures.FromRows(TwoZones));
        _bed.Fakes.Touch.Tap(0);
        // Seven cells are filled by hand before the listener is attached, so placed receives only
        // what ForceWin adds: 20 × 20 − 7 = 393 nodes.
        for (var i = 0; i < 7; i++) _bed.PlaceOne();
        var placed = new List<Node>();
        _bed.Fakes.Pen.OnUseColor += placed.Add;

        LevelBed.OnMain(_bed.Level.ForceWin);
        _bed.State.Host.Step(3);

        Assert.Equal(400 - 7, placed.Count);
        Assert.Equal(placed.Count, placed.Distinct().Count());
        Assert.True(_bed.Record!.Finished);
        Assert.Contains("finished(False)", _bed.Events);

        // A second win on the finished picture has no cells left to fill and must report none.
        placed.Clear();
        LevelBed.OnMain(_bed.Level.ForceWin);
        _bed.State.Host.Step(3);
        Assert.Empty(placed);
    }

    [Fact]
    public void Filling_stamps_cell_after_cell_and_stops_at_the_next_cell_once_the_level_is_gone()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        ApplicationData.TutorShown = true;
        _bed.Start("p1", () => Pictures.FromRows(TwoZones));
        var pen = _bed.Fakes.Pen;
        TaskCompletionSource? held = null;
        // Each stamp returns a task that stays open until the test completes it, so the filling
        // loop waits between cells. held always points at the latest stamp, and each SetResult
        // lets exactly one more begin: one at the start plus four releases makes five.
        pen.Stamp = _ => (held = new TaskCompletionSource()).Task;

        LevelBed.OnMain(_bed.Level.FillAllPages);
        Assert.Single(pen.Stamped);
        Assert.Equal(0, _bed.Level.OpenZoneIndex);
        for (var i = 0; i < 4; i++) LevelBed.OnMain(() => held!.SetResult());
        Assert.Equal(5, pen.Stamped.Count);

        // The level is disabled while the fifth stamp is still open. Completing that stamp resumes
        // the loop, which must then end without starting a sixth.
        LevelBed.OnMain(() => _bed.Level.Enabled = false);
        LevelBed.OnMain(() => held!.SetResult());
        _bed.State.Host.Step(3);
        Assert.Equal(5, pen.Stamped.Count);
    }

    [Fact]
    public void A_scripted_cell_is_booked_as_a_stamp_of_the_selected_tool_and_charges_it()
    {
        ApplicationData.TutorialLevelComplited.Set(true);
        ApplicationData.TutorShown = true;
        // Cleared beforehand, so that the true value at the end can only come from the calls to
        // SetNode.
        ApplicationData.ToolUsed.Set(false);
        _bed.Start("p1", () => Pictures.FromRows(TwoZones));
        _bed.Fakes.Touch.Tap(0);
        var grid = new Zelvora.Tests.Painting.Pen.UnitGrid(5, 1);
        var pen = new SceneObject("Pen").AddComponent<PenManager>();
        pen.Grid = grid;
        var tool = new GameTool(GameToolType.TripleHorizontal, 10, unlimited: false);
        pen.Tool = () => tool;
        var painted = new List<Node>();
        pen.OnUseColor += painted.Add;

        LevelBed.OnMain(() =>
        {
            pen.SetNode(grid.Cells[(1, 2)], new ColorItemInfo { Number = 1 });
            pen.SetNode(grid.Cells[(3, 2)], new ColorItemInfo { Number = 1 });
        });

        Assert.Equal([grid.Cells[(1, 2)], grid.Cells[(3, 2)]], painted);
        // Each SetNode call paints its one cell, although the tool is a triple, and costs one
        // charge: 10 − 2 = 8. The booking still goes under the triple's counter, in the picture,
        // zone and number totals alike.
        Assert.Equal(8, tool.Count);
        var zone = _bed.Record!.GetZoneStamps(0);
        Assert.Equal((2, 2, 2), (_bed.Record.StampsAmount.amount3x1, zone.stamps.amount3x1, zone.GetNumberStamps(_bed.Level.SelectedNumber).amount3x1));
        Assert.True(ApplicationData.ToolUsed.Value);
    }

    [Fact]
    public void The_pens_own_stamp_of_one_cell_runs_its_motion_and_books_no_tool()
    {
        var grid = new Zelvora.Tests.Painting.Pen.UnitGrid(5, 1);
        var pen = new SceneObject("Pen").AddComponent<PenManager>();
        pen.Grid = grid;
        var tool = new GameTool(GameToolType.TripleHorizontal, 10, unlimited: false);
        pen.Tool = () => tool;
        pen.SetCurrent(new ColorItemInfo { Number = 1 });
        pen.Transform.Position = new Vector3(2, 0, 2);

        // The pen stands one cell away and has a triple tool selected, yet only the given cell is
        // placed. The task is still open on return because the motion needs frames, which Until
        // then steps.
        var stamp = pen.PublicOnTriggeredStay(grid.Cells[(1, 2)]);
        Assert.False(stamp.IsCompleted);
        _bed.Until(() => stamp.IsCompleted, "the stamp did not end");

        Assert.Equal([grid.Cells[(1, 2)]], grid.Placed);
        Assert.Equal(10, tool.Count);
        // No level is started in this test, so the record may be null, which counts as zero
        // stamps.
        Assert.Equal(0, _bed.Record?.StampsAmount.amount1x3 ?? 0);
    }
}
