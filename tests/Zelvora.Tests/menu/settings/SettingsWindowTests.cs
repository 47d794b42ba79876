/*
 * Opens the settings popup on a window test bed and taps its buttons, then compares three places
 * that must agree: the stored preference, the value in ApplicationData and the look of the switch.
 * Open waits until the windows have settled, so taps land on a finished popup; tests that depend
 * on the progress row set the remote value before calling it. The last tests leave the popup and
 * check the text of the support mail link as exact strings.
 */
using Zelvora.Engine;
using Zelvora.Engine.Input;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;
using Zelvora.Tests.Core.Windows;

namespace Zelvora.Tests.Menu.Settings;

/// <summary>The settings popup: its switches and their stored keys, closing, the support mail and the about window.</summary>
[Collection("Engine")]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly WindowTestBed _bed = new();

    /// <summary>
    /// Runs before each test body, so the builder is registered by the time the manager is asked
    /// for the window.
    /// </summary>
    public SettingsWindowTests() => Templates.Register(SettingsWindow.TemplateName, SettingsWindow.Build);

    public void Dispose() => _bed.Dispose();

    private SettingsWindow Open(Action? onClose = null)
    {
        var window = _bed.Manager.OpenSettingsWindow();
        // False means the popup was not opened from a level, which hides home and back; the
        // callback may be null.
        window.Init(false, onClose);
        _bed.Game.UntilWindowsSettled();
        return window;
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sounds")]
    [InlineData("progress_preview")]
    public void A_tap_on_a_row_flips_its_stored_setting_and_the_switch_follows(string key)
    {
        // The progress row is hidden when this remote value is 0, so it is set before the window
        // opens. The other two rows do not depend on it.
        _bed.Game.UseRemoteValues(("progress_on_gamescreen", "1"));
        var window = Open();
        var row = key switch
        {
            "music" => window._musicEffectsSwitcherButton!,
            "sounds" => window._soundEffectsSwitcherButton!,
            _ => window._progressOnGameScreenSwitcherButton!,
        };
        var switcher = Assert.IsType<Switcher>(row._switcher);
        // A fresh profile starts with these settings on, so one tap must turn them off.
        Assert.True(switcher.Value);

        row._button!.SimulateClick();
        _bed.Step(30);

        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(key, -1));
        Assert.False(row.booler!.Value);
        Assert.False(switcher.Value);
        // By now the slide is over, so the knob must sit exactly on the off position, not just
        // near it.
        Assert.Equal(switcher._disabledPosition!.AnchoredPosition, switcher._pointer!.AnchoredPosition);
        Assert.Equal(switcher._disabledColor, switcher._background!.Color);

        // changed elsewhere, the switch shows it too
        row.booler.Set(true);
        _bed.Step(30);
        Assert.True(switcher.Value);
        Assert.Equal(switcher._enabledPosition!.AnchoredPosition, switcher._pointer.AnchoredPosition);
    }

    [Fact]
    public void The_progress_switch_calls_its_hook_with_the_new_value_and_the_vibration_row_is_hidden_without_a_vibrator()
    {
        _bed.Game.UseRemoteValues(("progress_on_gamescreen", "1"));
        var window = Open();
        window._progressOnGameScreenSwitcherButton!._button!.SimulateClick();

        // Single fails both when the event is missing and when one tap queued it twice. The
        // setting was on, so the new value is false.
        var turn = AnalyticsManager.PendingForTests().Single(e => e.eventKey == "app_preview_turn");
        Assert.Equal(false, turn.parameters!["status"]);
        Assert.False(window._vibrationSwitcherButton!.Owner.ActiveSelf);
        // Hiding the row must not change the setting behind it.
        Assert.True(ApplicationData.VibroEnabled.Value);
    }

    [Fact]
    public void With_the_remote_switch_off_the_progress_row_hides()
    {
        _bed.Game.UseRemoteValues(("progress_on_gamescreen", "0"));
        var window = Open();
        Assert.False(window._progressOnGameScreenSwitcherButton!.Owner.ActiveSelf);
        // The music row is the control: the remote value hides one row, not the whole list.
        Assert.True(window._musicEffectsSwitcherButton!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_tap_during_the_slide_is_not_lost_the_knob_ends_on_the_stored_value()
    {
        var window = Open();
        var row = window._soundEffectsSwitcherButton!;
        var switcher = (Switcher)row._switcher!;

        row._button!.SimulateClick();
        _bed.Step();
        // One frame after the first tap the slide has begun and the switch is locked. The second
        // tap falls into that time: the setting goes on, off, on, and the knob has to catch up
        // after the lock ends.
        Assert.True(switcher.Locked);
        row._button.SimulateClick();
        // Twice the 30 frames allowed for one slide elsewhere, enough for the way out and the way
        // back.
        _bed.Step(60);

        Assert.True(ApplicationData.SoundsEnabled.Value);
        Assert.False(switcher.Locked);
        Assert.True(switcher.Value);
        Assert.Equal(switcher._enabledPosition!.AnchoredPosition, switcher._pointer!.AnchoredPosition);
    }

    [Theory]
    [InlineData("cross")]
    [InlineData("done")]
    [InlineData("back key")]
    public void Every_way_of_closing_runs_the_callback_once_and_closes(string how)
    {
        var calls = 0;
        var window = Open(() => calls++);
        switch (how)
        {
            case "cross": window._closeButton!.SimulateClick(); break;
            case "done": window.Look!.Primary!.SimulateClick(); break;
            default: InputState.InjectKeyTap(Key.Escape); break;
        }
        _bed.Game.UntilWindowsSettled();
        // A call to Init and a late close click on the closed window must neither throw nor bring
        // it back, and the count stays at one.
        window.Init(false, null);
        window.CloseButtonClick();

        Assert.Equal(1, calls);
        Assert.DoesNotContain(window, _bed.Manager.OpenedWindows);
    }

    [Fact]
    public void Home_and_back_show_only_from_a_level_and_about_opens_over_the_settings()
    {
        var window = Open();
        Assert.False(window._homeButton!.Owner.ActiveSelf);
        Assert.False(window._backButton!.Owner.ActiveSelf);

        // no zone open: home, not back
        window.Init(true, null);
        // Init may be called again on an open window, and the buttons follow the new value at
        // once, without a frame in between.
        Assert.True(window._homeButton.Owner.ActiveSelf);
        Assert.False(window._backButton.Owner.ActiveSelf);

        window._aboutButton!.SimulateClick();
        _bed.Game.UntilWindowsSettled();
        var about = Assert.IsType<AboutWindow>(_bed.Manager.TopWindow);
        about._termsButton!.SimulateClick();
        about._privacyButton!.SimulateClick();
        // Only the last two entries are compared, so links opened earlier do not matter.
        Assert.Equal(["https://zelvora.example/terms", "https://zelvora.example/privacy"], App.OpenedUrls.TakeLast(2));
        InputState.InjectKeyTap(Key.Escape);
        _bed.Game.UntilWindowsSettled();
        // The back key closes about alone and returns to the same settings window, not to a new
        // one.
        Assert.Same(window, _bed.Manager.TopWindow);
    }

    [Fact]
    public void The_ad_choices_open_the_consent_dialog_and_its_close_changes_nothing()
    {
        HouseAds.Install();
        var about = _bed.Manager.OpenAboutWindow();
        _bed.Game.UntilWindowsSettled();
        // Taken before the dialog opens, so the test holds whatever the starting value is.
        var consent = ApplicationData.GdprAccepted;

        about._gdprButton!.SimulateClick();
        _bed.Game.UntilWindowsSettled();
        var dialog = Assert.IsType<AdChoicesWindow>(_bed.Manager.TopWindow);
        dialog.Look!.Primary!.SimulateClick();
        _bed.Game.UntilWindowsSettled();

        Assert.Same(about, _bed.Manager.TopWindow);
        Assert.Equal(consent, ApplicationData.GdprAccepted);
    }

    [Fact]
    public void The_mail_link_escapes_the_body_with_lowercase_hex_and_every_blank_as_percent_20()
    {
        var body = SupportMail.Body(new DateTime(2024, 3, 15, 14, 5, 9, DateTimeKind.Utc), "Linux 6.1", "Desktop",
            "linux X64", "id-1", "user+1", "s é");

        // Traced: the blank gives %20, the line break %0a, the plus %2b, the slash %2f, and é its
        // two UTF-8 bytes, %c3%a9. The hex digits are lowercase, where Uri.EscapeDataString would
        // write uppercase.
        Assert.Equal("mailto:help@zelvora.example?subject=Zelvora&body=a%20b%0ac%2b%2fd%c3%a9",
            SupportMail.Link("help@zelvora.example", "a b\nc+/dé"));
        var link = SupportMail.Link("help@zelvora.example", body);
        // The body starts with five line breaks, which leave the player room to write above the
        // marker.
        Assert.StartsWith("mailto:help@zelvora.example?subject=Zelvora&body=%0a%0a%0a%0a%0a------DO%20NOT%20DELETE------%0a", link);
        // The month comes first in the date and the hours run to 24, so 15 March at 14:05:09 reads
        // 03/15/2024 14:05:09 before escaping.
        Assert.Contains("UTC%20Time%3a%2003%2f15%2f2024%2014%3a05%3a09%0a", link);
        Assert.Contains("User%20ID%3a%20user%2b1%0aSession%20ID%3a%20s%20%c3%a9%0a-------------------------", link);
        // Catches a raw plus from the user id as well as a blank written as a plus, the way form
        // encoding does it.
        Assert.DoesNotContain("+", link);
        // The finished link must also pass the check of the opener, or the mail button could not
        // use it.
        Assert.True(LinkOpener.IsAllowed(link));
    }

    /// <summary>
    /// Letters, digits, hyphen, underscore and dot pass unchanged. The second row shows that marks
    /// such as ! * ' and ~ are escaped too, though Uri.EscapeDataString leaves the tilde alone.
    /// </summary>
    [Theory]
    [InlineData("(Linux)", "%28Linux%29")]
    [InlineData("a!b*c'd~e", "a%21b%2ac%27d%7ee")]
    [InlineData("x-y_z.9", "x-y_z.9")]
    [InlineData("&=?#%", "%26%3d%3f%23%25")]
    public void Every_reserved_byte_of_the_mail_body_is_percent_escaped(string text, string escaped) =>
        Assert.Equal("mailto:a@b.example?subject=Zelvora&body=" + escaped, SupportMail.Link("a@b.example", text));
}
