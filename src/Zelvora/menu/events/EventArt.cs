using System.Numerics;
using Zelvora.Engine.Rendering;

/// <summary>
/// The small drawn pictures of the events screens: gift boxes (shut and opened), the clock of
/// the time left and the tool icons of the stage prizes. Drawn once at first use, with soft edges.
/// </summary>
public static class EventArt
{
    public static Color Gift => Color.FromHex("#FF8A3D");
    public static Color Ribbon => Color.FromHex("#FFD166");
    public static Color Reached => Color.FromHex("#37B26C");

    private static Sprite? _closed, _opened, _clock, _horizontal, _vertical, _reachedDisc, _idleDisc;

    /// <summary>The disc behind a reached milestone: soft green with a green ring.</summary>
    public static Sprite ReachedDisc => _reachedDisc ??= Disc("event-disc-reached", Color.FromHex("#DFF5E8"), Reached);

    /// <summary>The disc behind a milestone not reached yet: white with a soft blue ring.</summary>
    public static Sprite IdleDisc => _idleDisc ??= Disc("event-disc-idle", Color.White, Color.FromHex("#D5E0F7"));

    public static Sprite ClosedGift => _closed ??= Draw("event-gift-closed", 96, (x, y) => GiftShape(x, y, lidLift: 0, Gift));

    public static Sprite OpenedGift => _opened ??= Draw("event-gift-opened", 96, (x, y) =>
    {
        // the lid is lifted, and a green badge with a tick shows the prize was won
        var box = GiftShape(x, y, lidLift: 12, Gift);
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(70, 70));
        var badge = Cover(d - 24);
        if (badge <= 0) return box;
        var ring = Cover(d - 20);
        var c = Color.Lerp(Color.White, Reached, ring);
        var tick = Math.Max(Segment(x, y, new Vector2(59, 70), new Vector2(67, 78), 6), Segment(x, y, new Vector2(67, 78), new Vector2(81, 62), 6));
        c = Color.Lerp(c, Color.White, tick);
        return Over(box, c with { A = badge });
    });

    public static Sprite Clock => _clock ??= Draw("event-clock", 64, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(32, 32));
        var ring = Cover(Math.Abs(d - 24) - 4);
        var hand1 = Segment(x, y, new Vector2(32, 32), new Vector2(32, 16), 3.5f);
        var hand2 = Segment(x, y, new Vector2(32, 32), new Vector2(43, 38), 3.5f);
        var a = Math.Max(ring, Math.Max(hand1, hand2));
        return Color.White with { A = a };
    });

    /// <summary>Three diamonds in a row.</summary>
    public static Sprite HorizontalTool => _horizontal ??= Draw("event-tool-row", 192, (x, y) => Diamonds(x, y, horizontal: true));

    /// <summary>Three diamonds in a column.</summary>
    public static Sprite VerticalTool => _vertical ??= Draw("event-tool-column", 192, (x, y) => Diamonds(x, y, horizontal: false));

    private static Sprite Disc(string name, Color fill, Color ring) => Draw(name, 96, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(48, 48));
        var a = Cover(d - 46);
        if (a <= 0) return Color.Clear;
        return Color.Lerp(fill, ring, Cover(Math.Abs(d - 42) - 3)) with { A = a };
    });

    private static Color GiftShape(int x, int y, float lidLift, Color body)
    {
        // y grows downwards in the pixel rows
        var boxA = Cover(Box(x, y, 14, 44, 82, 86, 6));
        var lidA = Cover(Box(x, y, 8, 28 - lidLift, 88, 44 - lidLift, 5));
        var ribbonV = Cover(Math.Abs(x - 48) - 7) * Math.Max(boxA, lidA);
        var bowL = Cover(Vector2.Distance(new Vector2(x, y), new Vector2(38, 20 - lidLift)) - 9);
        var bowR = Cover(Vector2.Distance(new Vector2(x, y), new Vector2(58, 20 - lidLift)) - 9);
        var bow = Math.Max(bowL, bowR);
        var shape = Math.Max(Math.Max(boxA, lidA), bow);
        if (shape <= 0) return Color.Clear;
        var ribbon = Math.Max(ribbonV, bow);
        var shade = lidA > boxA ? 0.92f : 1f;
        var c = Color.Lerp(body with { R = body.R * shade, G = body.G * shade, B = body.B * shade }, Ribbon, ribbon);
        return c with { A = shape };
    }

    private static Color Diamonds(int x, int y, bool horizontal)
    {
        for (int i = 0; i < 3; i++)
        {
            var c = horizontal ? new Vector2(36 + i * 60, 96) : new Vector2(96, 36 + i * 60);
            var d = Math.Abs(x - c.X) + Math.Abs(y - c.Y) - 26;
            var a = Cover(d);
            if (a > 0)
            {
                // a lighter upper facet gives the stone its shine
                var upper = y < c.Y ? 1f : 0f;
                return Color.Lerp(Color.FromHex("#3C7BFF"), Color.FromHex("#8FB5FF"), upper * 0.6f) with { A = a };
            }
        }
        return Color.Clear;
    }

    /// <summary>Signed distance to a rounded box (negative inside).</summary>
    private static float Box(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        var cx = (x0 + x1) / 2;
        var cy = (y0 + y1) / 2;
        var qx = Math.Abs(x + 0.5f - cx) - ((x1 - x0) / 2 - r);
        var qy = Math.Abs(y + 0.5f - cy) - ((y1 - y0) / 2 - r);
        var outside = new Vector2(Math.Max(qx, 0), Math.Max(qy, 0)).Length();
        return outside + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    private static float Segment(int x, int y, Vector2 a, Vector2 b, float width)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Cover(Vector2.Distance(p, a + ab * t) - width / 2);
    }

    /// <summary>Coverage of a pixel from its signed distance: a one-pixel soft edge.</summary>
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static Color Over(Color under, Color over) => under.A <= 0 ? over :
        Color.Lerp(under, over with { A = 1 }, over.A) with { A = Math.Max(under.A, over.A) };

    private static Sprite Draw(string name, int size, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(size, size) { Name = name, Filter = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return new Sprite(t, name: name);
    }
}
