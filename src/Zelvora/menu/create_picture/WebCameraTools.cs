using Zelvora.Engine.Rendering;

/// <summary>Copies of camera frames into small textures.</summary>
public static class WebCameraTools
{
    /// <summary>
    /// Stretches the whole <paramref name="source"/> over a renderer of
    /// <paramref name="rendererWidth"/> x <paramref name="rendererHeight"/> and copies its centred
    /// <paramref name="width"/> x <paramref name="height"/> rectangle into <paramref name="target"/>
    /// (which must be that size): the rectangle starts (rw − w) / 2 from the left and (rh − h) / 2
    /// from the bottom, in whole pixels. Each renderer pixel is the average of the source pixels
    /// under it, so a photo scaled far down keeps its colours instead of sparkling.
    /// </summary>
    public static void RenderToTextureWithRescale(Texture2D source, Texture2D target, (int Width, int Height) size,
        (int Width, int Height) renderer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        int w = size.Width, h = size.Height, rw = renderer.Width, rh = renderer.Height;
        if (w <= 0 || h <= 0 || rw <= 0 || rh <= 0 || target.Width != w || target.Height != h) return;
        int sw = source.Width, sh = source.Height;
        var src = source.Format == TextureFormat.Rgba32 ? source.Pixels : source.GetRgba32();
        var dst = target.Format == TextureFormat.Rgba32 ? target.Pixels : new byte[w * h * 4];
        int left = (rw - w) / 2, bottom = (rh - h) / 2;
        var xs = new (int From, int To)[w];
        for (int ox = 0; ox < w; ox++) xs[ox] = Span(ox + left, rw, sw);
        for (int oy = 0; oy < h; oy++)
        {
            // rows counted from the bottom here; the textures keep their top row first
            int rowFromTop = rh - 1 - (oy + bottom);
            var (y0, y1) = Span(rowFromTop, rh, sh);
            int d = (h - 1 - oy) * w * 4;
            for (int ox = 0; ox < w; ox++, d += 4)
            {
                var (x0, x1) = xs[ox];
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int y = y0; y < y1; y++)
                {
                    int s = (y * sw + x0) * 4;
                    for (int x = x0; x < x1; x++, s += 4)
                    {
                        r += src[s];
                        g += src[s + 1];
                        b += src[s + 2];
                        a += src[s + 3];
                        n++;
                    }
                }
                if (n == 0) { dst[d] = dst[d + 1] = dst[d + 2] = 0; dst[d + 3] = 255; continue; }
                dst[d] = (byte)(r / n);
                dst[d + 1] = (byte)(g / n);
                dst[d + 2] = (byte)(b / n);
                dst[d + 3] = (byte)(a / n);
            }
        }
        if (!ReferenceEquals(dst, target.Pixels)) target.SetRgba32(dst);
        target.Apply();
    }

    // The source pixels under renderer pixel i of n, over a source of m: at least one, inside it.
    private static (int From, int To) Span(int i, int n, int m)
    {
        if (i < 0 || i >= n) return (0, 0);
        int from = (int)((long)i * m / n);
        int to = (int)((long)(i + 1) * m / n);
        from = Math.Clamp(from, 0, m - 1);
        return (from, Math.Clamp(Math.Max(to, from + 1), 1, m));
    }
}
