/*
 * Checks texture turning and mirroring, the packing of pixels into bytes, and the colour reduction
 * built on NeuQuant. Two classes named TextureExtensions are in play, one under Tools and one in
 * the global namespace, so static calls are qualified, while t.Rotate is called as an extension.
 * Pixel arrays run bottom row first, whereas packed RGB buffers run from the top left, and
 * expected values depend on which of the two a test reads. The quantiser tests feed synthetic
 * gradients through the in-place reduction and count the distinct colours left.
 */
using Tools;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Painting;

public sealed class TextureExtensionsTests
{
    private static readonly Color32 A = new(255, 0, 0), B = new(0, 255, 0), C = new(0, 0, 255), D = new(255, 255, 0), E = new(0, 255, 255), F = new(255, 0, 255);

    // A texture whose pixels, bottom row first, are the given ones.
    private static Texture2D Make(int w, int h, params Color32[] bottomFirst)
    {
        // The array must hold w * h pixels in the order GetPixels32 gives them back, so expected
        // arrays can be written the same way.
        var t = new Texture2D(w, h);
        t.SetPixels32(bottomFirst);
        t.Apply();
        return t;
    }

    // 2 x 1: A left of B.   2 x 3 (rows listed bottom first): A B / C D / E F.
    [Theory]
    [InlineData(90f, false, 1, 2, "A,B")] // the left pixel ends on top (index 1 is the top row)
    [InlineData(90f, true, 1, 2, "A,B")]
    [InlineData(0f, true, 2, 1, "B,A")]
    [InlineData(360f, true, 2, 1, "B,A")]
    [InlineData(180f, false, 2, 1, "B,A")]
    [InlineData(180f, true, 2, 1, "A,B")]
    [InlineData(270f, false, 1, 2, "B,A")]
    [InlineData(-90f, false, 1, 2, "B,A")]
    [InlineData(-1000f, false, 1, 2, "A,B")] // below -720: the turns still wrap
    public void Quarter_turns_of_a_two_pixel_row(float angle, bool clockwise, int w, int h, string expected)
    {
        // The row -1000 is about -11.1 quarter turns, and -11 + 12 = 1, so it expects what 90
        // does. In the same way -90 matches 270. A mirrored 90 equals the plain one because a
        // column one pixel wide has nothing to swap left to right.
        var t = Make(2, 1, A, B);
        // Anything other than "A" is read as B, so expected strings may name only these two
        // pixels.
        var (x, y) = (expected.Split(',')[0] == "A" ? A : B, expected.Split(',')[1] == "A" ? A : B);
        // for a 1 x 2 result the expected pair is listed top first
        t.Rotate(angle, clockwise);

        Assert.Equal((w, h), (t.Width, t.Height));
        // The pixels come back bottom first but the pair is listed top first, so the tall result
        // is compared as { y, x }: "A,B" means index 0 is B and index 1 is A.
        var px = t.GetPixels32();
        if (h == 2) Assert.Equal(new[] { y, x }, px);
        else Assert.Equal(new[] { x, y }, px);
    }

    /// <summary>
    /// The mirror is applied after the turn, so it flips x within the turned width w and not the
    /// source width 2. For q = 1 the result is 3 wide, and mirrored column 0 must equal plain
    /// column 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_mirrored_turn_is_the_plain_turn_mirrored_left_to_right_and_turns_compose(int q)
    {
        var px = new[] { A, B, C, D, E, F };
        var (plain, w, h) = Tools.TextureExtensions.Rotate(px, 2, 3, q, false);
        var (mirrored, mw, mh) = Tools.TextureExtensions.Rotate(px, 2, 3, q, true);
        Assert.Equal((w, h), (mw, mh));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(plain[(w - 1 - x) + y * w], mirrored[x + y * w]);

        // q quarter turns are q single clockwise turns
        var (turned, tw, th) = (px, 2, 3);
        // Width and height are carried along with the pixels because each single turn swaps them:
        // 2 x 3 becomes 3 x 2 and then 2 x 3 again. With q = 0 the loop is skipped and the input
        // itself must equal the plain result.
        for (int i = 0; i < q; i++) (turned, tw, th) = Tools.TextureExtensions.Rotate(turned, tw, th, 1, false);
        Assert.Equal(plain, turned);
    }

    [Fact]
    public void One_turn_is_clockwise_as_the_picture_is_seen()
    {
        // bottom row A B, middle C D, top E F: the top-left E goes to the top-right
        var (p, w, h) = Tools.TextureExtensions.Rotate([A, B, C, D, E, F], 2, 3, 1, false);
        Assert.Equal((3, 2), (w, h));
        // The left column read upwards (A, C, E) becomes the top row and the right column (B, D,
        // F) the bottom row, so the whole result is B D F A C E. E is at 2 + 1 * 3 = 5 and B at 0.
        Assert.Equal(E, p[2 + 1 * w]);
        Assert.Equal(B, p[0 + 0 * w]);
    }

    [Fact]
    public void No_turn_without_the_mirror_leaves_the_texture_alone_and_a_square_keeps_its_size()
    {
        var t = Make(2, 1, A, B);
        var version = t.Version;
        // 720 degrees is eight quarter turns, which wrap to none. An unchanged Version shows that
        // the call did not even rewrite the same pixels.
        t.Rotate(720f, false);
        Assert.Equal(version, t.Version);

        var square = Make(2, 2, A, B, C, D);
        var pixels = square.Pixels;
        square.Rotate(90, false);
        Assert.Same(pixels, square.Pixels); // not reallocated by a resize
        // The same clockwise rule on a square: the right column B, D becomes the bottom row and
        // the left column A, C the top row.
        Assert.Equal(new[] { B, D, A, C }, square.GetPixels32());
    }

    [Fact]
    public void Vertical_mirror_reverses_the_rows()
    {
        var t = Make(2, 3, A, B, C, D, E, F);
        t.VerticalMirror();
        Assert.Equal(new[] { E, F, C, D, A, B }, t.GetPixels32());
    }

    [Fact]
    public void Packed_buffers_run_from_the_top_left_and_come_back_opaque()
    {
        var half = new Color32(10, 20, 30, 128);
        // bottom row: half, A; top row: B, C
        var px = new[] { half, A, B, C };
        // Each pixel takes three bytes and its alpha is dropped. The top row B, C is written
        // first, so half, at index 0 of the pixel array, starts at byte 6.
        var bytes = global::TextureExtensions.ConvertColorsToBytes(px, 2, 2);
        Assert.Equal(new byte[] { 0, 255, 0, 0, 0, 255, 10, 20, 30, 255, 0, 0 }, bytes);

        var back = new Color32[4];
        global::TextureExtensions.CopyBytesToColors(bytes, back, 2, 2);
        // Alpha 128 cannot survive three bytes per pixel, so half returns with 255. The A inside
        // the with expression is a member of Color32, not this class's red constant.
        Assert.Equal(new[] { half with { A = 255 }, A, B, C }, back);
    }

    [Fact]
    public void Pixel_arrays_of_a_texture_run_bottom_row_first()
    {
        var t = new Texture2D(1, 2);
        t.SetPixel(0, 0, Color.Red); // the texture's top row
        t.SetPixel(0, 1, Color.Blue);
        // SetPixel counts rows from the top and GetPixels32 from the bottom, so the blue pixel set
        // at y = 1 comes out at index 0.
        Assert.Equal(new[] { new Color32(0, 0, 255), new Color32(255, 0, 0) }, t.GetPixels32());
    }
}

public sealed class NeuQuantTests
{
    /// <summary>
    /// Red follows x, green follows y and blue their sum, so an image holds many distinct colours.
    /// The Math.Max guards keep a side of one pixel from dividing by zero, and a 0 x 0 size gives
    /// an empty array.
    /// </summary>
    private static byte[] Gradient(int w, int h)
    {
        var bytes = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                bytes[i] = (byte)(x * 255 / Math.Max(1, w - 1));
                bytes[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                bytes[i + 2] = (byte)((x + y) * 127 / Math.Max(1, w + h - 2));
            }
        return bytes;
    }

    private static HashSet<(byte, byte, byte)> Colours(byte[] b)
    {
        var set = new HashSet<(byte, byte, byte)>();
        // The bound i + 2 < b.Length reads whole triples only, so an empty buffer gives an empty
        // set.
        for (int i = 0; i + 2 < b.Length; i += 3) set.Add((b[i], b[i + 1], b[i + 2]));
        return set;
    }

    [Theory]
    [InlineData(64, 64, 40)]
    [InlineData(64, 64, 8)]
    [InlineData(100, 100, 2)]
    [InlineData(60, 60, 1)]
    public void The_reduction_keeps_at_most_the_colours_asked_for(int w, int h, int colours)
    {
        var bytes = Gradient(w, h);
        global::TextureExtensions.ReduceColors(bytes, w, h, colours);
        var left = Colours(bytes);
        // The buffer was changed in place, so the count is taken from the same array. The later
        // floor of half the palette, 20 of 40 or 4 of 8, catches a reduction that collapses the
        // gradient to a few colours.
        Assert.InRange(left.Count, 1, colours);
        // a gradient keeps most of its range: more colours asked, more colours kept
        if (colours >= 8) Assert.True(left.Count >= colours / 2, $"{left.Count} colours of {colours}");
    }

    [Fact]
    public void Two_flat_colours_reduced_to_two_stay_close_to_themselves()
    {
        int w = 40, h = 40;
        var bytes = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++)
        {
            // i % w is the column, so the left 20 columns get one colour and the right 20 the
            // other.
            var (r, g, b) = i % w < w / 2 ? (200, 30, 40) : (20, 90, 220);
            bytes[i * 3] = (byte)r; bytes[i * 3 + 1] = (byte)g; bytes[i * 3 + 2] = (byte)b;
        }
        global::TextureExtensions.ReduceColors(bytes, w, h, 2);
        var left = Colours(bytes).ToList();
        Assert.Equal(2, left.Count);
        // Learning moves palette entries only near the source colours, so up to 12 is allowed for
        // the three channel differences added together.
        Assert.Contains(left, c => Math.Abs(c.Item1 - 200) + Math.Abs(c.Item2 - 30) + Math.Abs(c.Item3 - 40) <= 12);
        Assert.Contains(left, c => Math.Abs(c.Item1 - 20) + Math.Abs(c.Item2 - 90) + Math.Abs(c.Item3 - 220) <= 12);
    }

    // Tiny and odd inputs: under the 1509-byte floor, the 1509-2999 band whose sample is under 100
    // pixels (its learning step would be 0), no pixels at all, and colour counts of 1 or less.
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(1, 1, 5)]
    [InlineData(2, 2, 40)]
    [InlineData(22, 22, 8)]
    [InlineData(25, 25, 8)]
    [InlineData(31, 31, 40)]
    [InlineData(40, 40, 0)]
    [InlineData(8, 8, -3)]
    public void Small_inputs_and_colour_counts_below_one_reduce_without_fault(int w, int h, int colours)
    {
        // The sizes hit both sides of the limits: 22 x 22 is 1452 bytes, below the floor, while 25
        // x 25 (1875) and 31 x 31 (2883) fall in the band, and 2883 / 30 gives 96 samples.
        var bytes = Gradient(w, h);
        global::TextureExtensions.ReduceColors(bytes, w, h, colours);
        // The lower bound is 0 because the 0 x 0 image has no colours. For a request of 0 or -3
        // the upper bound becomes 1.
        Assert.InRange(Colours(bytes).Count, 0, Math.Max(1, colours));
    }

    [Theory]
    [InlineData(1500, 3, 500)] // under the floor every pixel is sampled
    [InlineData(1509 * 2, 3 * 499, 100)]
    [InlineData(499 * 6, 3 * 491, 99)]
    [InlineData(499 * 491 * 3, 3 * 487, 499 * 491 / 10)]
    public void Sampling_steps_by_the_first_prime_that_does_not_divide_the_length(int length, int step, int samples)
    {
        // Steps are in bytes, three per pixel, trying 499, then 491, then 487. A length of 499 * 6
        // is 998 pixels, where a wrapping step of 499 would keep meeting the same two pixels, so
        // 491 is taken.
        Assert.Equal(step, NeuQuant.SampleStep(length));
        // The 10 samples one pixel in ten: 3018 bytes / 30 gives 100. The 1500-byte row ignores it
        // and counts 1500 / 3 = 500.
        Assert.Equal(samples, NeuQuant.SamplePixels(length, 10));
    }

    [Fact]
    public void The_colour_map_holds_the_net_and_every_look_up_lands_in_it()
    {
        var bytes = Gradient(50, 50);
        var quant = new NeuQuant(bytes, bytes.Length, 10, 16);
        quant.Init();
        var map = quant.ColorMap();
        // 16 net entries at three bytes each make 48, and the same 16 bound the look-ups to 0 to
        // 15.
        Assert.Equal(48, map.Length);
        for (int i = 0; i < bytes.Length; i += 3) Assert.InRange(quant.Map(bytes[i], bytes[i + 1], bytes[i + 2]), 0, 15);
    }
}
