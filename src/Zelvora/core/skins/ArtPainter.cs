using System.Numerics;
using Zelvora.Engine.Rendering;

/// <summary>
/// A small floating-point painter for the generated art: anti-aliased rounded shapes from signed
/// distances, soft shadows, gradients, glyph coverage and the wood grain, composited "over" in
/// straight alpha. Everything is deterministic, so the art is the same on every run.
/// </summary>
internal sealed class ArtPainter
{
    private readonly float[] _px; // r, g, b, a per pixel, top row first

    public ArtPainter(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _px = new float[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Signed distance from a point to a rounded rectangle (negative inside).</summary>
    public static float RoundedRectDistance(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(halfSize.X, halfSize.Y));
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Blends a colour over one pixel with an extra coverage factor.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        float a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        float outA = a + da * (1 - a);
        if (outA <= 0) return;
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / outA;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / outA;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / outA;
        _px[i + 3] = outA;
    }

    /// <summary>Paints a shape given by a signed distance, coloured per pixel.</summary>
    public void Shape(Func<Vector2, float> distance, Func<int, int, Color> colour)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float d = distance(new Vector2(x + 0.5f, y + 0.5f));
            float cov = Math.Clamp(0.5f - d, 0, 1);
            if (cov > 0) Blend(x, y, colour(x, y), cov);
        }
    }

    public void RoundedRect(Rect r, float radius, Color c) =>
        Shape(p => RoundedRectDistance(p, r.Center, r.Size / 2, radius), (_, _) => c);

    public void RoundedRect(Rect r, float radius, Func<int, int, Color> colour) =>
        Shape(p => RoundedRectDistance(p, r.Center, r.Size / 2, radius), colour);

    /// <summary>A soft shadow of a rounded rectangle: a falloff of the distance over the blur.</summary>
    public void Shadow(Rect r, float radius, float blur, Color c)
    {
        float sigma = Math.Max(0.5f, blur / 2);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float d = RoundedRectDistance(new Vector2(x + 0.5f, y + 0.5f), r.Center, r.Size / 2, radius);
            // a smooth step from full inside to nothing one blur outside, close to a gaussian edge
            float t = Math.Clamp(0.5f - d / (2 * sigma), 0, 1);
            float k = t * t * (3 - 2 * t);
            if (k > 0) Blend(x, y, c, k);
        }
    }

    /// <summary>Multiplies the colour of every pixel by a factor (alpha kept).</summary>
    public void Modulate(Func<int, int, float> factor)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int i = (y * Width + x) * 4;
            if (_px[i + 3] <= 0) continue;
            float f = factor(x, y);
            _px[i] = Math.Clamp(_px[i] * f, 0, 1);
            _px[i + 1] = Math.Clamp(_px[i + 1] * f, 0, 1);
            _px[i + 2] = Math.Clamp(_px[i + 2] * f, 0, 1);
        }
    }

    /// <summary>Blends coverage (a glyph) of a colour with its top-left corner at a pixel.</summary>
    public void Coverage(byte[] coverage, int width, int height, int left, int top, Color c)
    {
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            byte v = coverage[y * width + x];
            if (v != 0) Blend(left + x, top + y, c, v / 255f);
        }
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height) { Name = name, Filter = FilterMode.Bilinear };
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255), 0, 255);
        // keep the colour of transparent pixels at their neighbours' so bilinear edges do not darken
        BleedColour(bytes, Width, Height);
        t.SetRgba32(bytes);
        t.Apply();
        return t;
    }

    private static void BleedColour(byte[] p, int w, int h)
    {
        for (int pass = 0; pass < 2; pass++)
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            if (p[i + 3] != 0 || (p[i] | p[i + 1] | p[i + 2]) != 0) continue;
            int r = 0, g = 0, b = 0, n = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= w || (uint)ny >= h) continue;
                int j = (ny * w + nx) * 4;
                if (p[j + 3] == 0) continue;
                r += p[j]; g += p[j + 1]; b += p[j + 2]; n++;
            }
            if (n == 0) continue;
            p[i] = (byte)(r / n); p[i + 1] = (byte)(g / n); p[i + 2] = (byte)(b / n);
        }
    }

    // ---- noise for the wood ----

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise 0..1.</summary>
    public static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    public static float Fbm(float x, float y, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, seed + o * 31) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Wood grain brightness 0..1 at a point in reference units: long fibres along y, bent by
    /// noise, with darker late-wood lines and a few knots.
    /// </summary>
    public static float Grain(float x, float y, int seed)
    {
        float warp = Fbm(x * 0.004f, y * 0.0009f, seed) * 60f;
        float rings = MathF.Sin((x + warp) * 0.11f + Fbm(x * 0.02f, y * 0.002f, seed + 7) * 6f);
        float lines = MathF.Pow(Math.Clamp(rings * 0.5f + 0.5f, 0, 1), 6f);
        float fibre = Fbm(x * 0.3f, y * 0.01f, seed + 13, 3);
        return Math.Clamp(0.72f + fibre * 0.28f - lines * 0.35f, 0, 1);
    }
}
