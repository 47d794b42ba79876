/*
 * Paints backdrops and small props onto a PixelCanvas, mostly by building a Shape and having the
 * canvas fill it with one colour. Later drawing covers earlier drawing, so the order of the steps
 * inside each method decides what lies in front. Stars and Tufts take their numbers from the
 * caller's Random, which makes the result depend on its seed and on how many numbers were drawn
 * before; Hills seeds a generator of its own. Stripes and Dots paint nothing and return patterns
 * to fill or to combine with other shapes.
 */
namespace Zelvora.ContentTool.Art;

/// <summary>Backgrounds and small pieces that many motifs share.</summary>
public static class Scenery
{
    /// <summary>
    /// Uses one number from the generator; an empty list throws, because Next(0) gives 0 and there
    /// is no item 0.
    /// </summary>
    public static T Pick<T>(this Random rnd, IReadOnlyList<T> items) => items[rnd.Next(items.Count)];

    public static float Range(this Random rnd, float min, float max) => min + (float)rnd.NextDouble() * (max - min);

    public static void Sky(PixelCanvas c, IReadOnlyList<Rgb> colours, float bottom) =>
        c.GradientV(0, bottom, colours);

    /// <summary>Rolling ground below a wavy horizon; returns its mask.</summary>
    public static bool[] Hills(PixelCanvas c, float horizon, float amplitude, float waves, float phase, Rgb fill, Rgb? dither = null)
    {
        var w = c.Width;
        // Waves counts full sine periods across the width: with width 48 and waves 2, one period
        // ends at x = 24. Since y grows downwards, a positive sine lowers the ground.
        Shape shape = Shapes.Below(x => horizon + amplitude * MathF.Sin(x / w * MathF.PI * 2 * waves + phase));
        if (dither is { } d)
        {
            var mask = c.Mask(shape);
            c.Paint(mask, fill);
            // A sprinkle of lighter pixels reads as grass.
            var rnd = new Random((int)(horizon * 1000 + phase * 100));
            // The seed depends only on horizon and phase, so a repaint puts the speckles in the
            // same places.
            for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
                if (mask[y * c.Width + x] && rnd.NextDouble() < 0.12) c[x, y] = d;
            return mask;
        }
        return c.Draw(shape, fill);
    }

    public static void Sun(PixelCanvas c, float cx, float cy, float r, Rgb core, Rgb glow)
    {
        // The glow goes first so that the core covers its middle and leaves a rim of 0.35 r.
        c.Draw(Shapes.Circle(cx, cy, r * 1.35f), glow);
        c.Draw(Shapes.Circle(cx, cy, r), core);
    }

    public static void Cloud(PixelCanvas c, float cx, float cy, float size, Rgb fill, Rgb shade)
    {
        var body = Shapes.Union(
            Shapes.Circle(cx - size * 0.55f, cy + size * 0.1f, size * 0.45f),
            Shapes.Circle(cx, cy - size * 0.15f, size * 0.6f),
            Shapes.Circle(cx + size * 0.6f, cy + size * 0.1f, size * 0.42f),
            Shapes.RoundRect(cx - size * 0.95f, cy, cx + size, cy + size * 0.5f, size * 0.25f));
        var mask = c.Draw(body, fill);
        // The underside in shade.
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++)
            if (mask[y * c.Width + x] && y + 0.5f > cy + size * 0.3f) c[x, y] = shade;
    }

    public static void Stars(PixelCanvas c, Random rnd, int count, float maxY, Rgb bright, Rgb dim)
    {
        for (var i = 0; i < count; i++)
        {
            var x = rnd.Next(c.Width);
            var y = rnd.Next(Math.Max(1, (int)maxY));
            c[x, y] = rnd.NextDouble() < 0.35 ? bright : dim;
            // The random number is drawn before c.S is tested, so the size does not change how
            // many numbers each star uses.
            if (rnd.NextDouble() < 0.15 && c.S >= 40)
            {
                c[x - 1, y] = dim;
                c[x + 1, y] = dim;
                c[x, y - 1] = dim;
                c[x, y + 1] = dim;
                c[x, y] = bright;
            }
        }
    }

    /// <summary>Small tufts of grass along the ground.</summary>
    public static void Tufts(PixelCanvas c, Random rnd, float top, Rgb colour, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = rnd.Next(c.Width);
            var y = (int)rnd.Range(top, c.Height - 1);
            c[x, y] = colour;
            c[x, y - 1] = colour;
            c[x - 1, y] = colour;
            c[x + 1, y - 1] = colour;
        }
    }

    /// <summary>A little round-headed flower for meadows: stem, head and eye.</summary>
    public static void SmallFlower(PixelCanvas c, float x, float y, float size, Rgb petal, Rgb eye, Rgb stem)
    {
        // The stem starts at the centre of the head and is drawn first, so petals and eye hide its
        // upper end.
        c.Draw(Shapes.Line(x, y, x, y + size * 2.2f, Math.Max(1f, size * 0.35f)), stem);
        for (var k = 0; k < 5; k++)
        {
            var a = k * MathF.PI * 2 / 5 - MathF.PI / 2;
            c.Draw(Shapes.Circle(x + MathF.Cos(a) * size * 0.6f, y + MathF.Sin(a) * size * 0.6f, size * 0.5f), petal);
        }
        c.Draw(Shapes.Circle(x, y, size * 0.38f), eye);
    }

    /// <summary>A cone-shaped pine tree of stacked triangles.</summary>
    public static void Pine(PixelCanvas c, float x, float baseY, float height, Rgb needles, Rgb dark, Rgb trunk)
    {
        var w = height * 0.42f;
        c.Draw(Shapes.Rect(x - height * 0.05f, baseY - height * 0.18f, x + height * 0.05f + 1, baseY), trunk);
        for (var k = 0; k < 3; k++)
        {
            // For height 100 and baseY 100 the tiers span 0 to 49, 22 to 67 and 44 to 85, each
            // wider than the last and overlapping the one above.
            var top = baseY - height + k * height * 0.22f;
            var bottom = baseY - height * 0.15f - (2 - k) * height * 0.18f;
            var half = w * (0.55f + k * 0.22f);
            var tri = Shapes.Triangle(x, top, x - half, bottom, x + half, bottom);
            c.Draw(tri, needles);
            c.Draw(Shapes.Intersect(tri, (px, _) => px > x + 0.5f), dark);
        }
    }

    /// <summary>Horizontal stripes of two colours (table cloths, awnings, walls).</summary>
    public static Shape Stripes(float period, float duty, bool vertical = false) => (x, y) =>
    {
        var v = vertical ? x : y;
        // C# keeps the sign of the dividend in %, hence the second step: v = -1 with period 4
        // gives -1, then 3, so the pattern continues unbroken left of and above zero.
        return (v % period + period) % period < period * duty;
    };

    /// <summary>A regular grid of dots.</summary>
    public static Shape Dots(float spacing, float radius, bool staggered = true) => (x, y) =>
    {
        var row = MathF.Floor(y / spacing);
        var offset = staggered && ((int)row & 1) == 1 ? spacing / 2 : 0;
        // With spacing 8, even rows have centres at 4, 12 and odd staggered rows at 8, 16. Only
        // the dot of the point's own cell is tested, so a radius above half the spacing is cut off
        // at the cell edge.
        var cx = MathF.Floor((x - offset) / spacing) * spacing + spacing / 2 + offset;
        var cy = row * spacing + spacing / 2;
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    };
}
