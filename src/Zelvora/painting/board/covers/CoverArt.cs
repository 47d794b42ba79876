/*
 * Computes a square film texture whose colour is constant and whose alpha alone carries the sheen.
 */
using Zelvora.Engine.Rendering;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>Generated art of the covers.</summary>
public static class CoverArt
{
    /// <summary>A translucent film: milky white with soft diagonal sheen bands.</summary>
    public static Texture2D Film(int size, float alpha, string name)
    {
        var t = new Texture2D(size, size) { Name = name, Filter = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + y) / (float)(2 * size);
                // Along the diagonal u runs from 0 to just under 1, so two sine periods make two
                // bands; the eighth power narrows them.
                float band = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 2);
                float sheen = MathF.Pow(band, 8) * 0.07f;
                t.SetPixel(x, y, new Color(0.97f, 0.98f, 1f, Math.Clamp(alpha + sheen, 0, 1)));
            }
        t.Apply();
        return t;
    }
}
