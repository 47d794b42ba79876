using System.Numerics;

namespace Zelvora.Engine.Rendering.Text;

/// <summary>A rasterized glyph: coverage bytes, top row first, and where it sits against the pen.</summary>
public sealed record GlyphBitmap(int Width, int Height, byte[] Coverage, int OffsetX, int OffsetY)
{
    /// <summary>Empty (space-like) glyph.</summary>
    public static readonly GlyphBitmap Empty = new(0, 0, Array.Empty<byte>(), 0, 0);
}

/// <summary>
/// Turns TrueType outlines into anti-aliased coverage by exact signed-area accumulation: curves are
/// flattened to lines, each line adds its covered area to the cells it crosses, and a running sum
/// per row gives the coverage. Non-overlapping contours (as in the shipped fonts) come out exact.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>
    /// Rasterizes glyph <paramref name="glyph"/> at <paramref name="pixelSize"/> pixels per em.
    /// OffsetX/OffsetY place the bitmap's top-left corner relative to the pen on the baseline
    /// (OffsetY is negative above the baseline, rows grow downwards).
    /// </summary>
    public static GlyphBitmap Rasterize(TrueTypeFace face, int glyph, float pixelSize)
    {
        var contours = face.GetOutline(glyph);
        if (contours.Count == 0) return GlyphBitmap.Empty;
        float scale = pixelSize / face.UnitsPerEm;
        var lines = new List<(Vector2 A, Vector2 B)>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var contour in contours)
        {
            foreach (var (a, b) in Flatten(contour, scale))
            {
                lines.Add((a, b));
                minX = MathF.Min(minX, MathF.Min(a.X, b.X)); maxX = MathF.Max(maxX, MathF.Max(a.X, b.X));
                minY = MathF.Min(minY, MathF.Min(a.Y, b.Y)); maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
            }
        }
        if (lines.Count == 0 || maxX <= minX || maxY <= minY) return GlyphBitmap.Empty;
        int x0 = (int)MathF.Floor(minX), x1 = (int)MathF.Ceiling(maxX);
        int yTop = (int)MathF.Ceiling(maxY), yBottom = (int)MathF.Floor(minY);
        int w = x1 - x0, h = yTop - yBottom;
        if (w <= 0 || h <= 0 || (long)w * h > 4_000_000) return GlyphBitmap.Empty;
        int stride = w + 3;
        var acc = new float[stride * h];
        foreach (var (a, b) in lines)
        {
            // bitmap space: x from the left edge, y downwards from the top row
            var pa = new Vector2(a.X - x0, yTop - a.Y);
            var pb = new Vector2(b.X - x0, yTop - b.Y);
            AddLine(acc, stride, h, pa, pb);
        }
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            float sum = 0;
            int row = y * stride;
            for (int x = 0; x < w; x++)
            {
                sum += acc[row + x];
                float c = MathF.Min(1f, MathF.Abs(sum));
                coverage[y * w + x] = (byte)(c * 255f + 0.5f);
            }
        }
        return new GlyphBitmap(w, h, coverage, x0, -yTop);
    }

    private static IEnumerable<(Vector2, Vector2)> Flatten(OutlinePoint[] pts, float scale)
    {
        int n = pts.Length;
        if (n < 2) yield break;
        // start from an on-curve point (or the midpoint of two off-curve points)
        int startIdx = Array.FindIndex(pts, p => p.OnCurve);
        Vector2 P(int i) => new(pts[(i % n + n) % n].X * scale, pts[(i % n + n) % n].Y * scale);
        bool On(int i) => pts[(i % n + n) % n].OnCurve;
        Vector2 start;
        int first;
        if (startIdx >= 0) { start = P(startIdx); first = startIdx; }
        else { start = (P(0) + P(1)) / 2; first = 0; }
        var current = start;
        Vector2? control = null;
        for (int k = 1; k <= n; k++)
        {
            int i = first + k;
            var p = P(i);
            bool closing = k == n && startIdx >= 0;
            bool on = closing || On(i);
            if (closing) p = start;
            if (on)
            {
                if (control is { } c)
                {
                    foreach (var seg in Quad(current, c, p)) yield return seg;
                    control = null;
                }
                else yield return (current, p);
                current = p;
            }
            else if (control is { } c)
            {
                var mid = (c + p) / 2;
                foreach (var seg in Quad(current, c, mid)) yield return seg;
                current = mid;
                control = p;
            }
            else control = p;
        }
        if (control is { } last) foreach (var seg in Quad(current, last, start)) yield return seg;
    }

    private static IEnumerable<(Vector2, Vector2)> Quad(Vector2 p0, Vector2 c, Vector2 p1)
    {
        // subdivisions from the curve's deviation so small text stays cheap and large text smooth
        float dev = (p0 - 2 * c + p1).Length();
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dev * 2f)), 1, 32);
        var prev = p0;
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps, u = 1 - t;
            var p = u * u * p0 + 2 * u * t * c + t * t * p1;
            yield return (prev, p);
            prev = p;
        }
    }

    private static void AddLine(float[] acc, int stride, int h, Vector2 p0, Vector2 p1)
    {
        if (MathF.Abs(p0.Y - p1.Y) < 1e-6f) return;
        float dir = 1;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int yStart = (int)MathF.Max(0, MathF.Floor(p0.Y));
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * stride;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xnext), xb = MathF.Max(x, xnext);
            xa = MathF.Max(0, xa); xb = MathF.Max(0, xb);
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            if (xbi > stride - 2) xbi = stride - 2;
            if (xai > stride - 3) xai = stride - 3;
            if (xbi <= xai + 1)
            {
                float xmf = 0.5f * (xa + xb) - xaFloor;
                acc[row + xai] += d - d * xmf;
                acc[row + xai + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1 - xaf) * (1 - xaf);
                float xbf = xb - xbCeil + 1;
                float am = 0.5f * s * xbf * xbf;
                acc[row + xai] += d * a0;
                if (xbi == xai + 2) acc[row + xai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - xaf);
                    acc[row + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (xbi - xai - 3) * s;
                    acc[row + xbi - 1] += d * (1 - a2 - am);
                }
                acc[row + xbi] += d * am;
            }
            x = xnext;
        }
    }
}
