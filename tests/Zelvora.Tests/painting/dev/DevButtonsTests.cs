/*
 * Opens the game screen once as it comes and once with DevMode.Enabled set, and compares the
 * developer parts that the window then holds. A stored pen speed serves as a probe in both runs:
 * it reaches the pen only when the tuning values are applied.
 */
using Zelvora.Tests.Painting.Screen;

namespace Zelvora.Tests.Painting.Dev;

/// <summary>The game screen's developer buttons: kept but hidden in a default run, working with the aids on.</summary>
[Collection("Engine")]
public sealed class DevButtonsTests
{
    [Fact]
    public void A_default_run_keeps_the_buttons_hidden_and_makes_no_tuning_panel()
    {
        using var bed = new GameScreenBed();
        Zelvora.Engine.Prefs.Preferences.SetFloat("MoveSpeed", 0.9f);
        var window = bed.Open(bed.Picture());

        var parts = window.DevParts!;
        Assert.False(parts.Buttons.ActiveInHierarchy);
        Assert.Null(parts.Fps);
        Assert.Null(parts.Editor);
        Assert.NotEqual(0.9f, window.Pen!.MoveSpeed);
    }

    [Fact]
    public void With_the_aids_on_the_win_button_finishes_the_picture_into_the_win_screen()
    {
        using var bed = new GameScreenBed();
        // Set before Open, so that the window is opened with the aids already on.
        DevMode.Enabled = true;
        Zelvora.Engine.Prefs.Preferences.SetFloat("MoveSpeed", 0.9f);
        var window = bed.Open(bed.Picture());

        var parts = window.DevParts!;
        Assert.True(parts.Buttons.ActiveInHierarchy);
        Assert.NotNull(parts.Fps);
        Assert.Equal(0.9f, window.Pen!.MoveSpeed);
        GameScreenBed.OnMain(parts.forseWin.SimulateClick);

        // The win screen needs frames to appear after the click, hence the stepping until it is
        // the top window.
        Assert.True(bed.StepUntil(() => bed.Manager.TopWindow is WinWindow), "no win screen");
        Assert.True(window.ImageInfoWithProgress!.ImageProgressData.Finished);
    }
}
