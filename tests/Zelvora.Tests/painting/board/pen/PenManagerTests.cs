/*
 * Checks how the pen stamps, glides, hides and shows, using a small in-memory grid in place of the
 * real board. The constructor starts a level, which supplies the progress record that stamps are
 * counted in, then wires a pen to UnitGrid and hooks its events into fields the tests read. A test
 * moves the pen with MoveTo or MoveBy, lets frames pass through Seconds, and compares painted
 * nodes, locks and stamp counts. Many expected values hold only at a certain moment of the stamp's
 * timeline, so the waits and the asserts between them must keep their order.
 */
using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;

namespace Zelvora.Tests.Painting.Pen;

/// <summary>A board of unit cells: (x, y) sits at world (x, 0, y); every cell is selected unless a test says so.</summary>
internal sealed class UnitGrid : IPenGrid
{
    public Dictionary<(int, int), Node> Cells { get; } = new();

    public List<Node> Placed { get; } = new();

    public UnitGrid(int size, int number)
    {
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                Cells[(x, y)] = new Node(x, y, number) { IsSelected = true };
    }

    /// <summary>
    /// Null covers three cases: a cell outside the grid, one not selected, and one already
    /// finished. Once PlaceDiamond has marked a node complete, the pen finds nothing there to
    /// stamp.
    /// </summary>
    public Node? SelectedNode(int x, int y) => Cells.TryGetValue((x, y), out var n) && n.IsSelected && !n.IsComplete ? n : null;

    /// <summary>
    /// World X gives the column and world Z the row, so (3.05, 0, 3) rounds to cell (3, 3); the
    /// height is ignored.
    /// </summary>
    public (int X, int Y) IndexAt(Vector3 point) => ((int)MathF.Round(point.X), (int)MathF.Round(point.Z));

    public Vector3 CellTop(int x, int y) => new(x, 0.08f, y);

    public void PlaceDiamond(Node node, ColorItemInfo colour)
    {
        node.IsComplete = true;
        Placed.Add(node);
    }
}

[Collection("Engine")]
public sealed class PenManagerTests : IDisposable
{
    private const float Frame = 1 / 60f;
    private readonly LevelBed _bed = new("pic_1");
    private readonly UnitGrid _grid = new(7, 1);
    private readonly PenManager _pen;
    private readonly List<Node> _used = new();
    private GameToolType _tool = GameToolType.Single;
    private int _unlocked;

    public PenManagerTests()
    {
        var rows = Enumerable.Range(0, 40).Select(_ => new string('a', 30)).ToArray();
        _bed.Start("pic_1", () => Pictures.FromRows(rows));
        _pen = new SceneObject("Pen").AddComponent<PenManager>();
        _pen.Grid = _grid;
        // The delegate reads _tool when it is called, so a test can switch tools after
        // construction. It builds a new GameTool with a count of 100 each time, so charges do not
        // add up from one call to the next.
        _pen.Tool = () => new GameTool(_tool, 100, unlimited: _tool == GameToolType.Single);
        _pen.OnUseColor += _used.Add;
        _pen.OnUnlocked += () => _unlocked++;
        _pen.SetCurrent(new ColorItemInfo { Number = 1 });
        _pen.Transform.Position = new Vector3(3, 0, 3);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Time is turned into whole frames: 0.45 s becomes 27 steps of 1/60 s.
    /// </summary>
    private void Seconds(float s) => _bed.State.Host.Step((int)MathF.Round(s / Frame));

    private StampsAmount Stamps => _bed.Record!.StampsAmount;

    [Fact]
    public void A_stamp_locks_paints_at_the_tip_speed_and_releases_on_its_timeline()
    {
        _pen.MoveTo(new Vector3(3, 0, 3));
        Assert.True(_pen.Locked && _pen.CollisionLock);
        Seconds(0.1f);
        Assert.False(_pen.CollisionLock); // cleared after LeadLockTime
        Assert.True(_pen.Locked);
        Assert.Empty(_used);
        Seconds(0.45f);                   // 0.55 s: painted at 0.5, the pen free at 0.51
        Assert.Equal([_grid.Cells[(3, 3)]], _used);
        Assert.False(_pen.Locked);
        Assert.Equal(2, _unlocked);       // once after the paint, once at the release
        Assert.True(_pen.Stamping);       // the tip is still on its way up
        Seconds(0.6f);
        Assert.False(_pen.Stamping);
        Assert.Equal(_pen.startPosLeadY, _pen.Lead.LocalPosition.Y, 3);
        Assert.Equal(1, Stamps.amount1x1);
    }

    public static TheoryData<GameToolType, (int, int)?, (int, int)?, int> Triples => new()
    {
        // tool, a neighbour that is finished, a neighbour of another number, diamonds placed
        { GameToolType.TripleHorizontal, null, null, 3 },
        { GameToolType.TripleVerctical, null, null, 3 },
        { GameToolType.TripleHorizontal, (4, 3), null, 0 },
        { GameToolType.TripleHorizontal, null, (2, 3), 0 },
        { GameToolType.TripleVerctical, (3, 2), null, 0 },
        { GameToolType.TripleVerctical, (4, 3), null, 3 },  // only its own line counts
    };

    [Theory]
    [MemberData(nameof(Triples))]
    public void A_triple_stamps_only_when_all_three_cells_qualify_and_counts_once(GameToolType tool, (int, int)? finished, (int, int)? other, int placed)
    {
        _tool = tool;
        // The grid is changed before MoveTo, because the stamp starts there and looks its cells up
        // through SelectedNode.
        if (finished is { } f) _grid.Cells[f].IsComplete = true;
        if (other is { } o) _grid.Cells[o] = new Node(o.Item1, o.Item2, 2) { IsSelected = true };
        _pen.MoveTo(new Vector3(3, 0, 3));
        Seconds(1.2f);
        Assert.Equal(placed, _used.Count);
        if (placed == 0)
        {
            Assert.Equal(0, Stamps.amount1x3 + Stamps.amount3x1);
            return;
        }
        var (dx, dy) = tool == GameToolType.TripleHorizontal ? (1, 0) : (0, 1);
        // The order matters too: the centre first, then the neighbour with the lower index, then
        // the higher one. For the horizontal tool that is (3, 3), (2, 3), (4, 3).
        Assert.Equal([_grid.Cells[(3, 3)], _grid.Cells[(3 - dx, 3 - dy)], _grid.Cells[(3 + dx, 3 + dy)]], _used);
        Assert.Equal(1, Stamps.amount1x3 + Stamps.amount3x1);
        Assert.Equal(0, Stamps.amount1x1);
    }

    [Fact]
    public void A_new_stamp_completes_the_running_one_first_and_each_cell_is_reported_once()
    {
        _pen.MoveTo(new Vector3(3, 0, 3));
        Seconds(0.6f);                    // free again, the tip still rising
        Assert.True(_pen.Stamping);
        _pen.MoveTo(new Vector3(4, 0, 3));
        Assert.Equal(_pen.startPosLeadY, _pen.Lead.LocalPosition.Y, 3); // the first stamp ran to its end
        Seconds(1.2f);
        _pen.MoveTo(new Vector3(4, 0, 3)); // finished: only a glide
        Seconds(0.5f);
        Assert.Equal([_grid.Cells[(3, 3)], _grid.Cells[(4, 3)]], _used);
        Assert.Equal(2, Stamps.amount1x1);
    }

    [Fact]
    public void The_pen_slides_onto_the_cell_only_when_it_stands_off_it()
    {
        _pen.Transform.Position = new Vector3(3.05f, 0, 3);   // 0.094 from the cell's top
        _pen.MoveTo(new Vector3(3.05f, 0, 3));
        Seconds(0.55f);
        Assert.Equal(new Vector3(3, 0.08f, 3), _pen.Position);

        _pen.Transform.Position = new Vector3(4, 0, 3);       // 0.08 away: stays
        // At 0.55 s the first stamp's tip was still on its way up; this wait lets it finish, so
        // the next MoveTo starts from a pen at rest.
        Seconds(0.6f);
        _pen.MoveTo(new Vector3(4, 0, 3));
        Seconds(0.55f);
        Assert.Equal(new Vector3(4, 0, 3), _pen.Position);
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(0.005f, 0.05f)]
    [InlineData(0.5f, 0.12f)]
    public void Glides_last_the_distance_over_the_speed_within_the_bounds(float distance, float seconds)
    {
        // With no cells SelectedNode returns null everywhere, so MoveTo can only glide and no
        // stamp tween joins the list.
        _grid.Cells.Clear();
        _pen.MoveTo(new Vector3(3 + distance, 0, 3));
        // Single also fails if a second tween drives the pen's transform. The middle case fixes
        // the speed, 0.005 units in 0.05 s or 0.1 units a second; at that speed 0.5 units would
        // take 5 s, so the upper bound of 0.12 s applies, while a distance of zero gets the lower
        // bound of 0.01 s.
        var glide = Assert.Single(TweenManager.Current.Active, t => Equals(t.Target, _pen.Transform));
        Assert.Equal(seconds, glide.Duration, 4);
    }

    [Fact]
    public void Locked_hidden_and_overview_pens_do_not_follow_the_finger()
    {
        _pen.MoveTo(new Vector3(3, 0, 3));
        // The stamp begun by MoveTo holds the lock, so this is refused; the same kind of call
        // succeeds after 1.2 s, when the stamp is over.
        Assert.False(_pen.MoveBy(Vector3.UnitX, false));
        Seconds(1.2f);
        Assert.True(_pen.MoveBy(new Vector3(0.2f, 0, 0), false));
        _pen.Hide(-1);
        Assert.False(_pen.MoveBy(Vector3.UnitX, false));
        Seconds(1.5f);
        Assert.Equal(100, _pen.Position.Y, 2);
        bool shown = false;
        // The flags are read inside the callback, so shown becomes true only if the pen was
        // already visible and unlocked when the callback ran.
        _pen.Show(1, () => shown = !_pen.Hidden && !_pen.Locked);
        Seconds(1.05f);
        Assert.True(shown);
    }
}
