/*
 * Runs the game screen inside a test bed and checks what it does to windows, progress records and
 * reports when a level opens, is left, finishes or fails to load. A test opens a picture through
 * _bed.Open or Gamer.StartLevel, lets time pass with Step or StepUntil, then reads the window
 * manager, the record and the reports. xUnit builds a new instance, and so a new bed, for each
 * test case, and Dispose tears it down afterwards. ApplicationData and MainManager are static, so
 * the shared "Engine" collection matters: it stops these tests from running in parallel with the
 * win screen's tests.
 */
using Zelvora.Engine.Rendering;
using Zelvora.Platform.Device;

namespace Zelvora.Tests.Painting.Screen;

[Collection("Engine")]
public sealed class GameWindowTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The states a record can be in before its picture is opened. NeverStarted has no case in the
    /// switch below because an empty progress grid already is that state.
    /// </summary>
    public enum RecordState { NeverStarted, Started, ResetAfterFinish, Finished }

    /// <summary>
    /// Loads the picture's texture by callback, runs the host until the callback has fired, and
    /// disposes the texture once its size is read. The picture must have a texture: a null result
    /// throws when the width is read.
    /// </summary>
    private (int W, int H) PictureSize(ImageInfo picture)
    {
        Texture2D? texture = null;
        var done = new TaskCompletionSource();
        GameScreenBed.OnMain(() => MainManager.DataManager!.GetImage(picture.Key!, t => { texture = t; done.TrySetResult(); }));
        GameScreenBed.OnMain(() => _bed.Game.Host.Until("the picture texture", done.Task));
        var size = (texture!.Width, texture.Height);
        texture.Dispose();
        return size;
    }

    /// <summary>
    /// The tests change this record before opening the picture and read it again afterwards, so
    /// they depend on the game screen working on this same object and not on a copy.
    /// </summary>
    private ImageProgressData Record(ImageInfo picture) => GameScreenBed.OnMain(() => _bed.Game.Host.Until("the picture's record", _bed.Progress.GetImageProgressData(picture.Key!)))!;

    /// <summary>
    /// Filters the reports down to those about a level's course, so unrelated ones cannot disturb
    /// the exact sequence comparison.
    /// </summary>
    private static readonly string[] LevelReports = ["app_game_started", "app_game_continue", "app_game_restart", "app_game_ended", "app_game_quit"];

    /// <summary>
    /// The expected reports are compared in order: a record reset after a finish must give the
    /// restart report first and the start report second, while a finished one must give none of the
    /// five.
    /// </summary>
    [Theory]
    [InlineData(RecordState.NeverStarted, new[] { "app_game_started" })]
    [InlineData(RecordState.Started, new[] { "app_game_continue" })]
    [InlineData(RecordState.ResetAfterFinish, new[] { "app_game_restart", "app_game_started" })]
    [InlineData(RecordState.Finished, new string[0])]
    public void The_ready_board_reports_by_the_state_of_the_record(RecordState state, string[] expected)
    {
        var picture = _bed.Picture();
        var (w, h) = PictureSize(picture);
        var record = Record(picture);
        // The grid gets the picture's real size before the switch, so that setting cell (0, 0) has
        // a cell to mark.
        record.Progress = new bool[w, h];
        switch (state)
        {
            case RecordState.Started: record.SetPixel(0, 0); break;
            case RecordState.ResetAfterFinish: record.SetWasFinished(true); break;
            case RecordState.Finished: record.ForceFinish(); break;
        }
        // Read before the window opens, because the counter is static and may not be zero; only a
        // change from this value means something.
        var completed = ApplicationData.CompletedImages;

        var window = _bed.Open(picture);
        _bed.Step(5);
        Assert.Equal(expected, _bed.Reports().Where(LevelReports.Contains));
        if (state == RecordState.ResetAfterFinish)
        {
            Assert.False(record.WasFinished);
        }
        if (state == RecordState.Finished)
        {
            // straight on to the win screen: no play time, no counter, no level report
            Assert.True(_bed.StepUntil(() => _bed.Manager.TopWindow is WinWindow), "no win screen");
            Assert.Equal(completed, ApplicationData.CompletedImages);
            Assert.Equal(0f, record.LevelTime);
            Assert.NotNull(window.LastScreenshot);
        }
        else Assert.Same(window, _bed.Manager.TopWindow);
        Assert.Equal(state == RecordState.Finished ? 0 : 1, _bed.Reports().Count(r => r == "app_first_image_opened"));
    }

    /// <summary>
    /// Leaves the level once after and once before the app returns to the front; only the time in
    /// front may be booked.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_time_counts_only_while_the_app_is_in_front_whichever_way_a_pause_meets_the_leave(bool resumeBeforeLeaving)
    {
        // With a quarter of a second per step, 120 steps are 30 s, 240 are 60 s and 4 are 1 s.
        // Play time is therefore 31 s when the app resumes before leaving and 30 s otherwise.
        _bed.Game.Host.Clock.Step = 0.25;
        var window = _bed.Open(_bed.Picture());
        var record = window.ImageInfoWithProgress!.ImageProgressData;
        GameScreenBed.Place(window, 1); // a record with a diamond has a file to save
        _bed.Step(120); // 30 s of play
        GameScreenBed.OnMain(() => _bed.Game.Host.Pause(true));
        Assert.Equal(30f, record.LevelTime, 1);
        _bed.Step(240); // a minute in the background
        if (resumeBeforeLeaving)
        {
            GameScreenBed.OnMain(() => _bed.Game.Host.Pause(false));
            _bed.Step(4); // one more second in front
            GameScreenBed.OnMain(() => window.BackButtonClick());
            Assert.Equal(31f, record.LevelTime, 1);
        }
        else
        {
            GameScreenBed.OnMain(() => window.BackButtonClick());
            GameScreenBed.OnMain(() => _bed.Game.Host.Pause(false));
            // Two more seconds in front, after the level was left while paused: the resume must
            // not start the count again.
            _bed.Step(8);
            Assert.Equal(30f, record.LevelTime, 1);
        }
        Assert.IsAssignableFrom<MenuWindow>(_bed.Manager.TopWindow);
        Assert.Equal(1, _bed.Reports().Count(r => r == "app_game_quit"));
        Assert.True(_bed.StepUntil(() => _bed.ProgressFiles(window.GetPictureId()) > 0), "leaving did not save the record");
        Assert.False(window.GameContent!.ActiveSelf);
        // back on the menu nothing more is booked
        _bed.Step(40);
        Assert.Equal(resumeBeforeLeaving ? 31f : 30f, record.LevelTime, 1);
    }

    [Fact]
    public void A_late_result_of_an_earlier_level_neither_rebuilds_the_board_nor_opens_a_win_screen_over_the_menu()
    {
        var first = _bed.Picture(0);
        var second = _bed.Picture(1);
        // Measured before either level starts, since PictureSize runs the host itself and would
        // otherwise let the first level load further.
        var secondSize = PictureSize(second);
        GameScreenBed.OnMain(() => Gamer.StartLevel(first, LevelStartSource.library));
        _bed.Step(3); // the first level's texture is on its way
        GameScreenBed.OnMain(() => Gamer.StartLevel(second, LevelStartSource.library));
        var window = _bed.Window!;
        Assert.True(_bed.StepUntil(() => window.BoardReady), "the second board never became ready");
        // The extra steps give the first level's late texture time to arrive; without them the
        // checks could pass before it had a chance to do harm.
        _bed.Step(60);
        Assert.Equal(second.Key, window.GetPictureId());
        Assert.Equal(second.Key, window.LevelController!.CurrentImageKey);
        Assert.Equal(secondSize, (window.Board!.Width, window.Board.Height));
        Assert.Single(_bed.Reports(), r => r == "app_game_started");

        // the finishing move ends after the player went back: booked, but no win screen
        var completed = ApplicationData.CompletedImages;
        GameScreenBed.OnMain(() => window.BackButtonClick());
        GameScreenBed.OnMain(() => window.LevelFinished(false));
        // The result is ignored on purpose of the check below: the exact count after 60 further
        // steps catches both a missing and a double booking, and leaves time for an unwanted win
        // screen to appear.
        _bed.StepUntil(() => ApplicationData.CompletedImages > completed, 200);
        _bed.Step(60);
        Assert.Equal(completed + 1, ApplicationData.CompletedImages);
        Assert.Contains("app_game_ended", _bed.Reports());
        Assert.IsAssignableFrom<MenuWindow>(_bed.Manager.TopWindow);
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, x => x is WinWindow);
    }

    [Fact]
    public void A_picture_without_a_texture_closes_the_loader_with_a_toast_and_back_still_works()
    {
        var missing = _bed.Picture(2);
        // The replacement must be in place before StartLevel, so that the level's texture request
        // already goes to it.
        MainManager.UseForTests(dataManager: new PictureLessData(MainManager.DataManager!, missing.Key!));
        GameScreenBed.OnMain(() => Gamer.StartLevel(missing, LevelStartSource.library));
        var window = _bed.Window!;
        Assert.True(_bed.StepUntil(() => DesktopToast.Current != null), "no toast");
        Assert.False(window.Loader!.ActiveSelf);
        Assert.False(window.BoardReady);
        GameScreenBed.OnMain(window.BackClick); // a template back control waits for a board...
        Assert.Same(window, _bed.Manager.TopWindow);
        GameScreenBed.OnMain(() => window.BackButtonClick()); // ...the back button does not
        Assert.IsAssignableFrom<MenuWindow>(_bed.Manager.TopWindow);
    }

    [Fact]
    public void The_congratulation_shows_after_its_delay_holds_and_fades()
    {
        var window = _bed.Open(_bed.Picture());
        var group = window.GratzGroup!;
        // The banner waits 1.05 s and holds for 5 s. At 60 steps a second, step 60 is still inside
        // the delay, step 90 (1.5 s) is past the fade-in, and step 390 (6.5 s) is past the end of
        // the hold at 6.05 s.
        GameScreenBed.OnMain(() => window.ShowGratzAnimation(1, 4, 1.05f, 5f));
        Assert.True(group.Owner.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        _bed.Step(60); // 1 s: still waiting
        Assert.Equal(0f, group.Alpha);
        _bed.Step(30);
        Assert.Equal(1f, group.Alpha);
        Assert.True(window.IsGratzShowing);
        _bed.Step(60 * 5);
        Assert.False(window.IsGratzShowing);
        _bed.Step(20);
        Assert.False(group.Owner.ActiveSelf);

        // opening a zone fades a showing banner out at once
        GameScreenBed.OnMain(() => window.ShowGratzAnimation(2, 4, 0, 5f));
        _bed.Step(20);
        // Only 20 steps of the 5 s hold have gone by, so the banner's disappearance must come from
        // this call and not from its own timing.
        GameScreenBed.OnMain(window.StopGratzAnimation);
        _bed.Step(20);
        Assert.False(group.Owner.ActiveSelf);
        Assert.False(window.IsGratzShowing);
    }

    [Fact]
    public void The_restart_dialog_deletes_or_restarts_a_picture_from_the_beginning()
    {
        var picture = _bed.Picture();
        var window = _bed.Open(picture);
        GameScreenBed.Place(window, 1);
        GameScreenBed.OnMain(() => window.BackButtonClick());
        // Waits for the saved file, because the deletion check further down would prove nothing if
        // no file had ever existed.
        Assert.True(_bed.StepUntil(() => _bed.ProgressFiles(picture.Key!) > 0));

        var dialog = GameScreenBed.OnMain(_bed.Manager.OpenRestartWindow);
        dialog.Init(picture);
        GameScreenBed.OnMain(dialog.Delete);
        Assert.True(_bed.StepUntil(() => _bed.ProgressFiles(picture.Key!) == 0), "the progress stayed");
        // Deleting removes the progress only; the picture itself stays in the list.
        Assert.Contains(_bed.Progress.GetAllImages(), p => p.Key == picture.Key);
        Assert.Contains("app_game_picture_delete", _bed.Reports());

        // The returned window is not kept: the lines below go on using the first one, which holds
        // only while the manager reuses the same game window.
        _bed.Open(picture);
        GameScreenBed.Place(window, 2);
        GameScreenBed.OnMain(() => window.BackButtonClick());
        dialog = GameScreenBed.OnMain(_bed.Manager.OpenRestartWindow);
        dialog.Init(picture);
        GameScreenBed.OnMain(dialog.Reset);
        // The source is part of the condition because a ready board alone could still be the one
        // just left; my_works marks the restarted level.
        Assert.True(_bed.StepUntil(() => window.BoardReady && window.Source == LevelStartSource.my_works));
        Assert.False(window.ImageInfoWithProgress!.ImageProgressData.AnyDiamondPutted());
        Assert.Same(window, _bed.Manager.TopWindow);
    }

    [Fact]
    public void A_finished_number_moves_on_at_once_when_no_interstitial_is_due()
    {
        var window = _bed.Open(_bed.Picture());
        var ran = 0;
        GameScreenBed.OnMain(() => window.NumberFinishedHandler(new ColorItemInfo(), () => ran++));
        // No step is run between the call and this check, so the callback must run synchronously,
        // and exactly once.
        Assert.Equal(1, ran);
        // in play: finishing a number selects the next one of the zone
        var controller = window.LevelController!;
        GameScreenBed.Place(window, 1);
        var first = controller.SelectedNumber;
        // Counted after one diamond is placed, so placing this many more completes the number.
        var left = window.Board!.SelectedCells.Count;
        GameScreenBed.Place(window, left);
        Assert.NotEqual(first, controller.SelectedNumber);
    }
}
