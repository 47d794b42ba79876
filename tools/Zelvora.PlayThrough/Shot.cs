using System.Collections;
using System.Globalization;
using Zelvora.Engine;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Rendering;

namespace Zelvora.PlayThrough;

/// <summary>A screen box in window pixels, y down.</summary>
public readonly record struct Box(int X0, int Y0, int X1, int Y1)
{
    public static Box FromRect(Zelvora.Engine.UI.RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        int h = App.ScreenHeight;
        return new Box((int)MathF.Min(c[0].X, c[2].X), (int)(h - MathF.Max(c[0].Y, c[2].Y)),
            (int)MathF.Max(c[0].X, c[2].X), (int)(h - MathF.Min(c[0].Y, c[2].Y)));
    }

    public Box Inset(int by) => new(X0 + by, Y0 + by, X1 - by, Y1 - by);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X0},{Y0}-{X1},{Y1}");
}

/// <summary>One frame as the window drew it, written to the shots folder and read back for its checks.</summary>
public sealed class Shot
{
    private readonly DecodedPixels _pixels;

    private Shot(string path, DecodedPixels pixels)
    {
        Path = path;
        _pixels = pixels;
    }

    public string Path { get; }
    public int Width => _pixels.Width;
    public int Height => _pixels.Height;

    private static int _serial;

    /// <summary>Writes the next frame to NN-name.png in <paramref name="folder"/> and hands it to <paramref name="take"/>.</summary>
    public static IEnumerator Take(string folder, string name, Action<Shot> take)
    {
        if (EngineLoop.Current.Graphics is not RaylibGraphics graphics) throw new StepFailedException("screenshots need the window");
        var path = System.IO.Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{++_serial:00}-{name}.png"));
        graphics.ScreenshotPath = path;
        yield return Runner.Until($"the screenshot {path}", () => graphics.ScreenshotPath == null && File.Exists(path), 5);
        var decoded = ImageDecoder.Decode(File.ReadAllBytes(path));
        if (decoded.Pixels is not { } pixels) throw new StepFailedException($"{path} does not decode: {decoded.Error}");
        take(new Shot(path, pixels));
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (_pixels.Rgba[i], _pixels.Rgba[i + 1], _pixels.Rgba[i + 2]);
    }

    private IEnumerable<(byte R, byte G, byte B)> Samples(Box box, int step = 2)
    {
        for (int y = Math.Max(0, box.Y0); y < Math.Min(Height, box.Y1); y += step)
            for (int x = Math.Max(0, box.X0); x < Math.Min(Width, box.X1); x += step)
                yield return At(x, y);
    }

    public static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Distinct colours in the box, on a coarse grid (similar shades count once).</summary>
    public int Colours(Box box) => Samples(box).Select(p => (p.R >> 4, p.G >> 4, p.B >> 4)).Distinct().Count();

    /// <summary>The share of the box's samples within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public double Share(Box box, (byte R, byte G, byte B) colour, int tolerance = 60)
    {
        int total = 0, hits = 0;
        foreach (var p in Samples(box))
        {
            total++;
            if (Distance(p, colour) <= tolerance) hits++;
        }
        return total == 0 ? 0 : (double)hits / total;
    }

    /// <summary>The share of the box's samples in clear colour (not grey, not near white or black).</summary>
    public double Saturated(Box box)
    {
        int total = 0, hits = 0;
        foreach (var (r, g, b) in Samples(box))
        {
            total++;
            int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
            if (max - min > 60) hits++;
        }
        return total == 0 ? 0 : (double)hits / total;
    }

    /// <summary>Fails the step with <paramref name="what"/> unless <paramref name="holds"/>.</summary>
    public void Expect(bool holds, string what)
    {
        if (!holds) throw new StepFailedException($"{System.IO.Path.GetFileName(Path)}: {what}");
    }

    public static (byte R, byte G, byte B) Rgb(Color c) =>
        ((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255));
}
