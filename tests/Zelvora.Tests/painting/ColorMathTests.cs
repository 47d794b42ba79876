/*
 * Checks colour conversion and brightness rules on plain values, with no game state or engine
 * set-up. RGB goes to HSV, then there and back again, and the darkness figure is compared with the
 * light and dark verdicts drawn from it. Floats are compared to three or four decimals, since the
 * arithmetic rounds.
 */
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Painting;

public sealed class ColorMathTests
{
    /// <summary>
    /// Hue is in degrees. For (1, 0, 0.5) red is the largest, so 60 × (0 − 0.5) = −30, which wraps
    /// to 330. Black is expected to carry hue −1, while grey carries 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f)] // black
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 60f, 1f, 1f)] // red and green tie: red is tested first
    [InlineData(0f, 1f, 0f, 120f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 180f, 1f, 1f)] // green and blue tie: green wins
    [InlineData(0f, 0f, 1f, 240f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 300f, 1f, 1f)]
    [InlineData(1f, 0f, 0.5f, 330f, 1f, 1f)] // a negative hue wraps by 360
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)] // grey
    public void Hsv_from_rgb(float r, float g, float b, float hue, float saturation, float value)
    {
        var hsv = new ColorHSV(new Color(r, g, b, 0.3f));

        Assert.Equal(hue, hsv.hue, 4);
        Assert.Equal(saturation, hsv.saturation, 4);
        Assert.Equal(value, hsv.value, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0.2f, 0.1f)] // sector 0
    [InlineData(0.6f, 0.8f, 0.1f)] // 1
    [InlineData(0.1f, 0.8f, 0.3f)] // 2
    [InlineData(0.1f, 0.4f, 0.7f)] // 3
    [InlineData(0.5f, 0.1f, 0.9f)] // 4
    [InlineData(0.9f, 0.1f, 0.6f)] // 5
    public void Hsv_converts_back_to_the_same_colour_with_alpha_one(float r, float g, float b)
    {
        var back = new ColorHSV(new Color(r, g, b, 0.25f)).GetColor();

        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
        // HSV does not bring back the 0.25 alpha, so the result is opaque.
        Assert.Equal(1f, back.A);
    }

    /// <summary>
    /// Pure blue gives 1 − 0.114 = 0.886 and counts as dark; pure green gives 1 − 0.587 = 0.413 and
    /// is neither light nor dark.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, true, false)]
    [InlineData(0f, 0f, 0f, 1f, false, true)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, false, false)]
    [InlineData(0f, 0f, 1f, 0.886f, false, true)] // blue counts least
    [InlineData(0f, 1f, 0f, 0.413f, false, false)]
    public void Darkness_is_one_minus_luma(float r, float g, float b, float darkness, bool light, bool dark)
    {
        var colour = new Color(r, g, b);

        Assert.Equal(darkness, ColorUtility.GetDarkness(colour), 3);
        Assert.Equal(light, ColorUtility.IsLightColor(colour));
        Assert.Equal(dark, ColorUtility.IsDarkColor(colour));
    }
}
