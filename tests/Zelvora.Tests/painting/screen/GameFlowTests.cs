/*
 * Plays whole sessions through the real menu and game screen and checks what survives into the
 * next one. Run closes the current bed and opens another on the same data folder and preferences
 * file, which is how a test restarts the app. One test leaves the level with the close button, the
 * other quits the host in the middle of a level; both then compare the saved record with the cells
 * they painted.
 */
using Zelvora.Engine.Input;
using Zelvora.Engine.UI;
using Zelvora.Tests.Core.Windows;

namespace Zelvora.Tests.Painting.Screen;

/// <summary>Scenarios across app runs: the data folder and the preferences outlive each run.</summary>
[Collection("Engine")]
public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so saved progress cannot leak
    /// between tests.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zelvora-flow-" + Guid.NewGuid().ToString("N"));
    private GameScreenBed? _bed;

    private GameScreenBed Run()
    {
        // The old bed goes first: its Dispose waits for pending progress writes, so the new run
        // does not read files that are still being written.
        _bed?.Dispose();
        _bed = new GameScreenBed(Path.Combine(_root, "data"), Path.Combine(_root, "prefs.json"));
        return _bed;
    }

    public void Dispose()
    {
        _bed?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static void Tap(GameScreenBed bed, System.Numerics.Vector2 at)
    {
        // Press and release are both injected before any frame runs, so the pointer has no time to
        // move and the input counts as a tap, not a drag.
        InputState.InjectPointer(at, true);
        InputState.InjectPointer(at, false);
        bed.Step(3);
    }

    [Fact]
    public void A_picture_started_from_the_menu_keeps_its_diamonds_after_back_and_a_new_run()
    {
        var bed = Run();
        var picture = bed.Picture();
        // the tile shows once its picture is decoded on a worker
        Assert.True(bed.StepUntil(() => bed.Menu!.PictureTilesShown.Any(t => t.Info?.Key == picture.Key)), "the picture's tile never showed");
        Tap(bed, WindowTestBed.ScreenCentre(bed.Menu!.PictureTilesShown.First(t => t.Info?.Key == picture.Key).Owner.Rect()));
        Assert.True(bed.StepUntil(() => bed.Window is { BoardReady: true }), "the board never became ready");
        var window = bed.Window!;
        Assert.Equal(picture.Key, window.GetPictureId());

        // a tap opens a zone, drags of the pen onto its selected cells place their diamonds
        var board = window.Board!;
        var zone = window.LevelController!.imageInfo!.PageArea.Pages[0];
        if (board.SelectedCells.Count == 0) Tap(bed, board.CellOnScreen(zone.XArea.From, zone.YArea.From));
        Assert.True(bed.PenReady(window), "the pen never landed");
        var cells = new List<(int X, int Y)>();
        for (int i = 0; i < 3; i++)
        {
            // Fetched anew in each round, because the previous drag may have painted more cells
            // than the one it aimed at.
            var cell = board.SelectedCells[0];
            bed.DragPenTo(window, cell.X, cell.Y);
            Assert.True(cell.IsComplete, $"the drag onto {cell.X},{cell.Y} painted nothing there");
            cells.Add((cell.X, cell.Y));
        }
        var record = window.ImageInfoWithProgress!.ImageProgressData;
        foreach (var (x, y) in cells) Assert.True(record.Progress![x, y], $"cell {x},{y} not filled");
        // the pen also paints the selected cells it passes over on its way
        int painted = record.Progress!.Cast<bool>().Count(c => c);
        Assert.InRange(painted, 3, 60);
        Assert.True(board.IsFilled(cells[0].X, cells[0].Y));
        // A painted cell's diamond is either loose or merged into a host, so both counts are added
        // before comparing.
        Assert.True(board.Store.LooseCount + board.Store.Hosts.Sum(h => h.MergedCount) >= painted, "the painted cells carry no diamonds");

        Tap(bed, WindowTestBed.ScreenCentre(window.Look!.Close!.Owner.Rect()));
        Assert.IsAssignableFrom<MenuWindow>(bed.Manager.TopWindow);
        // The file must first appear, and then its writes must end, before the second run reads
        // it.
        Assert.True(bed.StepUntil(() => bed.ProgressFiles(picture.Key!) > 0), "no progress file after back");
        bed.WaitForWrites();

        bed = Run();
        var again = bed.Open(bed.Picture());
        Assert.Equal(picture.Key, again.GetPictureId());
        record = again.ImageInfoWithProgress!.ImageProgressData;
        foreach (var (x, y) in cells) Assert.True(record.Progress![x, y], $"cell {x},{y} lost");
        // The total must match exactly, which also covers the cells the pen painted in passing and
        // that are not in the list.
        Assert.Equal(painted, record.Progress!.Cast<bool>().Count(c => c));
        Assert.Contains("app_game_continue", bed.Reports());
    }

    [Fact]
    public void Closing_the_app_mid_level_saves_the_diamonds_since_the_last_save_and_the_time()
    {
        var bed = Run();
        var picture = bed.Picture();
        var window = bed.Open(picture);
        // the first diamond saves at once; the next two would wait for the twelfth
        var cells = GameScreenBed.Place(window, 3);
        // These frames build up the play time that is checked at the end, and Quit then comes with
        // no step back to the menu.
        bed.Step(60);
        GameScreenBed.OnMain(bed.Game.Host.Quit);

        bed = Run();
        // The record is read straight from the progress manager without opening the picture, so
        // the values are those that were saved.
        var record = GameScreenBed.OnMain(() => bed.Game.Host.Until("the picture's record", bed.Progress.GetImageProgressData(picture.Key!)))!;
        Assert.All(cells, c => Assert.True(record.Progress![c.X, c.Y], $"the diamond on {c} was lost"));
        Assert.True(record.LevelTime >= 0.9f, $"play time {record.LevelTime}");
    }
}
