/*
 * Tests when the rate window is due and what its buttons do. RateMilestoneTests calls the static
 * RateWindow.IsDue with plain values and needs no engine. RateWindowTests opens the real window on
 * a test bed, clicks it and checks the stored rating state, the opened addresses and how often the
 * continuation ran.
 */
using Zelvora.Engine;
using Zelvora.Engine.UI;
using Zelvora.Tests.Core.Windows;

namespace Zelvora.Tests.Services.Rate;

public sealed class RateMilestoneTests
{
    /// <summary>
    /// Arguments are rated, last count shown, completed count, milestone list and expected answer.
    /// Blanks around a number are accepted, but one bad entry voids the whole list: "3,x" is not
    /// due even at 3, nor is a list with a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 3, "3,10,25", true)]
    [InlineData(false, 2, 3, " 3 , 10", true)]
    [InlineData(false, 2, 4, "3,10,25", false)]
    [InlineData(true, 2, 3, "3,10,25", false)]
    [InlineData(false, 10, 10, "3,10,25", false)]
    [InlineData(false, 2, 3, "3,,10", false)]
    [InlineData(false, 2, 3, "3;10", false)]
    [InlineData(false, 2, 3, "3,x", false)]
    [InlineData(false, 2, 3, "", false)]
    [InlineData(false, 2, 3, null, false)]
    [InlineData(false, 2, 3, "3,99999999999", false)]
    public void The_window_is_due_only_at_a_listed_count_not_shown_yet(bool rated, int lastShown, int completed, string? milestones, bool due) =>
        Assert.Equal(due, RateWindow.IsDue(rated, lastShown, completed, milestones));

    [Fact]
    public void Each_milestone_shows_the_window_once_and_rating_ends_it()
    {
        // Plays counts 1 to 40 as the game would, carrying the last shown count and the rated flag
        // forward, and returns the counts at which the window was due.
        static List<int> Walk(Func<int, bool> rateAt)
        {
            var shown = new List<int>();
            int last = 0;
            var rated = false;
            for (var completed = 1; completed <= 40; completed++)
            {
                if (!RateWindow.IsDue(rated, last, completed, "3, 10,25")) continue;
                shown.Add(completed);
                last = completed;
                rated = rateAt(completed);
            }
            return shown;
        }
        Assert.Equal(new[] { 3, 10, 25 }, Walk(_ => false));
        // Rating at 10 silences the later milestone 25.
        Assert.Equal(new[] { 3, 10 }, Walk(count => count == 10));
    }
}

[Collection("Engine")]
public sealed class RateWindowTests : IDisposable
{
    private readonly WindowTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Ways records each run of the continuation given to Init, so a test can tell once from twice.
    /// </summary>
    private (RateWindow Window, List<string> Ways) Open()
    {
        var ways = new List<string>();
        ApplicationData.CompletedImages = 3;
        var window = _bed.Manager.OpenRateWindow();
        window.Init(() => ways.Add("on"));
        _bed.Game.UntilWindowsSettled();
        return (window, ways);
    }

    [Fact]
    public void Rate_opens_the_games_page_and_the_window_never_comes_back()
    {
        var (window, ways) = Open();
        Assert.Equal(3, ApplicationData.LastLevelRateShown);
        _bed.Click(window.Look!.Primary!.Owner.Rect());
        Assert.True(ApplicationData.Rated);
        Assert.Equal(new[] { "https://zelvora.example/" }, App.OpenedUrls);
        _bed.Game.UntilWindowsSettled();
        // A late second press must not run the continuation again.
        window.OkButtonClick();
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(new[] { "on" }, ways);
        // 10 is a milestone and the last one shown was 3, so only the rated flag can make this
        // false.
        Assert.False(RateWindow.IsDue(ApplicationData.Rated, ApplicationData.LastLevelRateShown, 10, "3,10"));
    }

    [Fact]
    public void Not_now_and_the_back_key_only_close_and_go_on_once()
    {
        var (window, ways) = Open();
        _bed.Click(window.Look!.Secondary!.Owner.Rect());
        _bed.Game.UntilWindowsSettled();
        Assert.False(ApplicationData.Rated);
        Assert.Empty(App.OpenedUrls);
        Assert.Equal(new[] { "on" }, ways);

        window = _bed.Manager.OpenRateWindow();
        window.Init(() => ways.Add("again"));
        _bed.Game.UntilWindowsSettled();
        // The back key must report itself handled, and the cancel press after it must not add a
        // second "again".
        Assert.True(window.BackButtonClick());
        window.CancelButtonClick();
        _bed.Game.UntilWindowsSettled();
        Assert.Equal(new[] { "on", "again" }, ways);
    }
}
