/*
 * Checks how BannerPlace turns a banner height into canvas units and where it writes the result.
 * The first class calls the pure conversion; the second puts the component into a scene, steps the
 * game host and reads the sizes back. The component finds its target through _rectTransform or
 * _layoutElement, which the tests set by hand before the first step, and Placed tells whether it
 * has done its work.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Services.Banner;

public sealed class BannerHeightTests
{
    /// <summary>
    /// Pixels are scaled by canvas height over the height in the third argument: 50 * 3 = 150 stays
    /// 150 at 1920, and becomes 150 * 1280 / 1920 = 100 on the canvas that is 1280 high.
    /// </summary>
    [Theory]
    [InlineData(50, 3, 1080, 1920, true, 150)]
    [InlineData(50, 3, 1080, 1920, false, 150)]
    [InlineData(50, 3, 1080, 1280, false, 100)]
    [InlineData(90, 2, 1080, 1920, false, 180)]
    public void The_banner_height_goes_through_density_and_the_canvas_ratio(float banner, float density, float canvasW, float canvasH, bool expand, float expected) =>
        Assert.Equal(expected, BannerPlace.InCanvasUnits(banner * density, new Vector2(canvasW, canvasH), new Vector2(1080, 1920), expand), 3);
}

[Collection("Engine")]
public sealed class BannerPlaceTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Before_the_ads_manager_a_phone_spacer_keeps_fifty_units_of_room()
    {
        // Density 1 on a non-tablet makes the fifty units fifty pixels, the 50f in the expected
        // height below.
        ScreenToolWrapper.DensitySource = () => 1;
        ScreenToolWrapper.TabletSource = () => false;
        var canvas = Canvas.Create("Canvas");
        var spacer = canvas.Owner.CreateChild("Spacer");
        spacer.Rect().SizeDelta = new Vector2(300, 0);
        var place = spacer.AddComponent<BannerPlace>();
        place._rectTransform = spacer.Rect();
        _game.Host.Step(3);
        Assert.True(place.Placed);
        var expected = 50f * canvas.Owner.Rect().Rect.Height / App.ScreenHeight;
        Assert.Equal(new Vector2(300, expected), spacer.Rect().SizeDelta);
    }

    [Fact]
    public void Outside_a_canvas_the_spacer_waits_and_a_layout_element_takes_the_height()
    {
        var lone = new SceneObject("Lone", new RectTransform());
        var place = lone.AddComponent<BannerPlace>();
        place._rectTransform = lone.Rect();
        // There is no canvas to scale by, so even after five steps the size must be exactly what
        // it was here.
        var before = lone.Rect().SizeDelta;
        _game.Host.Step(5);
        Assert.False(place.Placed);
        Assert.Equal(before, lone.Rect().SizeDelta);

        var canvas = Canvas.Create("Canvas");
        var element = canvas.Owner.CreateChild("Spacer").AddComponent<LayoutElement>();
        var spaced = element.Owner.AddComponent<BannerPlace>();
        spaced._layoutElement = element;
        _game.Host.Step(3);
        Assert.True(spaced.Placed);
        // The density is not set in this test, so only a positive height is checked, and that
        // minimum and preferred height agree.
        Assert.True(element.PreferredHeight > 0);
        Assert.Equal(element.PreferredHeight, element.MinHeight);
    }
}
