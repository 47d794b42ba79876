using Zelvora.Engine.Rendering;

namespace Tools;

/// <summary>
/// Quarter turns and mirrors of textures, on pixel arrays that run bottom row first (pixel
/// (x, y) at x + y * width, y = 0 the bottom row), and the pixel-array access they stand on.
/// </summary>
public static class TextureExtensions
{
    /// <summary>The texture's pixels, bottom row first.</summary>
    public static Color32[] GetPixels32(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var colors = new Color32[w * h];
        var rgba = texture.Format == TextureFormat.Rgba32 ? texture.Pixels : texture.GetRgba32();
        for (int y = 0; y < h; y++)
        {
            // the texture keeps its top row first
            int src = (h - 1 - y) * w * 4;
            int dst = y * w;
            for (int x = 0; x < w; x++, src += 4)
                colors[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return colors;
    }

    /// <summary>Writes pixels (bottom row first, as many as the texture holds); <see cref="Texture2D.Apply"/> is left to the caller.</summary>
    public static void SetPixels32(this Texture2D texture, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(colors);
        int w = texture.Width, h = texture.Height;
        if (colors.Length != w * h) throw new ArgumentException($"expected {w * h} pixels, got {colors.Length}", nameof(colors));
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int dst = (h - 1 - y) * w * 4;
            int src = y * w;
            for (int x = 0; x < w; x++, dst += 4)
            {
                var c = colors[src + x];
                rgba[dst] = c.R;
                rgba[dst + 1] = c.G;
                rgba[dst + 2] = c.B;
                rgba[dst + 3] = c.A;
            }
        }
        texture.SetRgba32(rgba);
    }

    /// <summary>The quarter turns an angle stands for: 0 to 3.</summary>
    public static int QuarterTurns(float angle)
    {
        // Angles far below −720° would give a negative count; they wrap the same way.
        int q = (int)((angle + 720f) / 90f) % 4;
        return q < 0 ? q + 4 : q;
    }

    /// <summary>
    /// Turns the texture by the angle's quarter turns; with <paramref name="clockwise"/> the turned
    /// picture is also mirrored left to right. An odd number of turns swaps width and height. An
    /// angle of no turns without the mirror leaves the texture as it is, not even re-applied.
    /// </summary>
    public static void Rotate(this Texture2D texture, float angle, bool clockwise)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int q = QuarterTurns(angle);
        if (q == 0 && !clockwise) return;
        int w = texture.Width, h = texture.Height;
        var (turned, nw, nh) = Rotate(texture.GetPixels32(), w, h, q, clockwise);
        if (nw != w) texture.Reinitialize(nw, nh);
        texture.SetPixels32(turned);
        texture.Apply();
    }

    /// <summary>The pixels moved by <see cref="Rotate(Texture2D, float, bool)"/>'s rule, with the new size.</summary>
    public static (Color32[] Pixels, int Width, int Height) Rotate(Color32[] pixels, int w, int h, int q, bool clockwise)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        bool odd = (q & 1) == 1;
        int nw = odd ? h : w, nh = odd ? w : h;
        var result = new Color32[pixels.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (nx, ny) = (q, clockwise) switch
                {
                    (0, false) => (x, y),
                    (0, true) => (w - 1 - x, y),
                    (1, false) => (y, w - 1 - x),
                    (1, true) => (h - 1 - y, w - 1 - x),
                    (2, false) => (w - 1 - x, h - 1 - y),
                    (2, true) => (x, h - 1 - y),
                    (3, false) => (h - 1 - y, x),
                    _ => (y, x),
                };
                result[nx + ny * nw] = pixels[x + y * w];
            }
        }
        return (result, nw, nh);
    }

    /// <summary>Reverses the order of the rows (top becomes bottom) and applies the texture.</summary>
    public static void VerticalMirror(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.FlipVertically();
    }
}
