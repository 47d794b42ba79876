using Zelvora.Engine.Input;
using Zelvora.Engine.UI;
using Zelvora.Tests.Core.Windows;

namespace Zelvora.Tests.Painting.Screen;

/// <summary>Scenarios across app runs: the data folder and the preferences outlive each run.</summary>
[Collection("Engine")]
public sealed class GameFlowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zelvora-flow-" + Guid.NewGuid().ToString("N"));
    private GameScreenBed? _bed;

    private GameScreenBed Run()
    {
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
        InputState.InjectPointer(at, true);
        InputState.InjectPointer(at, false);
        bed.Step(3);
    }

    [Fact]
    public void A_picture_started_from_the_menu_keeps_its_diamonds_after_back_and_a_new_run()
    {
        var bed = Run();
        var picture = bed.Picture();
        Tap(bed, WindowTestBed.ScreenCentre(bed.Menu!.PictureButtonsShown[0].Owner.Rect()));
        Assert.True(bed.StepUntil(() => bed.Window is { BoardReady: true }), "the board never became ready");
        var window = bed.Window!;
        Assert.Equal(picture.Key, window.GetPictureId());

        // taps on three cells of the board place their diamonds
        var board = window.Board!;
        var cells = new[] { (0, 0), (board.Width - 1, board.Height - 1), (board.Width / 2, 1) };
        foreach (var (x, y) in cells) Tap(bed, board.CellOnScreen(x, y));
        var record = window.ImageInfoWithProgress!.ImageProgressData;
        foreach (var (x, y) in cells) Assert.True(record.Progress![x, y], $"cell {x},{y} not filled");
        Assert.Equal(board.CellColor(0, 0), board.CellsTexture!.GetPixel(0, board.Height - 1));

        Tap(bed, WindowTestBed.ScreenCentre(window.Look!.Close!.Owner.Rect()));
        Assert.IsAssignableFrom<MenuWindow>(bed.Manager.TopWindow);
        Assert.True(bed.StepUntil(() => bed.ProgressFiles(picture.Key!) > 0), "no progress file after back");
        bed.WaitForWrites();

        bed = Run();
        var again = bed.Open(bed.Picture());
        Assert.Equal(picture.Key, again.GetPictureId());
        record = again.ImageInfoWithProgress!.ImageProgressData;
        foreach (var (x, y) in cells) Assert.True(record.Progress![x, y], $"cell {x},{y} lost");
        Assert.Equal(3, record.Progress!.Cast<bool>().Count(c => c));
        Assert.Contains("app_game_continue", bed.Reports());
    }

    [Fact]
    public void Closing_the_app_mid_level_saves_the_diamonds_since_the_last_save_and_the_time()
    {
        var bed = Run();
        var picture = bed.Picture();
        var window = bed.Open(picture);
        // the first diamond saves at once; the next two would wait for the twelfth
        foreach (var x in new[] { 0, 1, 2 }) Assert.True(window.LevelController!.PlaceDiamond(x, 0));
        bed.Step(60);
        bed.Game.Host.Quit();

        bed = Run();
        var record = bed.Game.Host.Pump(bed.Progress.GetImageProgressData(picture.Key!))!;
        Assert.True(record.Progress![0, 0] && record.Progress[1, 0] && record.Progress[2, 0], "diamonds since the last save were lost");
        Assert.True(record.LevelTime >= 0.9f, $"play time {record.LevelTime}");
    }
}
