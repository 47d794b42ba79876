/*
 * Tests how screen insets and density become UI offsets, with delegates standing in for the
 * device's answers. Tests that need a canvas start a host of a chosen size through Host, while the
 * density tests read static wrappers and need none. Those sources and the cached density are
 * static, so UiKitState is reset before and after a test.
 */
using System.Numerics;
using Tools;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.core.ui;

[Collection("Engine")]
public sealed class ScreenMetricsTests : IDisposable
{
    private HeadlessHost? _host;

    public ScreenMetricsTests() => UiKitState.ResetForTests();

    public void Dispose()
    {
        // The host is null in the tests that never call Host.
        _host?.Dispose();
        UiKitState.ResetForTests();
    }

    private HeadlessHost Host(int width, int height) => _host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });

    /// <summary>
    /// Three percent of 2400 is 72 pixels, divided by the canvas scale. The second case shows the
    /// scale cut to two decimals: 72 / 2.67 = 26.97, whereas 72 / 2.6789 = 26.88 would fail at this
    /// precision.
    /// </summary>
    [Theory]
    [InlineData(1f, 72f)]
    [InlineData(2.6789f, 72f / 2.67f)]
    public void SafeAreaE_keeps_the_top_three_percent_when_the_screen_reports_no_inset(float scale, float inset)
    {
        Host(1080, 2400);
        var canvas = Canvas.Create("ui");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = scale;
        _host!.Step();
        var area = canvas.Owner.CreateChild("Safe").AddComponent<SafeAreaE>();
        area.SetUp();
        var rt = area.Owner.Rect();
        Assert.Equal(-inset, rt.OffsetMax.Y, 2);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        // A second call must not add to the first: the inset stays at 72 and does not become 144
        // at scale 1.
        area.SetUp(); // each activation starts from scratch
        Assert.Equal(-inset, rt.OffsetMax.Y, 2);
    }

    [Fact]
    public void SafeAreaOffset_moves_a_top_element_down_by_the_status_bar_in_canvas_units()
    {
        Host(1620, 2880); // the reference canvas is 1920 high here
        // The status bar source has to be in place before ScreenSizes.Initialize runs.
        ScreenSizesExtensions.StatusBarSource = () => 63;
        ScreenSizes.Initialize();
        var canvas = Canvas.Create("ui");
        var o = canvas.Owner.CreateChild("Bar");
        o.Rect().Place(new Vector2(0.5f, 1), new Vector2(100, 100), new Vector2(0, -10));
        var offset = o.AddComponent<SafeAreaOffset>();
        offset.up = true;
        offset.applyTop = true;
        _host!.Step(4);
        // The scale is 2880 / 1920 = 1.5, so 63 pixels are 42 canvas units and -10 - 42 = -52.
        // Applying the offset a second time would give -94.
        Assert.Equal(-52, o.Rect().AnchoredPosition.Y, 2);
        _host.Step(4); // once per life of the object
        Assert.Equal(-52, o.Rect().AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Zero and NaN are replaced by 1, which keeps a value divided by the density finite.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2f, 2f)]
    public void Density_is_never_zero(float answer, float expected)
    {
        ScreenToolWrapper.DensitySource = () => answer;
        ScreenToolWrapper.TopInsetSource = () => 90;
        Assert.Equal(expected, ScreenToolWrapper.Density);
        Assert.True(float.IsFinite(ScreenToolWrapper.IphoneXExtraPixels));
        Assert.Equal(0, ScreenToolWrapper.IphoneXExtraBottomPixels);
    }

    [Fact]
    public void A_negative_density_is_asked_again()
    {
        int asked = 0;
        // The first read gets -1, answers 1 and does not keep it. The second read asks again, gets
        // 3 and stores it, so the third read needs no call and the count ends at 2.
        ScreenToolWrapper.DensitySource = () => ++asked == 1 ? -1 : 3;
        Assert.Equal(1, ScreenToolWrapper.Density);
        Assert.Equal(3, ScreenToolWrapper.Density);
        Assert.Equal(3, ScreenToolWrapper.Density);
        Assert.Equal(2, asked);
    }

    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(24f, true, 24f)]
    public void Top_spacer_falls_back_to_its_default_on_a_screen_without_a_cutout(float defaultValue, bool shown, float height)
    {
        Host(540, 960);
        var canvas = Canvas.Create("ui");
        var o = canvas.Owner.CreateChild("Spacer");
        var layout = o.AddComponent<LayoutElement>();
        var spacer = o.AddComponent<IphoneXExtraPixels>();
        spacer.m_defaultValue = defaultValue;
        _host!.Step(3);
        // With a default of 0 there is nothing to reserve and the object switches itself off; with
        // 24 it stays on and writes that height to both its rect and its layout element.
        Assert.Equal(shown, o.ActiveSelf);
        Assert.Equal(height, o.Rect().SizeDelta.Y);
        Assert.Equal(height, layout.PreferredHeight);
    }

    [Fact]
    public void Desktop_metrics_have_no_insets()
    {
        Host(540, 960);
        ScreenSizes.Initialize();
        Assert.Equal((540f, 960f, 0f, 0f), (ScreenSizes.ScreenWidth, ScreenSizes.ScreenHeight, ScreenSizes.TopOffset, ScreenSizes.BottomOffset));
        Assert.False(ScreenToolWrapper.IsTablet());
        // Off Linux both sides are the same constant, so the platform check takes effect on Linux
        // alone.
        Assert.Equal(RuntimePlatform.LinuxDesktop, OperatingSystem.IsLinux() ? PlatformElement.Current : RuntimePlatform.LinuxDesktop);
    }
}
