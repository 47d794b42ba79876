using Raylib_cs;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;
using Zelvora.TestSupport;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Tests.Painting.Screen;

[Collection("Engine")]
public sealed class GameWindowDisplayTests
{
    /// <summary>When set, the test also writes what the window showed to this PNG (to look at it).</summary>
    private static readonly string? ShotFile = Environment.GetEnvironmentVariable("ZELVORA_GAME_SHOT");

    [DisplayFact]
    public void Painted_cells_show_their_diamonds_through_the_overview_and_the_others_stay_veiled()
    {
        DisplayBed.Run("game", (bed, shot) =>
        {
            var window = bed.Open(bed.Picture(1));
            var board = window.Board!;
            bed.Step(60);
            var before = shot();
            var zone = window.LevelController!.imageInfo!.PageArea.Pages.First(p => !p.IsComplete);
            var untouched = new List<(int X, int Y)>();
            for (int y = 0; y < board.Height; y += Math.Max(1, board.Height / 6))
                for (int x = 0; x < board.Width; x += Math.Max(1, board.Width / 6))
                    if (!zone.Contains(x, y) && !board.IsFilled(x, y)) untouched.Add((x, y));
            var placed = GameScreenBed.Place(window, 6);
            // back to the overview, where the whole board is in view from where it was before
            GameScreenBed.OnMain(() => window.LevelController!.MoveToSelectMode(false, "settings", null));
            bed.Step(90);
            var after = shot();
            if (ShotFile != null) File.WriteAllBytes(ShotFile, after.EncodeToPng());

            static int Diff(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            Color32 At(Texture2D t, System.Numerics.Vector2 p) => t.GetPixel((int)p.X, (int)p.Y).ToColor32();
            // a diamond stands where the veil was
            int changed = placed.Count(c => Diff(At(before, board.CellOnScreen(c.X, c.Y)), At(after, board.CellOnScreen(c.X, c.Y))) > 12);
            Assert.True(changed >= placed.Count - 2, $"{changed} of {placed.Count} painted cells changed on screen");
            // cells of other zones look as they did (but for those the first-time hint now lies over)
            if (window.TutorHand is { } hint && hint.Owner.ActiveInHierarchy)
                untouched.RemoveAll(c => hint.Owner.Rect().ContainsScreenPoint(board.CellOnScreen(c.X, c.Y)));
            int same = untouched.Count(c => Diff(At(before, board.CellOnScreen(c.X, c.Y)), At(after, board.CellOnScreen(c.X, c.Y))) <= 12);
            Assert.True(same >= untouched.Count - 2, $"{same} of {untouched.Count} untouched cells kept their look");
            // the screen's bar is drawn over the 3D board
            Assert.Equal(WindowLook.Card.ToColor32(), after.GetPixel(270, 4).ToColor32());
        });
    }
}

[Collection("Engine")]
public sealed class PenDisplayTests
{
    /// <summary>When set, the overview and the zone while painting are written as FILE-overview.png and FILE-zone.png.</summary>
    private static readonly string? ShotStem = Environment.GetEnvironmentVariable("ZELVORA_PEN_SHOTS");

    [DisplayFact]
    public void A_tap_opens_a_zone_and_a_drag_paints_under_the_pen()
    {
        DisplayBed.Run("pen", (bed, shot) =>
        {
            var window = bed.Open(bed.Picture(1));
            var board = window.Board!;
            bed.Step(90);
            if (ShotStem != null) File.WriteAllBytes(ShotStem + "-overview.png", shot().EncodeToPng());
            Assert.Equal("1x", window.Zoom!.Label);
            // Kept for the comparison after the tap: a smaller zoom level means that the camera is
            // closer.
            var overviewLevel = window.Camera!.CurrentZoomLevel;

            // a tap on the first zone opens it; the camera comes closer and the pen lands
            var zone = window.LevelController!.imageInfo!.PageArea.Pages[0];
            var at = board.CellOnScreen(zone.XArea.From + zone.XArea.Length / 2, zone.YArea.From + zone.YArea.Length / 2);
            Zelvora.Engine.Input.InputState.InjectPointer(at, true);
            Zelvora.Engine.Input.InputState.InjectPointer(at, false);
            bed.Step(3);
            Assert.True(bed.PenReady(window), "the pen never landed");
            Assert.True(window.Camera.CurrentZoomLevel < overviewLevel, $"zoom {window.Camera.CurrentZoomLevel} overview {overviewLevel} default {window.Camera.defaultZoom} rig {window.Camera.RigPosition}");

            var cell = board.SelectedCells[0];
            var finger = bed.DragPenTo(window, cell.X, cell.Y);
            Assert.True(cell.IsComplete);
            // one more cell while the finger holds: the shot is taken with the tip down
            var next = board.SelectedCells.OrderBy(n => Math.Abs(n.X - cell.X) + Math.Abs(n.Y - cell.Y)).First();
            // DragPenTo has lifted the finger and returned its last point, so pressing there again
            // starts a new drag without a jump.
            Zelvora.Engine.Input.InputState.InjectPointer(finger, true);
            bed.Step();
            var camera = board.Camera!;
            for (int i = 0; i < 600 && !window.Pen!.Stamping; i++)
            {
                var p = camera.WorldToScreenPoint(window.Pen.Position);
                var c = camera.WorldToScreenPoint(board.GetPosition(next.X, next.Y));
                // Doubles the remaining way and limits it to 8 pixels a frame: a gap of 10 becomes
                // 20 and is cut to 8. The first three frames add 4 pixels sideways to get past the
                // drag threshold.
                var way = new System.Numerics.Vector2(c.X - p.X, c.Y - p.Y) * 2;
                if (way.Length() > 8) way = System.Numerics.Vector2.Normalize(way) * 8;
                finger += way + (i < 3 ? new System.Numerics.Vector2(4, 0) : default);
                Zelvora.Engine.Input.InputState.InjectPointer(finger, true);
                bed.Step();
            }
            // 28 frames are about 0.47 s, shortly before the 0.5 s at which the pen tests expect
            // the paint, so the tip is still down.
            bed.Step(28);
            if (ShotStem != null) File.WriteAllBytes(ShotStem + "-zone.png", shot().EncodeToPng());
            Zelvora.Engine.Input.InputState.InjectPointer(finger, false);
            bed.Step(60);
            Assert.NotEqual("1x", window.Zoom.Label);
            var record = window.ImageInfoWithProgress!.ImageProgressData;
            Assert.True(record.Progress![cell.X, cell.Y]);
        });
    }
}

/// <summary>A game screen bed drawn into a hidden real window; the play reads the last frame drawn.</summary>
internal static class DisplayBed
{
    public static void Run(string title, Action<GameScreenBed, Func<Texture2D>> play)
    {
        TestDisplay.OpenHiddenWindow(540, 960, title);
        var graphics = new RaylibGraphics();
        try
        {
            using var bed = new GameScreenBed();
            var world = bed.Game.Host.World;
            world.Graphics = graphics;
            Texture2D? screen = null;
            world.AddRenderer(int.MaxValue, g => screen = g.CaptureScreen());
            play(bed, () => screen ?? throw new InvalidOperationException("nothing was drawn yet"));
            // the board's own shaders compile on the real backend (a failed one draws plain, silently to the eye)
            Assert.Equal(0, graphics.ShaderFailures);
        }
        finally
        {
            graphics.Dispose();
            Raylib_cs.Raylib.CloseWindow();
            TestDisplay.Release();
        }
    }
}

[Collection("Engine")]
public sealed class WinWindowDisplayTests
{
    /// <summary>When set, the win screen is also written to this PNG (to look at it).</summary>
    private static readonly string? ShotFile = Environment.GetEnvironmentVariable("ZELVORA_WIN_SHOT");

    [DisplayFact]
    public void The_win_screen_shows_the_whole_finished_picture_on_a_transparent_square()
    {
        DisplayBed.Run("win", (bed, shot) =>
        {
            var picture = bed.Picture();
            var record = GameScreenBed.OnMain(() => bed.Game.Host.Until("the record", bed.Progress.GetImageProgressData(picture)))!;
            // The picture is marked finished before it is started, so starting it leads to the win
            // screen without any painting.
            record.SetStatus(true, true);
            GameScreenBed.OnMain(() => Gamer.StartLevel(picture, LevelStartSource.library));
            Assert.True(bed.StepUntil(() => bed.Manager.TopWindow is WinWindow { ShowsNextImages: true }), "no win screen");
            var win = (WinWindow)bed.Manager.TopWindow!;
            bed.Step(60);
            if (ShotFile != null) File.WriteAllBytes(ShotFile, shot().EncodeToPng());

            Texture2D? source = null;
            // The texture comes through a callback that may run later, hence the stepping until it
            // is there.
            GameScreenBed.OnMain(() => MainManager.DataManager!.GetImage(picture.Key!, t => source = t));
            Assert.True(bed.StepUntil(() => source != null), "no picture texture");
            var square = win.Screenshot!;
            if (ShotFile != null) File.WriteAllBytes(ShotFile + ".square.png", square.EncodeToPng());
            int w = source!.Width, h = source.Height, side = square.Width;
            // The square spans the longer side plus 2 percent, which leaves a margin of about 1
            // percent at each edge.
            float extent = Math.Max(w, h) * 1.02f;
            int matched = 0, sampled = 0;
            for (int py = 0; py < h; py += Math.Max(1, h / 8))
                for (int px = 0; px < w; px += Math.Max(1, w / 8))
                {
                    // Maps the centre of a picture pixel into the square, with 0.5 as the middle.
                    // For a 100 by 100 picture the extent is 102, so pixel 0 lies at 0.5 - 49.5 /
                    // 102 = 0.015; in a square 540 wide that is column 7.
                    float u = 0.5f + (px + 0.5f - w / 2f) / extent, v = 0.5f + (py + 0.5f - h / 2f) / extent;
                    var got = square.GetPixel((int)(u * side), (int)(v * side)).ToColor32();
                    var want = source.GetPixel(px, py).ToColor32();
                    sampled++;
                    // each cell shows its cut diamond: facets and glints shade the colour
                    if (Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B) <= 110 && got.A > 200) matched++;
                }
            // Sixty percent must match, in whole numbers: of 81 samples at least 48. A flipped
            // picture would pair most samples with the wrong cells unless it were symmetric.
            Assert.True(matched >= sampled * 6 / 10, $"{matched} of {sampled} cells showed in the screenshot, the right way up");
            // outside the board the square is see-through but for the board's soft shadow
            Assert.True(square.GetPixel(1, 1).ToColor32().A < 64, $"corner {square.GetPixel(1, 1).ToColor32()}");
            source.Dispose();
        });
    }
}
