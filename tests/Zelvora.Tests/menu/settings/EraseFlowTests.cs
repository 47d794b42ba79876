/*
 * Plays a running game through real taps: a picture is opened and closed, then menu, settings,
 * about and both confirmations lead to the erase, the notice and the quit. Run disposes the bed in
 * hand before it builds the next on the same two paths, so the second start sees just what the
 * first left on disk. The proof has two halves: the files stay absent through pause, resume and
 * shutdown, and the new run has another user id.
 */
using Zelvora.Engine;
using Zelvora.Engine.Input;
using Zelvora.Engine.UI;
using Zelvora.Tests.Core.Windows;
using Zelvora.Tests.Painting.Screen;

namespace Zelvora.Tests.Menu.Settings;

/// <summary>The whole settings path of a running game down to the erase, and the start after it.</summary>
[Collection("Engine")]
public sealed class EraseFlowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zelvora-erase-" + Guid.NewGuid().ToString("N"));
    private GameScreenBed? _bed;

    private string Data => Path.Combine(_root, "data");

    private string Prefs => Path.Combine(_root, "prefs.json");

    private GameScreenBed Run()
    {
        _bed?.Dispose();
        _bed = new GameScreenBed(Data, Prefs);
        return _bed;
    }

    public void Dispose()
    {
        _bed?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The press and the release are both injected at the centre of the button before any frame
    /// runs; the 30 frames then handle them and let the next window come up. A null button fails
    /// here, on the dereference.
    /// </summary>
    private static void Click(GameScreenBed bed, Zelvora.Engine.UI.Button? button)
    {
        var at = WindowTestBed.ScreenCentre(button!.Owner.Rect());
        InputState.InjectPointer(at, true);
        InputState.InjectPointer(at, false);
        bed.Step(30);
    }

    [Fact]
    public void From_the_menu_to_the_erase_the_game_keeps_nothing_and_the_next_start_is_a_first_launch()
    {
        var bed = Run();
        // Read while the first run lives, to compare with the id of the second.
        var uid = ApplicationData.UserId.Value;
        bed.Open(bed.Picture());
        GameScreenBed.Place(bed.Window!, 3);
        Click(bed, bed.Window!.Look!.Close);
        Assert.True(bed.StepUntil(() => bed.Manager.TopWindow is MenuWindow), "not back on the menu");

        var menu = bed.Menu!;
        Click(bed, menu.TabController!._settingsButton);
        var settings = Assert.IsType<SettingsWindow>(bed.Manager.TopWindow);
        Click(bed, settings._aboutButton);
        var about = Assert.IsType<AboutWindow>(bed.Manager.TopWindow);
        Click(bed, about._deletePersonalDataButton);
        var first = Assert.IsType<DeletePersonalDataWindow>(bed.Manager.TopWindow);
        Click(bed, first._yesBtn);
        var confirm = Assert.IsType<ConfirmDeletePersonalDataWindow>(bed.Manager.TopWindow);
        Click(bed, confirm._yesBtn);

        var notice = Assert.IsType<PersonalDataDeletedWindow>(bed.Manager.TopWindow);
        Assert.False(Directory.Exists(Data));
        Assert.False(File.Exists(Prefs));
        // the game runs on until OK: a pause and a resume, the frames, the way out write nothing
        GameScreenBed.OnMain(() => bed.Game.Host.Pause(true));
        bed.Step(10);
        GameScreenBed.OnMain(() => bed.Game.Host.Pause(false));
        bed.Step(200);
        Click(bed, notice._okBtn);
        Assert.True(App.QuitRequested);
        // Shutdown is the last moment this run could write, so the files are checked again after
        // it. Clearing the field keeps Run and Dispose from disposing the same bed twice.
        _bed!.Dispose();
        _bed = null;
        Assert.False(Directory.Exists(Data));
        Assert.False(File.Exists(Prefs));

        Run();
        Assert.NotEqual(uid, ApplicationData.UserId.Value);
        Assert.Equal(1, ApplicationData.SessionIndex);
    }
}
