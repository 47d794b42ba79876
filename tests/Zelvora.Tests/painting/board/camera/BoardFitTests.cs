/*
 * Measures, in screen coordinates, whether the board stays clear of the game screen's controls.
 * OpenLarge opens the picture at a given window size, Covered projects cells through the board
 * camera and lists those that collide, and Centred compares the zone's projected middle with the
 * free area. The tests act through OnMain, then step frames until the view has settled, because
 * positions measured during a camera move would describe neither the old view nor the new one.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;
using Zelvora.Tests.Painting.Screen;

namespace Zelvora.Tests.Painting.Camera;

/// <summary>The board against the game screen's controls in three window shapes, and the wheel's zoom steps, headless.</summary>
[Collection("Engine")]
public sealed class BoardFitTests : IDisposable
{
    // the largest shipped picture: 96 × 96 cells, 5x at the middle zone level and 7x near
    private const string LargePicture = "015";
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private GameWindow OpenLarge(int width, int height)
    {
        // Size and tutorial flag are set first and given five frames, so the window opens with
        // both in force. First throws if the catalogue lacks the picture.
        GameScreenBed.OnMain(() =>
        {
            (App.ScreenWidth, App.ScreenHeight) = (width, height);
            ApplicationData.TutorShown = true; // the tools are in play
        });
        _bed.Step(5);
        var window = _bed.Open(_bed.Progress.GetAllImages().First(p => p.Key == LargePicture));
        _bed.Step(30);
        return window;
    }

    /// <summary>Every cell of the zone (or of the whole board) whose picture on screen meets a control, or leaves the window.</summary>
    private static List<string> Covered(GameWindow window, PageInfo? zone, bool inZone)
    {
        var board = window.Board!;
        var camera = board.Camera!;
        var controls = window.BoardControls(inZone);
        var screen = window.Owner.Rect().ScreenBounds();
        var s = BoardPlane.CellSpacing / 2;
        var bad = new List<string>();
        // The To ends are exclusive, as the loops below use them; without a zone the ranges run
        // over the whole board.
        int x0 = zone?.XArea.From ?? 0, x1 = zone?.XArea.To ?? board.Width, y0 = zone?.YArea.From ?? 0, y1 = zone?.YArea.To ?? board.Height;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
            {
                var c = board.GetPosition(x, y);
                // Half a cell to each side of the centre gives the four corners. Their projection
                // need not be an upright rectangle, so the box around them is tested, which never
                // covers less than the cell.
                var corners = new[] { new Vector3(-s, 0, -s), new Vector3(s, 0, -s), new Vector3(-s, 0, s), new Vector3(s, 0, s) }
                    .Select(d => camera.WorldToScreenPoint(c + d)).ToArray();
                var cell = Rect.FromMinMax(new Vector2(corners.Min(p => p.X), corners.Min(p => p.Y)), new Vector2(corners.Max(p => p.X), corners.Max(p => p.Y)));
                if (controls.Any(r => r.Overlaps(cell)) || cell.XMin < screen.XMin || cell.YMin < screen.YMin || cell.XMax > screen.XMax || cell.YMax > screen.YMax)
                    bad.Add($"({x},{y}) at {cell}");
            }
        return bad;
    }

    /// <summary>The zone's picture sits in the middle of the free part it was fitted into.</summary>
    private static void Centred(GameWindow window, PageInfo zone)
    {
        // A zone must be open: without bounds, Value throws.
        var bounds = window.OpenZoneBounds()!.Value;
        var free = BoardViewFit.FreeArea(window.Owner.Rect().ScreenBounds(), window.BoardControls(true), bounds.Width / bounds.Height);
        var camera = window.Board!.Camera!;
        var corners = new[] { (bounds.XMin, bounds.YMin), (bounds.XMax, bounds.YMin), (bounds.XMin, bounds.YMax), (bounds.XMax, bounds.YMax) }
            .Select(c => camera.WorldToScreenPoint(new Vector3(c.Item1, GridManager.CellLift, c.Item2))).ToArray();
        // The middle of the projected box, not the projection of the zone's middle; the two can
        // differ when the camera looks at an angle.
        var centre = new Vector2((corners.Min(p => p.X) + corners.Max(p => p.X)) / 2, (corners.Min(p => p.Y) + corners.Max(p => p.Y)) / 2);
        Assert.True(Vector2.Distance(centre, free.Center) < 3, $"zone {zone.Index} shows centred at {centre}, its free part's centre is {free.Center} ({free})");
    }

    /// <summary>
    /// Two sizes of the same 9:16 shape and one wider 3:4 window.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(768, 1024)]
    public void No_control_covers_a_cell_of_the_board_in_the_overview_nor_of_the_open_zone_at_either_zone_level(int width, int height)
    {
        var window = OpenLarge(width, height);
        var camera = window.Camera!;
        var level = window.LevelController!;
        Assert.Empty(Covered(window, null, inZone: false));

        var zone = level.imageInfo!.PageArea.Pages[0];
        GameScreenBed.OnMain(() => level.OnClickGroup(zone.Index, false));
        // Zooming at zero means no zoom is running. StepUntil returns whether the condition was
        // met, so a move that never ends fails here and not in the measurements.
        Assert.True(_bed.StepUntil(() => camera.Zooming == 0 && window.Zoom!.Clickable));
        float mid = camera.CurrentZoomLevel;
        // A smaller zoom level is nearer to the board.
        Assert.True(mid < camera.defaultZoom, "the zone opened without coming nearer");
        Assert.Empty(Covered(window, zone, inZone: true));
        Centred(window, zone);

        // The nearer step has to fit and centre the zone anew, so both checks run again at the new
        // level.
        GameScreenBed.OnMain(() => level.ZoomStep(true));
        Assert.True(_bed.StepUntil(() => camera.Zooming == 0));
        Assert.True(camera.CurrentZoomLevel < mid, "no nearer step");
        Assert.Equal(ZoomButton.ZoomState.XMax, window.Zoom!.Zoomed);
        Assert.Empty(Covered(window, zone, inZone: true));
        Centred(window, zone);
    }

    [Fact]
    public void A_window_that_changes_shape_fits_the_open_zone_again()
    {
        var window = OpenLarge(768, 1024);
        var camera = window.Camera!;
        var level = window.LevelController!;
        var zone = level.imageInfo!.PageArea.Pages[0];
        GameScreenBed.OnMain(() => level.OnClickGroup(zone.Index, false));
        Assert.True(_bed.StepUntil(() => camera.Zooming == 0 && window.Zoom!.Clickable));
        // Goes from 3:4 to 9:16 with the zone open. Nothing asks for a zoom afterwards: the window
        // has to notice the new size and refit within three frames.
        GameScreenBed.OnMain(() => (App.ScreenWidth, App.ScreenHeight) = (540, 960));
        _bed.Step(3);
        Assert.Empty(Covered(window, zone, inZone: true));
        Centred(window, zone);
    }
}
