using Zelvora.Platform.Device;

namespace Zelvora.Tests.Services.Device;

public sealed class DesktopLocaleTests
{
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
            Assert.Single(lines, l => l.Contains("Locale: " + first));
        }
        finally
        {
            Zelvora.Engine.Diagnostics.Log.RemoveSink(Sink);
        }
    }

    [Fact]
    public void Toasts_show_translations_or_defaults_and_nothing_for_an_empty_text()
    {
        var toaster = AndroidToaster.Instance;
        toaster.CallToast("");
        toaster.CallLocalizedToast("camera_no_exists");
        Assert.Null(DesktopToast.Current);

        toaster.CallLocalizedToast("camera_no_exists", "No camera");
        Assert.Equal("No camera", DesktopToast.Current);

        var table = new LockitInfo();
        table.Parse("""{"localization": {"en": {"camera_no_exists": "This device has no camera"}}}""");
        LocalizationManager.Init(table, "en");
        toaster.CallLocalizedToast("camera_no_exists", "No camera");
        Assert.Equal("This device has no camera", DesktopToast.Current);

        _game.Host.Step((int)(DesktopToast.ShortSeconds * 60) + 2);
        Assert.Null(DesktopToast.Current);
    }
}
