/*
 * Checks the font family loaded from the assets folder beside the test binaries: which characters
 * it covers, what its glyph bitmaps look like and how wide its text measures. The tests share one
 * Font, which the Lazy loads at first use. Expected values are mostly ranges in pixels that follow
 * from the size asked for, so another font file may need new numbers.
 */
using Zelvora.Engine.Rendering.Text;

namespace Zelvora.Engine.Tests.Rendering;

public class FontTests
{
    internal static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    internal static readonly Lazy<Font> Family = new(() => Font.LoadFromAssets(Assets));

    [Theory]
    [InlineData("Hello, world")]
    [InlineData("Привет, мир")]
    [InlineData("Γειά σου κόσμε")]
    [InlineData("日本語のテキスト")]
    [InlineData("中文文本")]
    [InlineData("Ünïcödé ß € ©")]
    public void Shipped_family_draws_every_codepoint_of_the_localised_scripts(string text)
    {
        Assert.Empty(Family.Value.MissingCodepoints(text));
    }

    [Fact]
    public void Rasterized_glyph_has_ink_where_the_letter_is()
    {
        var face = Family.Value.Face(FontStyle.Normal);
        var bmp = GlyphRasterizer.Rasterize(face, face.GlyphIndex('I'), 64);
        // At 64 pixels per em this gives 0.71 * 64, about 45 rows.
        Assert.InRange(bmp.Height, 40, 50);          // cap height of Noto Sans is ~0.71 em
        Assert.True(bmp.OffsetY < -40);               // top of the bitmap is above the baseline
        // the middle column of the stem is fully covered, the corners of the box are not
        int mid = bmp.Height / 2 * bmp.Width + bmp.Width / 2;
        // Coverage is stored row by row, so a pixel's index is its row times Width plus its
        // column.
        Assert.True(bmp.Coverage[mid] > 240, $"stem coverage {bmp.Coverage[mid]}");
        var o = GlyphRasterizer.Rasterize(face, face.GlyphIndex('O'), 64);
        Assert.True(o.Coverage[o.Height / 2 * o.Width + o.Width / 2] < 10, "the counter of O is empty");
        Assert.True(o.Coverage[0] < 60, "the corner of O's box is (nearly) empty");
    }

    [Fact]
    public void Composite_glyphs_take_their_parts()
    {
        var face = Family.Value.Face(FontStyle.Normal);
        var e = GlyphRasterizer.Rasterize(face, face.GlyphIndex('e'), 48);
        var eAcute = GlyphRasterizer.Rasterize(face, face.GlyphIndex('é'), 48);
        // The two bitmaps are cut to their ink, so a lost accent would leave both about equally
        // high.
        Assert.True(eAcute.Height > e.Height + 5, "the accent adds height above the e");
    }

    [Fact]
    public void Measuring_needs_no_gpu_and_scales_with_size()
    {
        var font = Family.Value;
        float w12 = TextLayout.PreferredWidth("Zelvora", font, 12);
        float w24 = TextLayout.PreferredWidth("Zelvora", font, 24);
        Assert.True(w12 > 30 && w12 < 60, $"width {w12}");
        // The 3 is a number of decimal places: width must grow in proportion to size, with no
        // rounding to whole pixels.
        Assert.Equal(w12 * 2, w24, 3);
        Assert.True(TextLayout.PreferredWidth("Zelvora", font, 24, FontStyle.Bold) > w24);
    }
}
