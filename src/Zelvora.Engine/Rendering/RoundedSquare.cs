namespace Zelvora.Engine.Rendering;

/// <summary>
/// The rounded squares that 9-sliced panels, pills and corner masks are drawn from, in one place so
/// every generated sprite measures its edge the same way.
/// </summary>
public static class RoundedSquare
{
    /// <summary>
    /// How far the centre of pixel (<paramref name="x"/>, <paramref name="y"/>) lies from the straight
    /// core of a square of <paramref name="size"/> pixels inset by <paramref name="inset"/> whose corners
    /// have <paramref name="radius"/>: 0 inside the core, <paramref name="radius"/> on the rounded edge.
    /// </summary>
    public static float CoreDistance(int x, int y, int size, float radius, float inset = 0)
    {
        float lo = inset + radius, hi = size - inset - radius;
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, lo, hi), cy = Math.Clamp(py, lo, hi);
        return MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
    }

    /// <summary>A white square texture whose alpha is <paramref name="alpha"/> of each pixel's core distance.</summary>
    public static Texture2D Mask(int size, float radius, Func<float, float> alpha, string name, float inset = 0)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        var t = new Texture2D(size, size) { Name = name, Filter = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            t.SetPixel(x, y, Color.White with { A = alpha(CoreDistance(x, y, size, radius, inset)) });
        t.Apply();
        return t;
    }
}
