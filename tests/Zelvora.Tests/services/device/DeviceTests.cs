/*
 * Covers the desktop side of the device helpers: locale lookup, toasts, signal listeners,
 * vibration and the status bar calls. The locale rule is tested as a pure function over a made-up
 * environment. The other classes run inside a GameStateHost and judge the static helpers by the
 * state they expose and by the lines they log, so a log sink has to be in place before the call
 * under test and removed afterwards.
 */
using Zelvora.Platform.Device;

namespace Zelvora.Tests.Services.Device;

public sealed class DesktopLocaleTests
{
    /// <summary>
    /// The first variable that is not blank decides, in the order LC_ALL, LC_MESSAGES, LANG, and
    /// anything from a dot or an at sign on is cut off. C and POSIX mean "en" and end the search:
    /// with LC_ALL=C the ru_RU in LANG is not reached.
    /// </summary>
    [Theory]
    [InlineData(null, null, "pt_BR.UTF-8", "pt_BR")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData("", "  ", "ja_JP.eucJP", "ja_JP")]
    [InlineData("de_DE@euro", null, "en_US.UTF-8", "de_DE")]
    [InlineData(null, "fr_CA", "en_US", "fr_CA")]
    [InlineData("C", null, "ru_RU", "en")]
    public void The_locale_comes_from_the_environment(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The dictionary indexer throws for an unknown name, so a lookup of any variable but these
        // three would fail the test.
        Assert.Equal(expected, DesktopDevice.LocaleFromEnvironment(name => env[name]));
    }
}

[Collection("Engine")]
public sealed class DeviceWrapperTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_locale_is_asked_once_and_logged()
    {
        var lines = new List<string>();
        void Sink(Zelvora.Engine.Diagnostics.LogLevel _, string line) => lines.Add(line);
        Zelvora.Engine.Diagnostics.Log.AddSink(Sink);
        try
        {
            var first = SystemTool.GetLocale();
            Assert.Same(first, SystemTool.GetLocale());
            // Exactly one line must arrive although the locale was asked for twice; a value cached
            // before the sink was added would leave none.
            Assert.Single(lines, l => l.Contains("Locale: " + first));
        }
        finally
        {
            // The log is static, so the sink has to go even when an assertion throws.
            Zelvora.Engine.Diagnostics.Log.RemoveSink(Sink);
        }
    }

    [Fact]
    public void Toasts_show_translations_or_defaults_and_nothing_for_an_empty_text()
    {
        var toaster = AndroidToaster.Instance;
        toaster.CallToast("");
        toaster.CallLocalizedToast("camera_no_exists");
        // Neither an empty text nor a key with no translation and no default may put up a toast.
        Assert.Null(DesktopToast.Current);

        toaster.CallLocalizedToast("camera_no_exists", "No camera");
        Assert.Equal("No camera", DesktopToast.Current);

        var table = new LockitInfo();
        table.Parse("""{"localization": {"en": {"camera_no_exists": "This device has no camera"}}}""");
        LocalizationManager.Init(table, "en");
        toaster.CallLocalizedToast("camera_no_exists", "No camera");
        Assert.Equal("This device has no camera", DesktopToast.Current);

        // The host runs 60 steps to the second, so this is the toast's full time and two steps to
        // spare.
        _game.Host.Step((int)(DesktopToast.ShortSeconds * 60) + 2);
        Assert.Null(DesktopToast.Current);
    }
}

[Collection("Engine")]
public sealed class DeviceSwitchTests : IDisposable
{
    private readonly GameStateHost _game = new();
    private readonly List<string> _lines = new();

    public DeviceSwitchTests() => Zelvora.Engine.Diagnostics.Log.AddSink(OnLog);

    public void Dispose()
    {
        Zelvora.Engine.Diagnostics.Log.RemoveSink(OnLog);
        _game.Dispose();
    }

    private void OnLog(Zelvora.Engine.Diagnostics.LogLevel _, string line) => _lines.Add(line);

    /// <summary>
    /// Entries that are no number are skipped and spaces are trimmed. Signal 3 is a number without
    /// a handler, so it is logged and left out: "6, 7,3" registers 6 and 7.
    /// </summary>
    [Theory]
    [InlineData(false, "5,6,7", "")]
    [InlineData(true, "5,x,11", "5,11")]
    [InlineData(true, "6, 7,3", "6,7")]
    public void Signal_listeners_register_only_when_switched_on(bool activate, string signals, string registered)
    {
        SignalCatcher.Activate(activate, signals);
        // a second activation registers nothing more; one switched off leaves the next free
        SignalCatcher.Activate(true, "11");
        // In the switched-off row the first call registers nothing, so the 11 of the second call
        // is what must be found.
        var expected = activate ? registered : "11";
        Assert.Equal(expected, string.Join(",", SignalHandlerPlugin.Registered));
        Assert.Equal(signals.Contains('3', StringComparison.Ordinal), _lines.Contains("NoHandler for signal 3"));
    }

    [Fact]
    public void The_remote_reader_leaves_the_signal_listeners_off()
    {
        _game.UseRemoteValues(("app_event", "1"));
        Assert.Empty(SignalHandlerPlugin.Registered);
        Assert.False(AnrCatcher.IsEnable);
    }

    [Fact]
    public void Without_a_vibrator_the_calls_are_counted_and_said_once()
    {
        VibroWrapper.PlayVibroLight();
        VibroWrapper.PlayVibroHeavy();
        VibroWrapper.CreateOneShot(5, 100);

        Assert.False(VibroWrapper.IsVibroAvailable());
        // Each call counts as a request even though nothing vibrates, while the log line comes
        // only with the first.
        Assert.Equal(3, VibroWrapper.Requests);
        Assert.Single(_lines, l => l.Contains("no vibrator", StringComparison.Ordinal));
        Assert.True(SystemTool.IsCanShowStatusBarAndroid());
        // These two calls have no result to check here; they only must not throw on the desktop.
        SystemTool.ShowStatusBar();
        SystemTool.SetStatusBarColorForAndroid(false);
        Assert.Equal(0, SystemTool.GetOsVersion());
        Assert.Equal(ApplicationData.UserId.Value, SystemTool.GetDeviceId());
    }
}
