using StbImageWriteSharp;

namespace Zelvora.ContentTool.Art;

/// <summary>A test of a pixel centre (x + 0.5, y + 0.5) in pixel units, y downward.</summary>
public delegate bool Shape(float x, float y);

/// <summary>
/// A small picture drawn from hard-edged shapes: no smoothing, so every colour drawn is exactly one
/// colour of the palette, and one colour is one colour number of the board.
/// </summary>
public sealed class PixelCanvas
{
    private static readonly int[,] Bayer =
    {
        { 0, 8, 2, 10 },
        { 12, 4, 14, 6 },
        { 3, 11, 1, 9 },
        { 15, 7, 13, 5 },
    };

    private readonly Rgb[] _pixels;

    public PixelCanvas(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _pixels = new Rgb[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The shorter side: shapes scale with it.</summary>
    public float S => Math.Min(Width, Height);

    public float Cx => Width / 2f;

    public float Cy => Height / 2f;

    public Rgb this[int x, int y]
    {
        get => _pixels[y * Width + x];
        set
        {
            if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = value;
        }
    }

    public void Fill(Rgb c) => Array.Fill(_pixels, c);

    /// <summary>Paints every pixel whose centre lies in the shape; returns the mask of those pixels.</summary>
    public bool[] Draw(Shape shape, Rgb c)
    {
        var mask = Mask(shape);
        Paint(mask, c);
        return mask;
    }

    public bool[] Mask(Shape shape)
    {
        var mask = new bool[_pixels.Length];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            mask[y * Width + x] = shape(x + 0.5f, y + 0.5f);
        return mask;
    }

    public void Paint(bool[] mask, Rgb c)
    {
        for (var i = 0; i < mask.Length; i++)
            if (mask[i]) _pixels[i] = c;
    }

    /// <summary>Paints the pixels of the mask that touch a pixel outside it (4-neighbourhood, the canvas edge not counted).</summary>
    public void Outline(bool[] mask, Rgb c)
    {
        var edge = new bool[mask.Length];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var i = y * Width + x;
            if (!mask[i]) continue;
            edge[i] = (x > 0 && !mask[i - 1]) || (x < Width - 1 && !mask[i + 1])
                || (y > 0 && !mask[i - Width]) || (y < Height - 1 && !mask[i + Width]);
        }
        Paint(edge, c);
    }

    /// <summary>Draws the shape with a one-pixel outline of its own.</summary>
    public bool[] DrawOutlined(Shape shape, Rgb fill, Rgb line)
    {
        var mask = Draw(shape, fill);
        Outline(mask, line);
        return mask;
    }

    /// <summary>
    /// Horizontal bands from <paramref name="y0"/> to <paramref name="y1"/>, the colours blending
    /// into each other with an ordered dither (the pixel-art form of a gradient).
    /// </summary>
    public void GradientV(float y0, float y1, IReadOnlyList<Rgb> colours, Shape? within = null)
    {
        if (colours.Count == 0) return;
        for (var y = 0; y < Height; y++)
        {
            var yc = y + 0.5f;
            if (yc < y0 || yc > y1) continue;
            var t = (yc - y0) / Math.Max(1e-3f, y1 - y0) * (colours.Count - 1);
            var band = Math.Min((int)t, colours.Count - 1);
            var frac = t - band;
            for (var x = 0; x < Width; x++)
            {
                if (within != null && !within(x + 0.5f, yc)) continue;
                var next = Math.Min(band + 1, colours.Count - 1);
                var threshold = (Bayer[y & 3, x & 3] + 0.5f) / 16f;
                // Only the middle of each band blends, so every band keeps a solid part.
                var blend = Math.Clamp((frac - 0.5f) * 2f + 0.5f, 0f, 1f);
                _pixels[y * Width + x] = blend > threshold ? colours[next] : colours[band];
            }
        }
    }

    /// <summary>A checker dither of two colours over a shape.</summary>
    public void Dither(Shape shape, Rgb a, Rgb b)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            if (shape(x + 0.5f, y + 0.5f)) _pixels[y * Width + x] = ((x + y) & 1) == 0 ? a : b;
    }

    public void MirrorLeftToRight()
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width / 2; x++)
            _pixels[y * Width + Width - 1 - x] = _pixels[y * Width + x];
    }

    public int ColourCount => _pixels.Distinct().Count();

    public IReadOnlyCollection<Rgb> Colours => _pixels.Distinct().ToArray();

    /// <summary>RGB bytes, top row first.</summary>
    public byte[] ToRgbBytes()
    {
        var bytes = new byte[_pixels.Length * 3];
        for (var i = 0; i < _pixels.Length; i++)
        {
            bytes[i * 3] = _pixels[i].R;
            bytes[i * 3 + 1] = _pixels[i].G;
            bytes[i * 3 + 2] = _pixels[i].B;
        }
        return bytes;
    }

    public byte[] ToPng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(ToRgbBytes(), Width, Height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>A copy scaled up by a whole factor (for contact sheets and banner art).</summary>
    public PixelCanvas Scaled(int factor)
    {
        var big = new PixelCanvas(Width * factor, Height * factor);
        for (var y = 0; y < big.Height; y++)
        for (var x = 0; x < big.Width; x++)
            big._pixels[y * big.Width + x] = _pixels[y / factor * Width + x / factor];
        return big;
    }

    /// <summary>Copies <paramref name="source"/> with its top-left corner at (x, y).</summary>
    public void Blit(PixelCanvas source, int x, int y)
    {
        for (var sy = 0; sy < source.Height; sy++)
        for (var sx = 0; sx < source.Width; sx++)
            this[x + sx, y + sy] = source._pixels[sy * source.Width + sx];
    }
}
