/*
 * Checks the win screen: its screenshot, next-picture tiles and buttons, the ways out of it, and
 * the prize for an event stage. Most tests reach it through Win, which marks the record finished
 * and starts the level so that the game screen passes straight on; one paints a picture to the
 * end, and the event test opens its window directly. From there they click or call the window's
 * handlers and check which windows remain open and which reports were sent. The tiles and their
 * images arrive later than the window, so tests that use them wait for ShowsNextImages or IsReady
 * first.
 */
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Painting.Screen;

[Collection("Engine")]
public sealed class WinWindowTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private ImageProgressData Record(ImageInfo picture) =>
        GameScreenBed.OnMain(() => _bed.Game.Host.Until("the picture's record", _bed.Progress.GetImageProgressData(picture)))!;

    /// <summary>Opens a picture already finished: the game screen goes straight on to its win screen.</summary>
    private WinWindow Win(ImageInfo picture, LevelStartSource source = LevelStartSource.library)
    {
        // Must come before StartLevel: the game screen looks at the record when the level opens,
        // and an unfinished one would lead to a board instead of the win screen.
        Record(picture).SetStatus(true, true);
        GameScreenBed.OnMain(() => Gamer.StartLevel(picture, source));
        Assert.True(_bed.StepUntil(() => _bed.Manager.TopWindow is WinWindow), "no win screen");
        return (WinWindow)_bed.Manager.TopWindow!;
    }

    /// <summary>
    /// For pictures that get next-picture tiles. The tutorial picture never shows them, so its test
    /// calls Win directly.
    /// </summary>
    private WinWindow WinWithTiles(ImageInfo picture)
    {
        var win = Win(picture);
        Assert.True(_bed.StepUntil(() => win.ShowsNextImages), "no next pictures");
        return win;
    }

    [Fact]
    public void A_finished_picture_shows_its_square_screenshot_two_other_pictures_and_asks_for_the_interstitial_a_second_later()
    {
        var picture = _bed.Picture();
        var win = WinWithTiles(picture);
        var game = _bed.Window!;

        var target = game.ScreenshotTarget!;
        // The screenshot is a square as wide as the target's shorter side: a 300 by 200 target
        // would give 200 by 200.
        var side = Math.Min(target.Width, target.Height);
        Assert.Equal((side, side), (win.Screenshot!.Width, win.Screenshot.Height));
        Assert.Same(game.LastScreenshot, win.Screenshot);
        var keys = new[] { win.NextImage1!.Info!.Key, win.NextImage2!.Info!.Key };
        Assert.Equal(2, keys.Distinct().Count());
        Assert.DoesNotContain(picture.Key, keys);
        Assert.Equal(LevelStartSource.win, win.NextImage1.levelStartSource);
        Assert.True(win.BackButton!.Owner.ActiveSelf);
        Assert.False(win.OnlyMoreButton!.Owner.ActiveInHierarchy);
        Assert.True(_bed.StepUntil(() => win.Salut!.SparkCount > 0, 60), "no fireworks");

        // the set-up ends with its interstitial request one second after the next pictures came
        Assert.False(win.InitTask.IsCompleted);
        // Brackets the one-second delay: still open after 0.8 s more, finished within another 0.5
        // s. Dividing by the clock step turns seconds into steps, about 48 and 30 at 60 steps a
        // second. Steps spent waiting for the sparks above already count towards that second.
        _bed.Step((int)(0.8 / _bed.Game.Host.Clock.Step));
        Assert.False(win.InitTask.IsCompleted);
        Assert.True(_bed.StepUntil(() => win.InitTask.IsCompleted, (int)(0.5 / _bed.Game.Host.Clock.Step)), "no interstitial request after a second");
    }

    [Fact]
    public void Painting_the_last_diamond_leads_to_the_win_screen_with_the_board_screenshot()
    {
        var window = _bed.Open(_bed.Progress.GetImageInfo("004")!);
        // Bounded to 40 rounds, so a picture that cannot be finished fails at the assertion below
        // instead of looping forever. The 90 steps let the next number be selected before more
        // diamonds are placed.
        for (int i = 0; i < 40 && _bed.Manager.TopWindow is not WinWindow; i++)
        {
            GameScreenBed.Place(window, 10_000);
            _bed.Step(90); // a due interstitial, then the next number or the finishing move
        }
        Assert.True(_bed.StepUntil(() => _bed.Manager.TopWindow is WinWindow), "no win screen");
        var win = (WinWindow)_bed.Manager.TopWindow!;
        Assert.Same(window.LastScreenshot, win.Screenshot);
        Assert.Equal("004", win.CompletedImage!.ImageInfo.Key);
        Assert.Contains("app_game_ended", _bed.Reports());
        Assert.True(_bed.StepUntil(() => win.ShowsNextImages), "no next pictures");
    }

    [Fact]
    public void More_pictures_goes_to_the_menu_home_tab_and_back_closes_the_game_screen_too()
    {
        var win = WinWithTiles(_bed.Picture());
        GameScreenBed.OnMain(() => win.MoreImagesButton!.SimulateClick());
        Assert.IsAssignableFrom<MenuWindow>(_bed.Manager.TopWindow);
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is GameWindow or WinWindow);
        // the home tab tells where the player came from
        Assert.Equal("win", AnalyticsManager.PendingForTests().Last(e => e.eventKey == "app_game_library_shown").parameters["reason"]);
        Assert.Contains("app_more_pictures_tapped", _bed.Reports());

        win = WinWithTiles(_bed.Picture(1));
        Assert.True(GameScreenBed.OnMain(win.BackButtonClick));
        Assert.IsAssignableFrom<MenuWindow>(_bed.Manager.TopWindow);
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is GameWindow or WinWindow);
        // One action from the click on more pictures and one from going back, since the reports of
        // both wins are counted together.
        Assert.Equal(2, _bed.Reports().Count(r => r == "app_winscreen_action"));
        Assert.Equal("back", AnalyticsManager.PendingForTests().Last(e => e.eventKey == "app_winscreen_action").parameters["choosing_next"]);
    }

    [Fact]
    public void A_next_picture_tile_starts_its_picture_in_the_same_game_screen_once_its_image_has_arrived()
    {
        var win = WinWithTiles(_bed.Picture());
        var game = _bed.Window!;
        var tile = win.NextImage2!;
        Assert.True(_bed.StepUntil(() => tile.IsReady), "the tile's image never arrived");
        var next = tile.Info!;

        // a tile whose image is not there does nothing
        GameScreenBed.OnMain(() => tile.Init(next));
        Assert.False(tile.IsReady);
        GameScreenBed.OnMain(() => win.ElementClicked(tile));
        _bed.Step(10);
        Assert.Same(win, _bed.Manager.TopWindow);
        // Starts the image load again, so the same tile can be clicked once it is ready.
        GameScreenBed.OnMain(() => tile.Activate(0));
        Assert.True(_bed.StepUntil(() => tile.IsReady), "the tile's image never came back");

        GameScreenBed.OnMain(() => win.ElementClicked(tile));
        // The key is checked as well as the board, so that only the new picture's board ends the
        // wait.
        Assert.True(_bed.StepUntil(() => game.BoardReady && game.GetPictureId() == next.Key), "the next picture never started");
        Assert.Same(game, _bed.Manager.TopWindow);
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is WinWindow);
        Assert.Equal(LevelStartSource.win, game.Source);
    }

    [Fact]
    public void A_second_win_in_the_same_window_destroys_the_first_screenshot()
    {
        var win = WinWithTiles(_bed.Picture());
        var first = win.Screenshot!;
        var second = new Texture2D(8, 8);
        // The window owns the screenshot it is given: taking a new one disposes the old, while the
        // new one must stay usable because it is on show.
        GameScreenBed.OnMain(() => win.Init(LevelStartSource.library, second, win.CompletedImage!, true, null));
        Assert.True(first.IsDisposed);
        Assert.Same(second, win.Screenshot);
        Assert.False(second.IsDisposed);
    }

    [Fact]
    public void The_tutorial_picture_gets_the_single_continue_button_without_back()
    {
        var tutorial = _bed.Progress.GetImageInfo(GameWindow.TutorialPictureKey)!;
        // Ends on the first win screen without waiting for tiles, which this picture does not get;
        // two steps are enough for the buttons to settle.
        var win = Win(tutorial, LevelStartSource.gdpr);
        _bed.Step(2);
        Assert.False(win.ShowsNextImages);
        Assert.True(win.OnlyMoreButton!.Owner.ActiveInHierarchy);
        Assert.False(win.BackButton!.Owner.ActiveSelf);
        // Compared through the localisation lookup, so the check holds in whatever language the
        // test runs.
        Assert.Equal(LocalizationManager.Instance!.GetString("continue", "Continue"), win.OnlyMoreButton.Owner.GetComponentInChildren<Zelvora.Engine.UI.Label>()!.Text);
        GameScreenBed.OnMain(() => win.SettingsButton!.SimulateClick());
        var settings = Assert.IsType<SettingsWindow>(_bed.Manager.TopWindow);
        GameScreenBed.OnMain(settings.CloseMe);
        Assert.Same(win, _bed.Manager.TopWindow);
        GameScreenBed.OnMain(() => win.OnlyMoreButton.SimulateClick());
        Assert.IsAssignableFrom<MenuWindow>(_bed.Manager.TopWindow);
    }

    [Fact]
    public void More_pictures_after_a_book_picture_returns_to_the_book_window_it_was_started_from()
    {
        // Needs a book with at least one picture in the catalogue; First throws if there is none.
        var book = MainManager.LibraryManager!.GetBooks().Books.Values.First(b => b.Images.Count > 0);
        var picture = book.Images.Values.First();
        // Opened before the level starts, so that it lies beneath the game and win screens and can
        // come back to the top when both close.
        var bookWindow = GameScreenBed.OnMain(_bed.Manager.OpenBookWindow);
        var win = Win(picture);
        // The result is ignored: tiles are only given a chance to appear, and going back to the
        // book must work either way.
        _bed.StepUntil(() => win.ShowsNextImages, 60);
        GameScreenBed.OnMain(win.GoToLibrary);
        Assert.Same(bookWindow, _bed.Manager.TopWindow);
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is GameWindow or WinWindow);
    }

    [Fact]
    public void An_event_picture_that_completes_a_stage_opens_its_prize_over_the_single_button_win_screen()
    {
        var events = MainManager.LibraryManager!.GetEvents()!.Events.Values;
        var eventInfo = events.FirstOrDefault(e => e.Images.Count > 0);
        Assert.NotNull(eventInfo);
        // the first picture finished is the first stage: a prize for it (the catalogue's own may start later)
        eventInfo.Rewards = new() { ["stage_1"] = new EventStageRewardInfo { Key = "stage_1_gift", Stage = 1, Item0 = 1 } };
        var picture = eventInfo.Images.Values.First();
        var record = Record(picture);
        // The record must be finished before Init, since the window is opened here without a game
        // screen that would have done it.
        record.SetStatus(true, true);
        var win = GameScreenBed.OnMain(_bed.Manager.OpenEventWinWindow);
        // The false says the picture was finished just now and not before opening, which is what
        // earns the prize; the second Init below passes true with the same record and must earn
        // nothing.
        GameScreenBed.OnMain(() => win.Init(LevelStartSource.library, null, new ImageInfoWithProgress(picture, record), false, null));
        Assert.True(_bed.StepUntil(() => _bed.Manager.TopWindow is EventStageFinishedWindow), "no stage prize");
        var prize = ((EventStageFinishedWindow)_bed.Manager.TopWindow!).Reward!;
        Assert.Equal(1, prize.Stage);
        Assert.Contains(win, _bed.Manager.OpenedWindows);
        Assert.False(win.ShowsNextImages);

        // opened already finished: no prize again
        GameScreenBed.OnMain(() => _bed.Manager.TopWindow!.CloseMe());
        GameScreenBed.OnMain(() => win.Init(LevelStartSource.library, null, new ImageInfoWithProgress(picture, record), true, null));
        // Leaves time for a prize window to open, as an immediate check would pass even if one
        // were on its way.
        _bed.Step(30);
        Assert.Same(win, _bed.Manager.TopWindow);
    }
}
