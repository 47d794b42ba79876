using System.Numerics;
using Zelvora.Engine.Input;
using Zelvora.Tests.Painting.Screen;

namespace Zelvora.Tests.Painting.Pen;

/// <summary>What the player sees of the pen against what it stamps, on the game screen at both zone zooms, headless.</summary>
[Collection("Engine")]
public sealed class PenFootprintTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private GameWindow OpenZone()
    {
        var window = _bed.Open(_bed.Picture(1));
        _bed.Step(30);
        var zone = window.LevelController!.imageInfo!.PageArea.Pages[0];
        InputState.InjectQuickClick(window.Board!.CellOnScreen(zone.XArea.From + 1, zone.YArea.From + 1));
        _bed.Step(3);
        Assert.True(_bed.PenReady(window), "the pen never landed");
        return window;
    }

    private static Vector2 Screen(GameWindow w, Vector3 world)
    {
        var s = w.Board!.Camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The point on the board under a window point.</summary>
    private static Vector3 BoardPoint(GameWindow w, Vector2 screen)
    {
        var ray = w.Board!.Camera!.ScreenPointToRay(screen);
        return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
    }

    private void Near(GameWindow window)
    {
        var camera = window.Camera!;
        Assert.True(_bed.StepUntil(() => window.Zoom!.Clickable && camera.Zooming == 0));
        GameScreenBed.OnMain(() => window.LevelController!.ZoomInOut());
        Assert.True(_bed.StepUntil(() => camera.Zooming == 0 && camera.CurrentZoomLevel == camera.NearZoom));
        Assert.True(_bed.PenReady(window));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dragged_across_a_row_the_pen_stamps_the_cells_its_footprint_marks_and_its_tip_shows_over_it(bool nearZoom)
    {
        var window = OpenZone();
        if (nearZoom) Near(window);
        var pen = window.Pen!;
        var look = pen.Owner.GetComponent<PenLook>()!;
        var grid = window.Board!;
        var zone = window.LevelController!.imageInfo!.PageArea.CurrentPage!;
        int number = pen.currentInfo!.Number;
        // the zone's row with the most cells of the selected number
        int row = Enumerable.Range(zone.YArea.From, zone.YArea.Length)
            .MaxBy(y => Enumerable.Range(zone.XArea.From, zone.XArea.Length).Count(x => grid.SelectedNode(x, y)?.Number == number));
        var stamped = new List<(int X, int Y)>();
        var mismatches = new List<string>();
        pen.OnUseColor += node =>
        {
            stamped.Add((node.X, node.Y));
            var ring = grid.IndexAt(look.Footprint[0].Transform.Position);
            if (pen.FootprintCell != (node.X, node.Y) || ring != (node.X, node.Y))
                mismatches.Add($"stamped ({node.X},{node.Y}), footprint {pen.FootprintCell}, ring over {ring}");
        };

        // the finger goes down over the pen's point and walks the row a few pixels a frame
        var finger = Screen(window, pen.Position with { Y = 0 });
        InputState.InjectPointer(finger, true);
        _bed.Step();
        // a stamp drops the finger's motion while it runs, so the finger steers by where the pen heads
        void WalkTo(Vector3 board)
        {
            for (int guard = 0; guard < 2000 && Vector2.Distance(Screen(window, pen.Aim), Screen(window, board)) > 0.5f; guard++)
            {
                var way = Screen(window, board) - Screen(window, pen.Aim);
                finger += way.Length() > 3 ? Vector2.Normalize(way) * 3 : way;
                InputState.InjectPointer(finger, true);
                _bed.Step();
            }
        }
        var s = BoardPlane.CellSpacing;
        WalkTo(grid.GetPosition(zone.XArea.From, row) with { Y = 0 } - new Vector3(s * 0.2f, 0, 0));
        Assert.True(_bed.StepUntil(() => !pen.Locked && !pen.Stamping));
        stamped.Clear();
        // the pen heads where the finger says over a whole painted stroke: stamps drop none of its motion
        var lead = pen.Aim - BoardPoint(window, finger);
        WalkTo(grid.GetPosition(zone.XArea.To - 1, row) with { Y = 0 } + new Vector3(s * 0.2f, 0, 0));
        Assert.True(_bed.StepUntil(() => !pen.Locked && !pen.Stamping && !Zelvora.Engine.Tweening.Tweens.IsTweening(pen.Transform)));
        _bed.Step(2);

        Assert.Empty(mismatches);
        Assert.NotEmpty(stamped);
        Assert.True(Vector3.Distance(lead, pen.Aim - BoardPoint(window, finger)) < 0.01f, "the pen drifted from the finger while it stamped");
        Assert.All(stamped, c => Assert.Equal(row, c.Y));
        // at rest the tip is drawn inside its footprint's cell, seen from where the camera is
        var cell = pen.FootprintCell!.Value;
        var centre = Screen(window, grid.GetPosition(cell.X, cell.Y));
        var halfCell = Vector2.Distance(centre, Screen(window, grid.GetPosition(cell.X + 1, cell.Y))) / 2;
        var tip = Screen(window, look.TipPosition);
        Assert.True(Vector2.Distance(tip, centre) <= halfCell * 1.05f,
            $"the tip shows at {tip}, the footprint's cell at {centre} (half a cell is {halfCell} px)");
        InputState.InjectPointer(finger, false);
        _bed.Step(2);
    }

    [Fact]
    public void The_pen_follows_the_pointer_from_the_first_pixel_with_one_gain_on_short_strokes_and_fast_sweeps()
    {
        var window = OpenZone();
        var pen = window.Pen!;
        // a number the zone does not hold: nothing stamps, the pen only follows
        GameScreenBed.OnMain(() => pen.SetCurrent(new ColorItemInfo { Number = 999 }));
        var finger = Screen(window, pen.Position with { Y = 0 });
        InputState.InjectPointer(finger, true);
        _bed.Step();
        var ratios = new List<float>();
        foreach (var (perFrame, frames) in new[] { (1f, 1), (1f, 4), (2f, 5), (25f, 3), (-40f, 2) })
        {
            var startAim = pen.Aim;
            var startBoard = BoardPoint(window, finger);
            for (int i = 0; i < frames; i++)
            {
                finger.X += perFrame;
                InputState.InjectPointer(finger, true);
                _bed.Step();
            }
            float moved = pen.Aim.X - startAim.X, pointer = BoardPoint(window, finger).X - startBoard.X;
            Assert.True(MathF.Abs(moved) > 0, $"the pen did not follow a stroke of {perFrame * frames} px");
            ratios.Add(moved / pointer);
        }
        Assert.All(ratios, r => Assert.Equal(pen.MoveSpeedBy, r, 3));
        // once the pointer rests the pen stands where it was heading
        Assert.True(_bed.StepUntil(() => !Zelvora.Engine.Tweening.Tweens.IsTweening(pen.Transform)));
        Assert.Equal(pen.Aim.X, pen.Position.X, 4);
        InputState.InjectPointer(finger, false);
        _bed.Step(2);
    }
}
