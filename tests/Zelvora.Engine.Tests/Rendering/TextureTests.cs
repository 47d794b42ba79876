/*
 * Checks Texture2D without a window: pixels set one by one, PNG encoding and decoding, refusal of
 * bad bytes, and resizing. Row 0 is the top row throughout, and the pixels chosen differ between
 * corners so that a flipped or shifted picture fails.
 */
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_row_order()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);          // top-left
        t.SetPixel(2, 1, Color.Blue);         // bottom-right
        t.SetPixel(1, 0, Color.White.WithAlpha(0.5f));
        var back = Texture2D.FromImageBytes(t.EncodeToPng())!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        Assert.Equal(Color.Blue, back.GetPixel(2, 1));
        // Alpha is stored in a byte: 0.5 * 255 = 127.5 becomes 128, so exactly 0.5 does not come
        // back.
        Assert.Equal(128 / 255f, back.GetPixel(1, 0).A, 3);
        back.FlipVertically();
        Assert.Equal(Color.Blue, back.GetPixel(2, 0));
    }

    [Fact]
    public void Alpha_only_textures_read_as_white_coverage_and_export_that_way()
    {
        var t = new Texture2D(2, 1, TextureFormat.Alpha8) { Filter = FilterMode.Point };
        // Only the alpha of 1 is kept; the colour given is lost and reads back as white.
        t.SetPixel(1, 0, new Color(0.2f, 0.3f, 0.4f, 1));
        Assert.Equal(new Color(1, 1, 1, 0), t.GetPixel(0, 0));
        Assert.Equal(Color.White, t.GetPixel(1, 0));
        var png = Texture2D.FromImageBytes(t.EncodeToPng())!;
        Assert.Equal(Color.White, png.GetPixel(1, 0));
        Assert.Equal(0, png.GetPixel(0, 0).A);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void Bad_image_bytes_give_no_texture_and_leave_an_existing_one_unchanged(byte[] bytes)
    {
        Assert.Null(Texture2D.FromImageBytes(bytes));
        var t = new Texture2D(4, 4);
        int v = t.Version;
        Assert.False(t.LoadImage(bytes));
        // An unchanged Version shows that the failed load did not count as a change to the pixels.
        Assert.Equal((4, 4, v), (t.Width, t.Height, t.Version));
    }

    [Fact]
    public void Resized_copy_samples_nearest_pixels()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 1, Color.Green);
        var big = t.ResizedCopy(4, 4);
        // Each source pixel becomes a 2x2 block: (1,1) halves to source (0,0), and (3,2) to source
        // (1,1).
        Assert.Equal(Color.Red, big.GetPixel(1, 1));
        Assert.Equal(Color.Green, big.GetPixel(3, 2));
    }
}
