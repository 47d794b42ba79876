using Zelvora.Engine.Rendering;

/// <summary>
/// Packed RGB buffers and colour reduction for the photo import. A pixel array runs bottom row
/// first, each row left to right (pixel (x, y) at x + y * width); a packed buffer holds three
/// bytes per pixel and runs the other way round: top-left pixel first, rows downwards.
/// </summary>
public static class TextureExtensions
{
    /// <summary>One pixel in ten trains the quantiser.</summary>
    public const int SampleFactor = 10;

    /// <summary>The pixels as a packed RGB buffer (alpha dropped).</summary>
    public static byte[] ConvertColorsToBytes(Color32[] colors, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var bytes = new byte[3 * width * height];
        int k = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                var c = colors[row + x];
                bytes[k++] = c.R;
                bytes[k++] = c.G;
                bytes[k++] = c.B;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Quantises the buffer in place to at most <paramref name="colorsCount"/> colours (at least
    /// one). Width and height play no part: the buffer's own length says how many pixels it holds.
    /// </summary>
    public static void ReduceColors(byte[] bytes, int width, int height, int colorsCount)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var length = bytes.Length - bytes.Length % 3;
        var quant = new NeuQuant(bytes, length, SampleFactor, Math.Max(1, colorsCount));
        quant.Init();
        var map = quant.ColorMap();
        for (int i = 0; i < length; i += 3)
        {
            int index = quant.Map(bytes[i], bytes[i + 1], bytes[i + 2]) * 3;
            bytes[i] = map[index];
            bytes[i + 1] = map[index + 1];
            bytes[i + 2] = map[index + 2];
        }
    }

    /// <summary>Writes a packed RGB buffer back into the pixels, every alpha 255.</summary>
    public static void CopyBytesToColors(byte[] bytes, Color32[] colors, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(colors);
        int k = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                colors[row + x] = new Color32(bytes[k], bytes[k + 1], bytes[k + 2], 255);
                k += 3;
            }
        }
    }
}
