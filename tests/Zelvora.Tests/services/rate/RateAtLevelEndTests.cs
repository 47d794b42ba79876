/*
 * Checks which window follows a finished picture, the rate dialog or the win screen.
 * FinishAPicture sets the completed count, opens a game screen on the bed and ends the level. The
 * tests then step the bed until the expected window is on top and make sure the other one is not
 * open.
 */
using Zelvora.Tests.Painting.Screen;

namespace Zelvora.Tests.Services.Rate;

[Collection("Engine")]
public sealed class RateAtLevelEndTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The count is set before the level ends, and the level ends only once the board is ready.
    /// Finishing adds one, so completedBefore 1 tests the 2nd picture.
    /// </summary>
    private GameWindow FinishAPicture(int completedBefore)
    {
        ApplicationData.CompletedImages = completedBefore;
        var window = _bed.Open(_bed.Picture());
        Assert.True(_bed.StepUntil(() => window.BoardReady), "the board never became ready");
        GameScreenBed.OnMain(() => window.LevelFinished(false));
        return window;
    }

    [Fact]
    public void At_a_milestone_the_rate_dialog_comes_before_the_win_screen()
    {
        // the shipped milestones are 2, 5 and 10
        var window = FinishAPicture(1);
        Assert.True(_bed.StepUntil(() => _bed.Manager.TopWindow is RateWindow), "no rate dialog at the 2nd picture");
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is WinWindow);
        // it asks over the finished board, not over an empty page
        _bed.Step(3);
        Assert.True(window.GameContent!.ActiveSelf);
        Assert.True(window.Owner.ActiveInHierarchy);
        var dim = _bed.Manager.TopWindow!.Owner.GetComponentsInChildren<Zelvora.Engine.UI.Image>(true).Single(i => i.Owner.Name == "Dim");
        Assert.True(dim.Color.A < 1 && dim.Sprite == null, "the card's backdrop hides the board");
        var rate = (RateWindow)_bed.Manager.TopWindow!;
        // Cancelling the dialog is what brings on the win screen, which must not have been opened
        // before.
        GameScreenBed.OnMain(rate.CancelButtonClick);
        Assert.True(_bed.StepUntil(() => _bed.Manager.TopWindow is WinWindow), "no win screen after the rate dialog");
        Assert.Contains("app_rr_shown", _bed.Reports());
        Assert.Equal(2, ApplicationData.LastLevelRateShown);
    }

    [Fact]
    public void Between_milestones_the_win_screen_comes_at_once()
    {
        // Two completed before makes this the 3rd picture, which is no milestone.
        FinishAPicture(2);
        Assert.True(_bed.StepUntil(() => _bed.Manager.TopWindow is WinWindow), "no win screen");
        Assert.DoesNotContain(_bed.Manager.OpenedWindows, w => w is RateWindow);
    }
}
