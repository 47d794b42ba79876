namespace Zelvora.ContentTool.Art;

/// <summary>Shapes in pixel units, and ways to combine them.</summary>
public static class Shapes
{
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1f;

    public static Shape Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>An ellipse turned by <paramref name="angle"/> radians about its centre.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry, float angle)
    {
        var (s, c) = MathF.SinCos(-angle);
        return (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var u = dx * c - dy * s;
            var v = dx * s + dy * c;
            return Sq(u / rx) + Sq(v / ry) <= 1f;
        };
    }

    public static Shape Rect(float x0, float y0, float x1, float y1) =>
        (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1;

    /// <summary>A rectangle with corners rounded by <paramref name="r"/>.</summary>
    public static Shape RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        if (x < x0 || x >= x1 || y < y0 || y >= y1) return false;
        var dx = Math.Max(Math.Max(x0 + r - x, x - (x1 - r)), 0);
        var dy = Math.Max(Math.Max(y0 + r - y, y - (y1 - r)), 0);
        return dx * dx + dy * dy <= r * r;
    };

    public static Shape Polygon(params (float X, float Y)[] points) => (x, y) =>
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    };

    public static Shape Triangle(float x0, float y0, float x1, float y1, float x2, float y2) =>
        Polygon((x0, y0), (x1, y1), (x2, y2));

    /// <summary>A stroke of the given width along a segment, with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) => (x, y) =>
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len2 = dx * dx + dy * dy;
        var t = len2 <= 0 ? 0 : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1);
        var px = x0 + t * dx - x;
        var py = y0 + t * dy - y;
        return px * px + py * py <= width * width / 4f;
    };

    /// <summary>A ring between two radii.</summary>
    public static Shape Ring(float cx, float cy, float r0, float r1) => (x, y) =>
    {
        var d = MathF.Sqrt(Sq(x - cx) + Sq(y - cy));
        return d >= r0 && d <= r1;
    };

    /// <summary>The classic heart curve, fitted to a box of width 2r centred on (cx, cy).</summary>
    public static Shape Heart(float cx, float cy, float r) => (x, y) =>
    {
        var u = (x - cx) / r * 1.15f;
        var v = -(y - cy) / r * 1.15f + 0.15f;
        var a = u * u + v * v - 1;
        return a * a * a - u * u * v * v * v <= 0;
    };

    /// <summary>A star of <paramref name="points"/> tips.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var pts = new (float, float)[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation + i * MathF.PI / points;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A wave band: everything below y = baseline + amplitude × sin(x × frequency + phase).</summary>
    public static Shape Below(Func<float, float> curve) => (x, y) => y >= curve(x);

    public static Shape Above(Func<float, float> curve) => (x, y) => y < curve(x);

    public static Shape Union(params Shape[] shapes) => (x, y) => shapes.Any(s => s(x, y));

    public static Shape Intersect(params Shape[] shapes) => (x, y) => shapes.All(s => s(x, y));

    public static Shape Minus(Shape a, Shape b) => (x, y) => a(x, y) && !b(x, y);

    public static Shape Everything => (_, _) => true;

    /// <summary>Polar form about (cx, cy): the test gets the radius and the angle (0 to 2π, from +x, clockwise on screen).</summary>
    public static Shape Polar(float cx, float cy, Func<float, float, bool> test) => (x, y) =>
    {
        var dx = x - cx;
        var dy = y - cy;
        var a = MathF.Atan2(dy, dx);
        if (a < 0) a += 2 * MathF.PI;
        return test(MathF.Sqrt(dx * dx + dy * dy), a);
    };

    private static float Sq(float v) => v * v;
}
