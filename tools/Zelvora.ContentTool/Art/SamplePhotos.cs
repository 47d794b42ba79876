/*
 * Computes three pictures pixel by pixel and writes them as image files into a folder. Write hands
 * Save a scene function, which maps a position in the unit square to a colour; Save samples it at
 * pixel centres, adds grain and encodes the bytes. Scenes paint back to front by overwriting one
 * colour variable, so the order of their statements decides what covers what. Channels are floats
 * with 0 to 1 as the visible range, and only Byte limits them at the end.
 */
using StbImageWriteSharp;

namespace Zelvora.ContentTool.Art;

/// <summary>
/// The sample photos the desktop's stand-in back camera films: three small scenes drawn with soft
/// light and a little grain so they read as photos (a sunset harbour, tulips under a blue sky,
/// a bowl of fruit). Drawn here, so they are ours to ship.
/// </summary>
public static class SamplePhotos
{
    private delegate (float R, float G, float B) Scene(float u, float v);

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(Path.Combine(folder, "harbour.jpg"), 480, 360, Harbour, 11);
        Save(Path.Combine(folder, "tulips.png"), 400, 300, Tulips, 12);
        Save(Path.Combine(folder, "fruit.jpg"), 480, 360, Fruit, 13);
    }

    private static void Save(string path, int w, int h, Scene scene, int seed)
    {
        // The fixed seed repeats the same grain on every run with the same runtime, one draw per
        // pixel in row order.
        var random = new Random(seed);
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = scene((x + 0.5f) / w, (y + 0.5f) / h);
                // One offset of at most 0.02 (about 5 of 255 levels) is shared by the three
                // channels, so grain shifts brightness rather than tint.
                float grain = (float)(random.NextDouble() - 0.5) * 0.04f;
                int i = (y * w + x) * 3;
                rgb[i] = Byte(r + grain);
                rgb[i + 1] = Byte(g + grain);
                rgb[i + 2] = Byte(b + grain);
            }
        }
        using var file = File.Create(path);
        var writer = new ImageWriter();
        // The extension picks the encoder, case-sensitively; anything but ".png" becomes a JPEG of
        // quality 88.
        if (path.EndsWith(".png", StringComparison.Ordinal)) writer.WritePng(rgb, w, h, ColorComponents.RedGreenBlue, file);
        else writer.WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, file, 88);
    }

    // u runs left to right, v top to bottom, both 0..1
    private static (float, float, float) Harbour(float u, float v)
    {
        var sky = Mix((0.99f, 0.62f, 0.38f), (0.36f, 0.38f, 0.62f), v / 0.55f);
        // Scaling v by 0.75, the 360/480 aspect, keeps the disc round in pixels; the centre's v
        // needs the same factor.
        float sun = Disc(u, v * 0.75f, 0.68f, 0.42f * 0.75f, 0.07f);
        var c = Mix(sky, (1f, 0.9f, 0.6f), sun + Glow(u, v * 0.75f, 0.68f, 0.42f * 0.75f, 0.3f) * 0.5f);
        if (v > 0.55f)
        {
            float wave = MathF.Sin(u * 60 + v * 140) * 0.03f;
            c = Mix((0.2f, 0.26f, 0.45f), (0.08f, 0.12f, 0.25f), (v - 0.55f) / 0.45f);
            // The reflection's half-width grows from 0.05 at the horizon to 0.275 at the bottom
            // edge, fading linearly away from the sun's u of 0.68.
            float path = MathF.Max(0, 1 - MathF.Abs(u - 0.68f) / (0.05f + (v - 0.55f) * 0.5f));
            c = Mix(c, (1f, 0.78f, 0.45f), path * 0.7f + wave);
        }
        // a sailboat: hull and sail in silhouette
        if (v > 0.5f && v < 0.57f && MathF.Abs(u - 0.3f) < 0.08f - (v - 0.5f)) c = (0.1f, 0.08f, 0.12f);
        // The left edge stands at u = 0.3 while the width grows from 0 at the tip to about 0.1 at
        // v = 0.5.
        if (v > 0.28f && v <= 0.5f && u > 0.3f && u < 0.3f + (v - 0.28f) * 0.45f) c = (0.95f, 0.92f, 0.86f);
        if (v > 0.26f && v <= 0.5f && MathF.Abs(u - 0.298f) < 0.004f) c = (0.1f, 0.08f, 0.12f);
        return c;
    }

    private static (float, float, float) Tulips(float u, float v)
    {
        var c = Mix((0.35f, 0.6f, 0.95f), (0.75f, 0.88f, 1f), v / 0.5f);
        c = Mix(c, (1, 1, 1), Glow(u, v, 0.25f, 0.18f, 0.12f) * 0.8f);
        if (v > 0.5f) c = Mix((0.36f, 0.66f, 0.3f), (0.16f, 0.42f, 0.18f), (v - 0.5f) / 0.5f);
        for (int k = 0; k < 7; k++)
        {
            // Gives uneven spacing and three heights: k = 3 lands at cx 0.52 with top 0.42, k = 4
            // at 0.64 with 0.48.
            float cx = 0.08f + k * 0.14f + (k % 2) * 0.02f, top = 0.42f + (k % 3) * 0.06f;
            if (MathF.Abs(u - cx) < 0.008f && v > top) c = (0.2f, 0.5f, 0.2f);
            // Tested after the stem, so the flower covers the stem's upper end.
            float bloom = Disc(u, v * 0.8f, cx, (top - 0.02f) * 0.8f, 0.045f);
            if (bloom > 0.5f)
            {
                var petal = k % 3 == 0 ? (0.92f, 0.2f, 0.3f) : k % 3 == 1 ? (1f, 0.75f, 0.2f) : (0.85f, 0.35f, 0.7f);
                // Whitens towards the left rim, by at most 0.27 (0.045 * 6).
                c = Mix(petal, (1, 1, 1), MathF.Max(0, (cx - u) * 6));
            }
        }
        return c;
    }

    private static (float, float, float) Fruit(float u, float v)
    {
        var c = Mix((0.93f, 0.88f, 0.8f), (0.75f, 0.66f, 0.56f), v / 0.6f);
        if (v > 0.6f) c = Mix((0.55f, 0.34f, 0.2f), (0.36f, 0.2f, 0.12f), (v - 0.6f) / 0.4f + MathF.Sin(u * 40) * 0.05f);
        // the bowl
        float bowl = (u - 0.5f) * (u - 0.5f) / 0.12f + (v - 0.62f) * (v - 0.62f) / 0.02f;
        // The v limit cuts the ellipse flat at 0.55, which forms the rim.
        if (bowl < 1 && v > 0.55f) c = Mix((0.3f, 0.55f, 0.75f), (0.15f, 0.3f, 0.5f), (v - 0.55f) / 0.2f);
        (float X, float Y, float R, (float, float, float) C)[] fruit =
        [
            (0.38f, 0.5f, 0.09f, (0.95f, 0.55f, 0.1f)),
            (0.56f, 0.47f, 0.1f, (0.8f, 0.12f, 0.12f)),
            (0.47f, 0.4f, 0.08f, (0.55f, 0.8f, 0.2f)),
            (0.65f, 0.53f, 0.075f, (0.98f, 0.85f, 0.2f)),
        ];
        // Fruit is painted after the bowl and in list order, so later entries overlap earlier
        // ones.
        foreach (var (x, y, r, col) in fruit)
        {
            float d = Disc(u, v * 0.75f, x, y * 0.75f, r);
            // The highlight sits up and left of the centre by 0.4 r, peaks at 0.48 white (0.6 *
            // 0.8) and vanishes 0.6 r away.
            if (d > 0.5f) c = Mix(col, (1, 1, 1), MathF.Max(0, 0.6f - Dist(u, v * 0.75f, x - r * 0.4f, y * 0.75f - r * 0.4f) / r) * 0.8f);
        }
        return c;
    }

    private static float Dist(float x0, float y0, float x1, float y1) => MathF.Sqrt((x0 - x1) * (x0 - x1) + (y0 - y1) * (y0 - y1));

    private static float Disc(float u, float v, float x, float y, float r) => Dist(u, v, x, y) < r ? 1 : 0;

    /// <summary>
    /// Falls linearly from 1 at the centre to 0 at distance r, which must not be zero.
    /// </summary>
    private static float Glow(float u, float v, float x, float y, float r) => MathF.Max(0, 1 - Dist(u, v, x, y) / r);

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t)
    {
        // Scenes rely on this clamp: they pass gradients that run past 1 and sums that can dip
        // below 0.
        t = Math.Clamp(t, 0, 1);
        return (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}
