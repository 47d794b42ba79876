using Zelvora.Engine.Diagnostics;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Zelvora.Engine.Rendering;

public enum TextureFormat
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    Rgba32,
    /// <summary>One byte per pixel: coverage only (glyph atlases, masks); drawn as white with that alpha.</summary>
    Alpha8,
}

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture whose pixels live in managed memory, so headless code can read and write them. Rows are
/// stored top row first. The window backend uploads it to the GPU lazily and again after
/// <see cref="Apply"/>; headless nothing is uploaded at all.
/// </summary>
public sealed class Texture2D : ITexture, IDisposable
{
    private static readonly ReleasedIds Released = new();
    private static Texture2D? _white;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel(format)];
        Id = TextureIds.Next();
    }

    /// <summary>Unique per texture; backends key their GPU copies by it.</summary>
    public long Id { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public string Name { get; set; } = "";

    /// <summary>Raw pixel bytes, top row first. Call <see cref="Apply"/> after writing them directly.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>A shared 1x1 white texture (the texture of untextured UI graphics).</summary>
    public static Texture2D White
    {
        get
        {
            if (_white is { IsDisposed: false }) return _white;
            var t = new Texture2D(1, 1) { Name = "white", Filter = FilterMode.Point };
            t.Fill(Color.White);
            return _white = t;
        }
    }

    public static int BytesPerPixel(TextureFormat format) => format == TextureFormat.Alpha8 ? 1 : 4;

    /// <summary>Decodes PNG or JPEG bytes; null (and a log line) when the bytes are no image.</summary>
    public static Texture2D? FromImageBytes(byte[] bytes, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        return t.LoadImage(bytes) ? t : null;
    }

    public static Texture2D? FromFile(string path)
    {
        try
        {
            return FromImageBytes(IO.RegularFile.ReadAllBytesOrThrow(path, ImageLimits.Default.MaxBytes), Path.GetFileNameWithoutExtension(path));
        }
        catch (IOException e)
        {
            Log.Warning($"texture: cannot read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces size and pixels with the decoded image (RGBA). False, unchanged, on bad data.</summary>
    public bool LoadImage(byte[] bytes)
    {
        var result = ImageDecoder.Decode(bytes);
        if (result.Pixels is not { } image)
        {
            Log.Warning($"texture{(Name.Length > 0 ? " '" + Name + "'" : "")}: not a PNG or JPEG image ({result.Error})");
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        Format = TextureFormat.Rgba32;
        Pixels = image.Rgba;
        Apply();
        return true;
    }

    /// <summary>PNG bytes of the texture (alpha-only textures are written as white with that alpha).</summary>
    public byte[] EncodeToPng()
    {
        var rgba = GetRgba32();
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, Width, Height, WriteComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The pixels as RGBA bytes (a copy), top row first.</summary>
    public byte[] GetRgba32()
    {
        if (Format == TextureFormat.Rgba32) return (byte[])Pixels.Clone();
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = Pixels[i];
        }
        return rgba;
    }

    /// <summary>Replaces all pixels from RGBA bytes (converted to alpha for alpha-only textures).</summary>
    public void SetRgba32(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes, got {rgba.Length}");
        if (Format == TextureFormat.Rgba32) Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
        else for (int i = 0; i < Width * Height; i++) Pixels[i] = rgba[i * 4 + 3];
    }

    public Color GetPixel(int x, int y)
    {
        CheckBounds(x, y);
        int i = y * Width + x;
        if (Format == TextureFormat.Alpha8) return new Color(1, 1, 1, Pixels[i] / 255f);
        i *= 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckBounds(x, y);
        int i = y * Width + x;
        var (r, g, b, a) = c.ToBytes();
        if (Format == TextureFormat.Alpha8) { Pixels[i] = a; return; }
        i *= 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        if (Format == TextureFormat.Alpha8) { Array.Fill(Pixels, a); Apply(); return; }
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        Apply();
    }

    /// <summary>Resizes to a new size, dropping the pixels (all transparent afterwards).</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Format = format ?? Format;
        Pixels = new byte[width * height * BytesPerPixel(Format)];
        Apply();
    }

    /// <summary>A copy scaled to a new size with nearest-neighbour sampling.</summary>
    public Texture2D ResizedCopy(int width, int height)
    {
        var t = new Texture2D(width, height, Format) { Filter = Filter, Name = Name };
        int bpp = BytesPerPixel(Format);
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Min(Height - 1, (int)((y + 0.5f) * Height / height));
            for (int x = 0; x < width; x++)
            {
                int sx = Math.Min(Width - 1, (int)((x + 0.5f) * Width / width));
                Buffer.BlockCopy(Pixels, (sy * Width + sx) * bpp, t.Pixels, (y * width + x) * bpp, bpp);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Mirrors the rows in place (top becomes bottom).</summary>
    public void FlipVertically()
    {
        int stride = Width * BytesPerPixel(Format);
        var row = new byte[stride];
        for (int y = 0; y < Height / 2; y++)
        {
            int a = y * stride, b = (Height - 1 - y) * stride;
            Buffer.BlockCopy(Pixels, a, row, 0, stride);
            Buffer.BlockCopy(Pixels, b, Pixels, a, stride);
            Buffer.BlockCopy(row, 0, Pixels, b, stride);
        }
        Apply();
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Released.Add(Id);
    }

    /// <summary>Moves the ids of textures disposed since the last call into a list; the backend frees their GPU copies.</summary>
    internal static void TakeReleased(List<long> into) => Released.TakeInto(into);

    private void CheckBounds(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
    }

    public override string ToString() => $"Texture2D('{Name}', {Width}x{Height}, {Format})";
}
