/*
 * Plays the game screen frame by frame: GameScreenBed opens a picture, pointer states are
 * injected, frames are stepped, and the outcome is read from the window, its level controller and
 * the analytics events the bed collected. A new instance, and so a new bed, is made for each test.
 * Calls that change the level are made through GameScreenBed.OnMain, and their effects unfold only
 * as frames are stepped. Frame counts stand for time at 60 frames a second. The Engine collection
 * keeps these tests from running in parallel with others that touch the same static engine state.
 */
using System.Numerics;
using Zelvora.Engine.Input;
using Zelvora.Engine.UI;
using Zelvora.Platform.Ads;

namespace Zelvora.Tests.Painting.Screen;

/// <summary>
/// The game screen's level steps as a player meets them: loading a second picture, taps while
/// the camera moves, leaving during a move, the number-finished interstitial and the first-time
/// guidance.
/// </summary>
[Collection("Engine")]
public sealed class GameScreenLevelStepsTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Counts exact event names since the bed was made, so a test compares against a running total
    /// or a baseline taken earlier.
    /// </summary>
    private int Reports(string name) => _bed.Reports().Count(r => r == name);

    /// <summary>
    /// Holds the press for one frame and the release for two, so both states have been stepped
    /// before the caller asserts; a tap therefore costs three frames of any move in progress.
    /// </summary>
    private void Tap(Vector2 at)
    {
        InputState.InjectPointer(at, true);
        _bed.Step();
        InputState.InjectPointer(at, false);
        _bed.Step(2);
    }

    /// <summary>
    /// Picks the middle cell by integer division: a zone from 10 with length 5 gives cell 12. The
    /// result is a screen position under the present camera, so it goes stale once the camera
    /// moves.
    /// </summary>
    private static Vector2 ZoneCentre(GameWindow window, PageInfo zone) =>
        window.Board!.CellOnScreen(zone.XArea.From + zone.XArea.Length / 2, zone.YArea.From + zone.YArea.Length / 2);

    /// <summary>
    /// Compares by distance, since the frame sizes are float sums.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Every_later_picture_of_a_run_loads_out_of_sight_and_draws_its_frames_at_its_own_sizes()
    {
        var window = _bed.Open(_bed.Picture(0));
        var sizes = new List<Vector2> { window.Covers!.Size };
        // Starts at 1 because picture 0 was opened above; ten pictures are played in all.
        for (int n = 1; n < 10; n++)
        {
            GameScreenBed.OnMain(() => window.BackButtonClick()); // left from the overview
            var next = _bed.Picture(n);
            // Started through Gamer, so that the frames in which the loader is up can be examined
            // before the board is ready.
            GameScreenBed.OnMain(() => Gamer.StartLevel(next, LevelStartSource.library));
            // Read again for each level, so the checks below don't look at a window kept from the
            // previous round.
            window = _bed.Window!;
            Assert.True(_bed.StepUntil(() => window.Loader!.ActiveSelf), "no loader");
            // nothing of the last board while this one loads
            Assert.Equal(10000f, window.Board!.Camera!.Transform.LocalPosition.Y);
            // The picture id is checked along with readiness, so a board still ready from the
            // previous picture can't end the wait.
            Assert.True(_bed.StepUntil(() => window.BoardReady && window.GetPictureId() == next.Key), $"picture {n + 1} never became ready");
            Assert.True(window.Board.Camera.Transform.LocalPosition.Y < 10000f);

            var covers = window.Covers!;
            sizes.Add(covers.Size);
            var zones = window.LevelController!.imageInfo!.PageArea.Pages;
            // Both components get the same width: a frame measures its cover's size plus this
            // amount on each axis.
            var e = new Vector2(GroupController.FrameWidthZoomOut);
            if (zones.Length == 1) continue; // a single zone opens at once, framed as one
            AssertNear(covers.Size + e, covers.WhiteFrame.FrameSize);
            foreach (var zone in zones)
            {
                var cover = covers.GetInstance(zone.Index);
                AssertNear(cover.size + e, cover.Frame.FrameSize);
            }
        }
        // At least three different sizes are needed; with equal sizes, frames left over from an
        // earlier picture would pass the checks above.
        Assert.True(sizes.Distinct().Count() > 2, "the run's pictures are all of one size");
    }

    [Fact]
    public void A_tap_while_the_camera_returns_to_the_overview_opens_nothing_and_one_after_it_opens_the_zone()
    {
        var window = _bed.Open(_bed.Picture(0));
        var level = window.LevelController!;
        // Zones 0 and 1 are both used, so picture 0 must have at least two.
        var zones = level.imageInfo!.PageArea.Pages;
        Tap(ZoneCentre(window, zones[0]));
        Assert.True(_bed.PenReady(window), "the pen never landed");
        Assert.Equal(1, Reports("app_area_tapped"));

        GameScreenBed.OnMain(() => level.MoveToSelectMode(false, "settings", null));
        _bed.Step(10);
        Assert.False(window.Covers!.SelectionModeOn);
        // This tap comes ten frames into the move, while the covers are still out of selection
        // mode.
        Tap(ZoneCentre(window, zones[1]));
        _bed.Step(5);
        Assert.Equal(1, Reports("app_area_tapped"));
        // Opening a zone would have cleared this mode, as the last assertion shows for the
        // accepted tap.
        Assert.True(window.Pen!.IsGroupSelectMode);

        Assert.True(_bed.StepUntil(() => window.Covers.SelectionModeOn, 200), "the covers never entered select mode");
        // The zone's centre is worked out anew because the camera has moved since the refused tap.
        Tap(ZoneCentre(window, zones[1]));
        Assert.Equal(1, level.OpenZoneIndex);
        Assert.Equal(2, Reports("app_area_tapped"));
        Assert.False(window.Pen.IsGroupSelectMode);
    }

    [Fact]
    public void Leaving_during_a_camera_move_stops_it_unreported_and_a_finish_left_midway_is_still_booked()
    {
        var picture = _bed.Picture(0);
        var window = _bed.Open(picture);
        var level = window.LevelController!;
        GameScreenBed.OnMain(() => level.OnClickGroup(0, true));
        GameScreenBed.OnMain(() => level.MoveToSelectMode(false, "settings", null));
        _bed.Step(5);
        GameScreenBed.OnMain(() => window.BackButtonClick());
        // Two seconds of frames give a move that was not stopped time to end and report itself.
        _bed.Step(120);
        Assert.Equal(0, Reports("app_game_zoomout"));
        Assert.False(window.Covers!.SelectionModeOn); // the overview step never ran on the hidden screen

        // the last diamond: the zoom button locks, and the player leaves before the camera is back
        window = _bed.Open(picture);
        level = window.LevelController!;
        // Taken before the last cell is placed, since the finish must raise it by exactly one.
        var completed = ApplicationData.CompletedImages;
        var cells = window.Board!.Width * window.Board.Height;
        // Leaves one cell open, so that the single placement further down is the one that finishes
        // the picture.
        GameScreenBed.Place(window, cells - 1);
        _bed.Step(70); // the last zone's opening has long made the button clickable
        Assert.True(window.Zoom!.Clickable);
        // the camera on the open zone, as after a player's own zone opening
        GameScreenBed.OnMain(() => window.Camera!.FocusedGroup(level.GetPagePos(level.imageInfo!.PageArea.CurrentPage!), ZoomButton.ZoomState.XMin, true, null));
        GameScreenBed.Place(window, 1);
        Assert.True(window.ImageInfoWithProgress!.ImageProgressData.Finished);
        Assert.False(window.Zoom.Clickable);
        _bed.Step(10);
        GameScreenBed.OnMain(() => window.BackButtonClick());
        _bed.Step(120);
        Assert.Equal(completed + 1, ApplicationData.CompletedImages);
        Assert.Equal(1, Reports("app_game_ended"));
        // Filtered by placement, so only a zoom-out belonging to the finish fails the check.
        Assert.DoesNotContain(_bed.Sent("app_game_zoomout"), r => (string?)r["placement"] == "finish_game");
        Assert.True(_bed.Manager.TopWindow is MenuWindow, string.Join(",", _bed.Manager.OpenedWindows.Select(w => w.GetType().Name)));
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is WinWindow);
    }

    [Fact]
    public void The_number_finished_interstitial_sends_the_pen_away_and_the_next_number_comes_once_the_pen_is_back()
    {
        // not the tutorial picture: it gets no such interstitial in the first session
        var window = _bed.Open(_bed.Picture(1));
        GameScreenBed.OnMain(() => window.LevelController!.OnClickGroup(0, true));
        Assert.True(_bed.PenReady(window), "the pen never landed");
        var ads = MainManager.AdsManager!;
        Assert.True(_bed.StepUntil(() => ads.IsInited && AdSdk.IsInterstitialReady(AdsManager.InterstitialUnitId)), "no interstitial ready");
        // Zero delay takes pacing out of the way, so whether the ad comes depends on the handler's
        // own timing alone.
        ads.SetCustomDelay(nameof(InterstitialPlacement.number_finished), 0);
        Assert.True(ads.CanShowInterstitial(InterstitialPlacement.number_finished, false));
        var pen = window.Pen!;
        var asked = Reports("ads_interstitial_potential");
        (bool Hidden, float Y)? penAtNext = null;

        // The pen's state is captured inside the callback, because what counts is where the pen is
        // when the next number is called, not some frames later.
        GameScreenBed.OnMain(() => window.NumberFinishedHandler(new ColorItemInfo(), () => penAtNext = (pen.Hidden, pen.Position.Y)));
        Assert.True(pen.Hidden); // at once
        _bed.Step(54); // 0.9 s: no ad yet
        Assert.Equal(asked, Reports("ads_interstitial_potential"));
        Assert.True(pen.Position.Y > 50, $"the pen is at {pen.Position.Y}");
        // At most 30 frames after the first 54, so the ad has to be requested by 1.4 s.
        Assert.True(_bed.StepUntil(() => Reports("ads_interstitial_potential") > asked, 30), "no ad after the second");
        Assert.Null(penAtNext);

        Assert.True(_bed.StepUntil(() => penAtNext != null, 200), "the next number never came");
        Assert.False(penAtNext!.Value.Hidden);
        Assert.Equal(0f, penAtNext.Value.Y, 3);
        Assert.False(pen.Locked);
    }

    [Fact]
    public void The_first_time_guidance_shows_a_finger_dragging_the_pen_and_a_touch_ends_it()
    {
        // The guidance appears only while this flag is false.
        ApplicationData.TutorShown = false;
        var window = _bed.Open(_bed.Picture(0));
        GameScreenBed.OnMain(() => window.LevelController!.OnClickGroup(0, true));
        var hand = window.TutorHand!;
        Assert.True(hand.IsShown);
        // Inactive children are searched too, and Single requires exactly one label under the
        // hand.
        var words = hand.Owner.GetComponentsInChildren<Label>(true).Single().Text;
        Assert.Contains("Drag the pen", words, StringComparison.Ordinal);
        Assert.DoesNotContain("Tap", words, StringComparison.Ordinal);

        // one stroke: pressed at the start, dragged along its length while pressed, then lifted
        var seen = new List<(float Along, bool Pressing, Vector2 Tip)>();
        // Samples one whole cycle, with two spare frames to cover the truncation and the last
        // step.
        for (int i = 0; i < (int)(TutorHand.Cycle * 60) + 2; i++)
        {
            _bed.Step();
            seen.Add((hand.Along, hand.Pressing, hand.Fingertip));
        }
        Assert.Contains(seen, s => s is { Along: 0, Pressing: true });
        Assert.Contains(seen, s => s is { Along: > 0.3f and < 0.7f, Pressing: true });
        Assert.Contains(seen, s => s is { Along: 1, Pressing: true });
        Assert.Contains(seen, s => !s.Pressing);
        // The first pressed sample at the start and the last one at the end span the whole stroke,
        // whose length is then compared along X.
        var start = seen.First(s => s.Pressing && s.Along == 0).Tip;
        var end = seen.Last(s => s.Pressing && s.Along == 1).Tip;
        Assert.Equal(TutorHand.Stroke, end.X - start.X, 1);

        // A press and release without a drag is enough to hide the hand and set the flag.
        InputState.InjectPointer(new Vector2(10, 500), true);
        _bed.Step();
        InputState.InjectPointer(new Vector2(10, 500), false);
        _bed.Step();
        Assert.False(hand.IsShown);
        Assert.True(ApplicationData.TutorShown);
    }

    [Fact]
    public void The_level_reports_carry_the_pictures_catalogued_class_not_its_size_class()
    {
        var picture = _bed.Progress.GetImageInfo(GameWindow.TutorialPictureKey)!;
        var window = _bed.Open(picture);
        var bySize = ImageProgressData.GetComplexity(window.Board!.Width * window.Board.Height);
        // Guards the test itself: if both classes were equal, the reports below would match
        // whichever one they were built from.
        Assert.NotEqual(bySize, picture.Complexity); // catalogued supereasy, easy by its cells
        // Single also proves that the event was sent just once.
        Assert.Equal(picture.Complexity.ToString(), _bed.Sent("app_game_started").Single()["difficulty"]);
        GameScreenBed.OnMain(() => window.BackButtonClick());
        Assert.Equal(picture.Complexity.ToString(), _bed.Sent("app_game_quit").Single()["difficulty"]);
    }
}
