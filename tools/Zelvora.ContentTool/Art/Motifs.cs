/*
 * Paints small pictures from simple shapes, chosen by name. Paint looks the motif up in All, makes
 * a canvas and hands it to the painter together with a Random built from the seed. Painters work
 * back to front: later draws cover earlier ones, so the order of statements is part of the
 * picture. Several keep the mask a draw call returns, one flag per pixel at y * Width + x, to clip
 * shading or spots to that shape. The random numbers are consumed in sequence, so adding, removing
 * or moving a draw from rnd changes the later choices for the same seed.
 */
using static Zelvora.ContentTool.Art.Shapes;

namespace Zelvora.ContentTool.Art;

/// <summary>
/// The picture motifs. Each draws one picture of the given size from shapes and palettes; the seed
/// varies colours, counts and placement, so one motif gives many different pictures.
/// </summary>
public static class Motifs
{
    /// <summary>
    /// A painter changes the canvas in place and must take its variation from rnd alone, or a seed
    /// would no longer give a repeatable picture.
    /// </summary>
    public delegate void Painter(PixelCanvas c, Random rnd);

    /// <summary>
    /// The keys are the names Paint accepts, matched exactly and by case. Some differ from their
    /// method, such as night, orange and hotair. A new motif can be reached through Paint only
    /// after it is listed here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Painter> All = new Dictionary<string, Painter>(StringComparer.Ordinal)
    {
        ["heart"] = Heart,
        ["flower"] = Flower,
        ["tulips"] = Tulips,
        ["house"] = House,
        ["cat"] = Cat,
        ["fish"] = Fish,
        ["bird"] = Bird,
        ["mountains"] = Mountains,
        ["night"] = NightVillage,
        ["mandala"] = Mandala,
        ["apple"] = Apple,
        ["cherries"] = Cherries,
        ["strawberry"] = Strawberry,
        ["orange"] = OrangeSlice,
        ["watermelon"] = Watermelon,
        ["mushroom"] = Mushroom,
        ["tree"] = Tree,
        ["butterfly"] = Butterfly,
        ["balloons"] = Balloons,
        ["sailboat"] = Sailboat,
        ["cupcake"] = Cupcake,
        ["snowman"] = Snowman,
        ["rainbow"] = Rainbow,
        ["cactus"] = Cactus,
        ["owl"] = Owl,
        ["quilt"] = Quilt,
        ["ladybug"] = Ladybug,
        ["lighthouse"] = Lighthouse,
        ["penguin"] = Penguin,
        ["hotair"] = HotAirBalloon,
    };

    /// <summary>
    /// The same name, size and seed repeat the same picture. Size matters beyond scale, since many
    /// painters derive their loop counts from the width and so use up a different number of random
    /// values. An unknown name throws before a canvas is made.
    /// </summary>
    public static PixelCanvas Paint(string motif, int width, int height, int seed)
    {
        if (!All.TryGetValue(motif, out var painter)) throw new ArgumentException($"no motif '{motif}'");
        var canvas = new PixelCanvas(width, height);
        painter(canvas, new Random(seed));
        return canvas;
    }

    /// <summary>
    /// The common edge colour for a fill. Motifs that want a lighter or heavier edge call Darker
    /// with their own amount.
    /// </summary>
    private static Rgb Outline(Rgb c) => c.Darker(0.55f);

    /// <summary>
    /// Inside this class the bare name Heart means this method, so the shape has to be written as
    /// Shapes.Heart.
    /// </summary>
    public static void Heart(PixelCanvas c, Random rnd)
    {
        var bg = rnd.Pick(Palettes.Pastels);
        var back = bg[rnd.Next(bg.Length)];
        c.Fill(back);
        // The lower limit keeps the dots from vanishing on small canvases: with c.S at 16 the
        // division gives 0.73, so 0.8 is used.
        c.Draw(Scenery.Dots(c.S / 4.5f, Math.Max(0.8f, c.S / 22f)), back.Darker(0.08f));
        var red = rnd.Pick(new[] { Rgb.Hex("#e63946"), Rgb.Hex("#ff4d6d"), Rgb.Hex("#d62839"), Rgb.Hex("#f15bb5") });
        var r = c.S * 0.42f;
        var heart = c.DrawOutlined(Shapes.Heart(c.Cx, c.Cy + c.S * 0.03f, r), red, Outline(red));
        // The dark heart is shifted right and down and clipped to the mask, so it cannot spill
        // onto the background. The base-coloured heart drawn next sits further left and higher and
        // covers most of it, which leaves the shade as a rim on the lower right. Swapping the two
        // would bury the plain colour under the shade.
        c.Draw(Intersect(Shapes.Heart(c.Cx + r * 0.1f, c.Cy + c.S * 0.06f, r * 0.78f), (x, y) => heart[(int)y * c.Width + (int)x]), red.Darker(0.18f));
        c.Draw(Shapes.Heart(c.Cx - r * 0.08f, c.Cy, r * 0.72f), red);
        c.Draw(Ellipse(c.Cx - r * 0.45f, c.Cy - r * 0.35f, r * 0.17f, r * 0.12f, -0.6f), red.Lighter(0.55f));
        c.Draw(Circle(c.Cx - r * 0.2f, c.Cy - r * 0.52f, Math.Max(0.7f, r * 0.07f)), Rgb.White);
    }

    /// <summary>
    /// Works from back to front: sky, hills, stem, leaves, petals, eye. The stem starts at the
    /// flower's middle, so petals and eye must come after it to hide its upper end.
    /// </summary>
    public static void Flower(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.DaySkies);
        var green = rnd.Pick(Palettes.Greens);
        var petal = rnd.Pick(Palettes.Petals);
        var horizon = c.Height * 0.78f;
        Scenery.Sky(c, sky, horizon);
        Scenery.Hills(c, horizon, c.Height * 0.02f, 1.5f, rnd.Range(0, 6), green[1], green[3]);
        var cx = c.Cx + rnd.Range(-0.05f, 0.05f) * c.Width;
        var cy = c.Height * 0.38f;
        var r = c.S * 0.3f;
        c.Draw(Line(cx, cy, cx + c.S * 0.03f, c.Height, Math.Max(1.5f, c.S * 0.06f)), green[2]);
        c.DrawOutlined(Ellipse(cx - c.S * 0.14f, c.Height * 0.75f, c.S * 0.14f, c.S * 0.06f, -0.5f), green[0], green[2]);
        c.DrawOutlined(Ellipse(cx + c.S * 0.16f, c.Height * 0.68f, c.S * 0.14f, c.S * 0.06f, 0.5f), green[0], green[2]);
        // The upper bound is exclusive, so a flower has 5 to 8 petals.
        var n = rnd.Next(5, 9);
        var turn = rnd.Range(0, MathF.PI);
        var petals = new List<Shape>();
        for (var k = 0; k < n; k++)
        {
            // Spreads the petals evenly from a random start angle; 6 petals stand 60 degrees
            // apart. Each is centred 0.55 r out with a half length of 0.5 r, so it runs from 0.05
            // r to 1.05 r and the eye of 0.3 r covers the inner ends.
            var a = turn + k * MathF.PI * 2 / n;
            petals.Add(Ellipse(cx + MathF.Cos(a) * r * 0.55f, cy + MathF.Sin(a) * r * 0.55f, r * 0.5f, r * 0.26f, a));
        }
        // One union gives one outline round the whole flower; outlining petals singly would draw
        // edges across their neighbours.
        c.DrawOutlined(Union(petals.ToArray()), petal[0], petal[2]);
        for (var k = 0; k < n; k++)
        {
            // Must repeat the angle of the first loop, or the inner marks would slide off their
            // petals.
            var a = turn + k * MathF.PI * 2 / n;
            c.Draw(Ellipse(cx + MathF.Cos(a) * r * 0.55f, cy + MathF.Sin(a) * r * 0.55f, r * 0.25f, r * 0.1f, a), petal[1]);
        }
        var eye = rnd.NextDouble() < 0.5 ? Rgb.Hex("#f6c33b") : Rgb.Hex("#7a4a1f");
        c.DrawOutlined(Circle(cx, cy, r * 0.3f), eye, eye.Darker(0.4f));
        c.Draw(Circle(cx - r * 0.08f, cy - r * 0.08f, r * 0.1f), eye.Lighter(0.4f));
        Scenery.Tufts(c, rnd, horizon + 2, green[2], c.Width / 6);
    }

    public static void Tulips(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.DaySkies);
        var green = rnd.Pick(Palettes.Greens);
        var horizon = c.Height * 0.6f;
        Scenery.Sky(c, sky, horizon);
        Scenery.Cloud(c, c.Width * rnd.Range(0.2f, 0.8f), c.Height * 0.18f, c.S * 0.14f, Rgb.White, sky[^1].Darker(0.05f));
        Scenery.Hills(c, horizon, c.Height * 0.03f, 1.2f, rnd.Range(0, 6), green[3]);
        Scenery.Hills(c, horizon + c.Height * 0.08f, c.Height * 0.03f, 2f, rnd.Range(0, 6), green[1], green[0]);
        // Integer division with a floor of three: width 64 gives 5 tulips, and width 24 gives 2,
        // raised to 3.
        var count = Math.Max(3, c.Width / 11);
        // Three independent picks, which may coincide. The flowers use them in turn, so neighbours
        // differ whenever the picks do.
        var colours = Enumerable.Range(0, 3).Select(_ => rnd.Pick(Palettes.Petals)).ToArray();
        for (var i = 0; i < count; i++)
        {
            // Places each flower in the middle of its own slot and shifts it by up to 1.5 pixels.
            // At width 64 with 5 flowers the slots are 12.8 wide and the first flower stands near
            // 6.4.
            var x = (i + 0.5f) * c.Width / count + rnd.Range(-1.5f, 1.5f);
            var top = c.Height * rnd.Range(0.5f, 0.66f);
            var size = c.S * rnd.Range(0.07f, 0.09f);
            var col = colours[i % colours.Length];
            c.Draw(Line(x, top, x, c.Height, Math.Max(1f, size * 0.3f)), green[2]);
            c.Draw(Ellipse(x + size * 0.8f, top + size * 3.3f, size * 0.9f, size * 0.3f, -1.1f), green[0]);
            // The bowl and its three pointed tips are joined so that they share one outline. The
            // middle tip reaches 1.7 sizes up, slightly above the outer two at 1.6.
            var cup = Union(Ellipse(x, top, size, size * 1.1f),
                Triangle(x - size, top, x - size * 0.5f, top - size * 1.6f, x, top - size * 0.3f),
                Triangle(x + size, top, x + size * 0.5f, top - size * 1.6f, x, top - size * 0.3f),
                Triangle(x - size * 0.35f, top, x, top - size * 1.7f, x + size * 0.35f, top));
            c.DrawOutlined(cup, col[0], col[2]);
            c.Draw(Ellipse(x - size * 0.3f, top - size * 0.1f, size * 0.25f, size * 0.55f), col[1]);
        }
    }

    /// <summary>
    /// The walls set the measure here: roof, door, windows and path are placed from x0, x1, top and
    /// bottom, so changing those moves the house as a whole.
    /// </summary>
    public static void House(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.DaySkies);
        var green = rnd.Pick(Palettes.Greens);
        var horizon = c.Height * 0.72f;
        Scenery.Sky(c, sky, horizon);
        // One coin toss places both sun and cloud, which keeps them on opposite sides: sun at 0.17
        // goes with the cloud at 0.72, sun at 0.83 with the cloud at 0.3.
        var sunLeft = rnd.NextDouble() < 0.5;
        Scenery.Sun(c, c.Width * (sunLeft ? 0.17f : 0.83f), c.Height * 0.15f, c.S * 0.08f, Rgb.Hex("#ffd23f"), Rgb.Hex("#ffe98a"));
        Scenery.Cloud(c, c.Width * (sunLeft ? 0.72f : 0.3f), c.Height * 0.16f, c.S * 0.1f, Rgb.White, sky[^1]);
        Scenery.Hills(c, horizon, c.Height * 0.015f, 1, rnd.Range(0, 6), green[1], green[3]);
        var wall = rnd.Pick(new[] { Rgb.Hex("#f4e1c1"), Rgb.Hex("#f7d6d0"), Rgb.Hex("#dbe9f4"), Rgb.Hex("#fff3b0") });
        var roof = rnd.Pick(new[] { Rgb.Hex("#c0392b"), Rgb.Hex("#8e44ad"), Rgb.Hex("#2c7da0"), Rgb.Hex("#6d4c41") });
        float x0 = c.Width * 0.22f, x1 = c.Width * 0.68f, top = c.Height * 0.45f, bottom = c.Height * 0.86f;
        var chimneyX = x0 + (x1 - x0) * 0.7f;
        // Drawn before wall and roof, so that the roof covers the chimney's lower part.
        c.DrawOutlined(Rect(chimneyX, c.Height * 0.24f, chimneyX + c.S * 0.07f, top), Rgb.Hex("#a1543c"), Rgb.Hex("#5c2a1c"));
        // Three puffs that drift right, rise and grow: heights 0.2, 0.15 and 0.1 of the canvas
        // with radii 0.025, 0.037 and 0.049 of c.S.
        for (var k = 0; k < 3; k++)
            c.Draw(Circle(chimneyX + c.S * (0.05f + k * 0.04f), c.Height * (0.2f - k * 0.05f), c.S * (0.025f + k * 0.012f)), Rgb.Hex("#e8eef2"));
        c.DrawOutlined(Rect(x0, top, x1, bottom), wall, Outline(wall));
        c.DrawOutlined(Triangle(x0 - c.S * 0.06f, top + 1, (x0 + x1) / 2, c.Height * 0.2f, x1 + c.S * 0.06f, top + 1), roof, Outline(roof));
        // A lighter left half of the roof. Its tip is lower and its base half a pixel higher than
        // the roof's own, which keeps it within the roof's edge.
        c.Draw(Triangle(x0 + c.S * 0.02f, top - 0.5f, (x0 + x1) / 2, c.Height * 0.24f, (x0 + x1) / 2, top - 0.5f), roof.Lighter(0.15f));
        var door = Rect(x0 + (x1 - x0) * 0.4f, bottom - c.Height * 0.2f, x0 + (x1 - x0) * 0.6f, bottom);
        c.DrawOutlined(door, Rgb.Hex("#7a4b2a"), Rgb.Hex("#3f2414"));
        c[(int)(x0 + (x1 - x0) * 0.55f), (int)(bottom - c.Height * 0.1f)] = Rgb.Hex("#ffd23f");
        // Both windows are 20% of the wall wide and start at 12% and 68%, so each leaves 12% to
        // its outer corner and the door's 40% to 60% stays free.
        foreach (var wx in new[] { x0 + (x1 - x0) * 0.12f, x0 + (x1 - x0) * 0.68f })
        {
            var win = Rect(wx, top + c.Height * 0.07f, wx + (x1 - x0) * 0.2f, top + c.Height * 0.19f);
            c.DrawOutlined(win, Rgb.Hex("#9fd8f5"), Rgb.Hex("#3d5a80"));
            // The bar between the panes is 1% of the wall plus 0.6 pixel; the fixed part keeps it
            // from shrinking to nothing on a small house.
            c.Draw(Rect(wx + (x1 - x0) * 0.095f, top + c.Height * 0.07f, wx + (x1 - x0) * 0.105f + 0.6f, top + c.Height * 0.19f), Rgb.Hex("#3d5a80"));
        }
        var tx = c.Width * 0.85f;
        c.Draw(Rect(tx - c.S * 0.025f, c.Height * 0.58f, tx + c.S * 0.03f, c.Height * 0.8f), Palettes.Woods[0]);
        c.DrawOutlined(Union(Circle(tx, c.Height * 0.5f, c.S * 0.12f), Circle(tx - c.S * 0.06f, c.Height * 0.58f, c.S * 0.09f), Circle(tx + c.S * 0.07f, c.Height * 0.58f, c.S * 0.08f)), green[0], green[2]);
        // The path starts narrow at the door and widens towards the lower canvas edge. It comes
        // after the hills so that it lies on top of them.
        c.Draw(Polygon(((x0 + x1) / 2 - c.S * 0.05f, bottom), ((x0 + x1) / 2 + c.S * 0.05f, bottom), ((x0 + x1) / 2 + c.S * 0.14f, c.Height), ((x0 + x1) / 2 - c.S * 0.14f, c.Height)), Rgb.Hex("#d9c9a3"));
    }

    /// <summary>
    /// The body goes first, centred almost on the lower canvas edge, so only its top shows and the
    /// head covers where they meet. Face details follow the fur pattern, since they would otherwise
    /// be striped over.
    /// </summary>
    public static void Cat(PixelCanvas c, Random rnd)
    {
        var bg = rnd.Pick(Palettes.Pastels);
        c.Fill(bg[0]);
        c.Draw(Scenery.Stripes(c.S / 6f, 0.5f, vertical: true), bg[2]);
        var furs = new[] { (Rgb.Hex("#f0a04b"), Rgb.Hex("#c46b1f")), (Rgb.Hex("#9aa0a6"), Rgb.Hex("#5f6368")), (Rgb.Hex("#3a3a40"), Rgb.Hex("#1c1c20")), (Rgb.Hex("#f3ead8"), Rgb.Hex("#c9b79c")) };
        var (fur, dark) = rnd.Pick(furs);
        var line = fur.Darker(0.6f);
        var s = c.S;
        var hx = c.Cx;
        var hy = c.Height * 0.5f;
        c.DrawOutlined(Ellipse(hx, c.Height * 0.98f, s * 0.42f, s * 0.3f), fur, line);
        // Ears and face form one union, so no outline runs between them.
        var head = Union(Ellipse(hx, hy, s * 0.34f, s * 0.28f),
            Triangle(hx - s * 0.33f, hy - s * 0.05f, hx - s * 0.28f, hy - s * 0.42f, hx - s * 0.08f, hy - s * 0.22f),
            Triangle(hx + s * 0.33f, hy - s * 0.05f, hx + s * 0.28f, hy - s * 0.42f, hx + s * 0.08f, hy - s * 0.22f));
        c.DrawOutlined(head, fur, line);
        c.Draw(Triangle(hx - s * 0.27f, hy - s * 0.14f, hx - s * 0.26f, hy - s * 0.33f, hx - s * 0.14f, hy - s * 0.2f), Rgb.Hex("#f4a7b9"));
        c.Draw(Triangle(hx + s * 0.27f, hy - s * 0.14f, hx + s * 0.26f, hy - s * 0.33f, hx + s * 0.14f, hy - s * 0.2f), Rgb.Hex("#f4a7b9"));
        // About six cats in ten get stripes. They are clipped to the face ellipse and to the part
        // above hy - 0.1 s, which leaves them on the forehead only. The random number is used up
        // either way, so the eye colour does not depend on the outcome.
        if (rnd.NextDouble() < 0.6)
            c.Draw(Intersect(Ellipse(hx, hy, s * 0.34f, s * 0.28f), Scenery.Stripes(s / 7f, 0.35f, vertical: true), (_, y) => y < hy - s * 0.1f), dark);
        c.Draw(Ellipse(hx, hy + s * 0.1f, s * 0.16f, s * 0.1f), fur.Lighter(0.5f));
        var eye = rnd.Pick(new[] { Rgb.Hex("#7cc36b"), Rgb.Hex("#f2c14e"), Rgb.Hex("#5fa8d3") });
        // The side factor mirrors eyes and whiskers about hx. The glint does not use it: it sits
        // to the left in both eyes, as if lit from one direction.
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = hx + side * s * 0.13f;
            c.DrawOutlined(Ellipse(ex, hy - s * 0.02f, s * 0.07f, s * 0.08f), eye, Rgb.Hex("#1d1d1d"));
            c.Draw(Ellipse(ex, hy - s * 0.02f, s * 0.025f, s * 0.065f), Rgb.Hex("#1d1d1d"));
            c[(int)(ex - s * 0.03f), (int)(hy - s * 0.06f)] = Rgb.White;
            // The upper whisker climbs outwards from 0.1 to 0.06 s below hy, and the lower one
            // falls from 0.13 to 0.16 s, so the pair spreads.
            c.Draw(Line(hx + side * s * 0.18f, hy + s * 0.1f, hx + side * s * 0.42f, hy + s * 0.06f, 1f), line);
            c.Draw(Line(hx + side * s * 0.18f, hy + s * 0.13f, hx + side * s * 0.42f, hy + s * 0.16f, 1f), line);
        }
        c.Draw(Triangle(hx - s * 0.04f, hy + s * 0.06f, hx + s * 0.04f, hy + s * 0.06f, hx, hy + s * 0.11f), Rgb.Hex("#e5738a"));
    }

    public static void Fish(PixelCanvas c, Random rnd)
    {
        var water = Palettes.Of("#0b6e99", "#1689b8", "#3aa7d3", "#7fd0ec");
        // The palette is listed dark to light and turned round here, so the gradient starts with
        // the lightest tone at the top.
        c.GradientV(0, c.Height, water.Reverse().ToArray());
        c.Draw(Below(x => c.Height * 0.88f + MathF.Sin(x / c.Width * 9) * c.Height * 0.02f), Rgb.Hex("#e9d8a6"));
        var weed = Rgb.Hex("#2a9d8f");
        for (var k = 0; k < 3; k++)
        {
            var wx = c.Width * rnd.Range(0.05f, 0.95f);
            var h = c.Height * rnd.Range(0.25f, 0.45f);
            // A strip that sways with y about wx, limited to the lowest h pixels. The half width
            // never falls under 0.8, so the weed stays visible on small canvases.
            c.Draw((x, y) => y > c.Height - h && MathF.Abs(x - wx - MathF.Sin(y / c.S * 14) * c.S * 0.03f) < Math.Max(0.8f, c.S * 0.025f), weed);
        }
        var body = rnd.Pick(new[] { (Rgb.Hex("#ff8c42"), Rgb.Hex("#ffd166")), (Rgb.Hex("#f25f5c"), Rgb.Hex("#ffe066")), (Rgb.Hex("#9b5de5"), Rgb.Hex("#f15bb5")), (Rgb.Hex("#f9c74f"), Rgb.Hex("#43aa8b")) });
        var s = c.S;
        // Shifted right to make room for the tail: measured from c.Cx, the tail tip lies at -0.39
        // s and the nose at +0.36 s, which nearly balances the fish.
        var fx = c.Cx + s * 0.06f;
        var fy = c.Cy;
        var line = Outline(body.Item1);
        // Tail and fin come before the body, which then hides their inner edges and makes them
        // look attached.
        c.DrawOutlined(Triangle(fx - s * 0.25f, fy, fx - s * 0.45f, fy - s * 0.2f, fx - s * 0.45f, fy + s * 0.2f), body.Item2, line);
        c.DrawOutlined(Triangle(fx - s * 0.05f, fy - s * 0.16f, fx + s * 0.1f, fy - s * 0.3f, fx + s * 0.15f, fy - s * 0.12f), body.Item2, line);
        var bodyMask = c.DrawOutlined(Ellipse(fx, fy, s * 0.3f, s * 0.19f), body.Item1, line);
        // The stripes must pass four limits: the body mask, the stripe pattern, a cut at fx + 0.12
        // s that keeps the head plain, and an ellipse slightly smaller than the body that keeps
        // them off the outline.
        c.Draw(Intersect((x, y) => bodyMask[(int)y * c.Width + (int)x], Scenery.Stripes(s / 6f, 0.3f, vertical: true), (x, _) => x < fx + s * 0.12f, Ellipse(fx, fy, s * 0.28f, s * 0.17f)), body.Item2);
        c.Draw(Circle(fx + s * 0.17f, fy - s * 0.04f, s * 0.055f), Rgb.White);
        c.Draw(Circle(fx + s * 0.18f, fy - s * 0.04f, s * 0.03f), Rgb.Hex("#1b1b1b"));
        for (var k = 0; k < 4; k++)
        {
            // Bubbles grow and rise with k. The ring wall is about one pixel: at s = 32 the last
            // radius is 1.76 with an inner one of 0.76, while the first, 0.8, falls back to the
            // inner minimum of 0.3.
            var r = s * (0.025f + k * 0.01f);
            c.Draw(Ring(fx + s * 0.33f + k * s * 0.03f, fy - s * 0.15f - k * s * 0.13f, Math.Max(0.3f, r - 1), r), Rgb.Hex("#d7f3fb"));
        }
    }

    public static void Bird(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.DaySkies);
        Scenery.Sky(c, sky, c.Height);
        var green = rnd.Pick(Palettes.Greens);
        var s = c.S;
        var by = c.Height * 0.7f;
        // The branch rises to the right by 0.1 s in all and is at least 2 pixels thick. by is its
        // height halfway along, and the bird is placed from it.
        c.Draw(Line(0, by + s * 0.05f, c.Width, by - s * 0.05f, Math.Max(2f, s * 0.06f)), Palettes.Woods[0]);
        for (var k = 0; k < 4; k++)
        {
            var lx = c.Width * (0.1f + k * 0.27f);
            // The lowest bit of k alternates the leaves: even ones hang below the branch, odd ones
            // stand above it with the opposite tilt.
            c.DrawOutlined(Ellipse(lx, by + s * 0.1f * ((k & 1) == 0 ? 1 : -1), s * 0.09f, s * 0.04f, (k & 1) == 0 ? 0.6f : -0.6f), green[0], green[2]);
        }
        var colour = rnd.Pick(new[] { (Rgb.Hex("#e63946"), Rgb.Hex("#f1faee")), (Rgb.Hex("#1d7fd6"), Rgb.Hex("#fdf0d5")), (Rgb.Hex("#f4a261"), Rgb.Hex("#fefae0")), (Rgb.Hex("#ffd60a"), Rgb.Hex("#fffbe6")) });
        var line = Outline(colour.Item1);
        var bx = c.Cx;
        var bodyY = by - s * 0.2f;
        // The tail is drawn before the body and the wing after it, so the tail seems to come from
        // behind and the wing lies in front.
        c.DrawOutlined(Triangle(bx - s * 0.15f, bodyY + s * 0.02f, bx - s * 0.4f, bodyY + s * 0.12f, bx - s * 0.36f, bodyY + s * 0.2f), colour.Item1.Darker(0.2f), line);
        c.DrawOutlined(Ellipse(bx, bodyY, s * 0.22f, s * 0.18f), colour.Item1, line);
        c.Draw(Ellipse(bx + s * 0.05f, bodyY + s * 0.07f, s * 0.13f, s * 0.09f), colour.Item2);
        c.DrawOutlined(Ellipse(bx - s * 0.06f, bodyY + s * 0.01f, s * 0.12f, s * 0.07f, 0.3f), colour.Item1.Darker(0.2f), line);
        c.DrawOutlined(Circle(bx + s * 0.14f, bodyY - s * 0.16f, s * 0.12f), colour.Item1, line);
        c.Draw(Circle(bx + s * 0.17f, bodyY - s * 0.18f, Math.Max(0.8f, s * 0.03f)), Rgb.Hex("#111111"));
        c.Draw(Triangle(bx + s * 0.25f, bodyY - s * 0.17f, bx + s * 0.36f, bodyY - s * 0.12f, bx + s * 0.24f, bodyY - s * 0.09f), Rgb.Hex("#f4a300"));
        // The legs start 0.17 s below the body's middle, which is 0.2 s above the branch, so only
        // about 0.03 s is bridged: roughly one pixel at s = 32.
        c.Draw(Line(bx - s * 0.02f, bodyY + s * 0.17f, bx - s * 0.02f, by, 1f), Rgb.Hex("#f4a300"));
        c.Draw(Line(bx + s * 0.06f, bodyY + s * 0.17f, bx + s * 0.06f, by, 1f), Rgb.Hex("#f4a300"));
    }

    public static void Mountains(PixelCanvas c, Random rnd)
    {
        // Decided once and reused for sky, sun, rock and water, so that the light agrees across
        // the picture.
        var sunset = rnd.NextDouble() < 0.5;
        var sky = sunset ? rnd.Pick(Palettes.SunsetSkies) : rnd.Pick(Palettes.DaySkies);
        var horizon = c.Height * 0.66f;
        Scenery.Sky(c, sky, horizon);
        // Painted before the ranges. The sunset sun sits at 0.45 of the height, level with the far
        // summits, so the mountains can hide part of it.
        Scenery.Sun(c, c.Width * rnd.Range(0.3f, 0.7f), c.Height * (sunset ? 0.45f : 0.2f), c.S * 0.1f, sunset ? Rgb.Hex("#ffd166") : Rgb.Hex("#fff3b0"), sky[^1].Lighter(0.3f));
        var far = sunset ? Rgb.Hex("#6d597a") : Rgb.Hex("#8fa9c7");
        var near = sunset ? Rgb.Hex("#355070") : Rgb.Hex("#4a6d8c");
        // The far range goes first and is taller; the nearer, lower one then covers its foot.
        Range(c, rnd, horizon, c.Height * 0.28f, far, far.Lighter(0.6f), 3);
        Range(c, rnd, horizon, c.Height * 0.22f, near, Rgb.Hex("#f5f7fa"), 2);
        var lake = sunset ? Palettes.Of("#4d5d8c", "#6d6ba3", "#9a7fb0") : Palettes.Of("#3f88c5", "#5fa4d8", "#8cc5ea");
        // Painted after the mountains, whose outline dips one pixel below the horizon, so the
        // water gives them a clean straight shore.
        c.GradientV(horizon, c.Height, lake);
        for (var k = 0; k < c.Height / 10; k++)
        {
            // Stays one pixel clear of both shore and canvas edge. The number of glints is a tenth
            // of the height, rounded down.
            var y = horizon + rnd.Range(1, c.Height - horizon - 1);
            var x = rnd.Range(0, c.Width);
            c.Draw(Rect(x, y, x + c.S * rnd.Range(0.06f, 0.16f), y + 1), lake[^1].Lighter(0.35f));
        }
        var green = rnd.Pick(Palettes.Greens);
        for (var k = 0; k < 3; k++)
            Scenery.Pine(c, c.Width * (rnd.NextDouble() < 0.5 ? rnd.Range(0.04f, 0.2f) : rnd.Range(0.8f, 0.96f)), horizon + c.Height * 0.06f, c.S * rnd.Range(0.18f, 0.28f), green[2], green[2].Darker(0.3f), Palettes.Woods[2]);
    }

    /// <summary>
    /// Draws one mountain chain as a single polygon standing on the horizon, with a snow cap cut
    /// from the same shape. Inside this class the bare name Range means this method, while random
    /// ranges are called on rnd.
    /// </summary>
    private static void Range(PixelCanvas c, Random rnd, float horizon, float height, Rgb rock, Rgb snow, int peaks)
    {
        var pts = new List<(float, float)> { (0, horizon + 1) };
        var step = c.Width / (float)peaks;
        // Runs to peaks inclusive, so 3 peaks give summits near 0, 1/3, 2/3 and the full width,
        // and both canvas edges have one.
        for (var k = 0; k <= peaks; k++)
        {
            // The shift must stay under a quarter step. A valley lies half a step before its own
            // summit, so with 0.2 the next valley starts at least 0.3 steps on, past the furthest
            // 0.2 of the previous summit; more would let the outline fold back.
            var px = k * step + rnd.Range(-step * 0.2f, step * 0.2f);
            pts.Add((px - step / 2, horizon - height * rnd.Range(0.35f, 0.55f)));
            pts.Add((px, horizon - height * rnd.Range(0.8f, 1.05f)));
        }
        pts.Add((c.Width, horizon - height * 0.3f));
        pts.Add((c.Width, horizon + 1));
        var mountain = Polygon(pts.ToArray());
        c.Draw(mountain, rock);
        // Snow begins at 72% of the height. Summits reach 80% to 105% and so get a cap, while
        // valleys, at 35% to 55%, stay bare.
        c.Draw(Intersect(mountain, (_, y) => y < horizon - height * 0.72f), snow);
    }

    public static void NightVillage(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.NightSkies);
        c.GradientV(0, c.Height * 0.8f, sky);
        // The count follows the area: 32 by 32 gives 25. Moon and houses are drawn later and cover
        // the stars behind them.
        Scenery.Stars(c, rnd, c.Width * c.Height / 40, c.Height * 0.6f, Rgb.Hex("#fff7c2"), Rgb.Hex("#9fa8da"));
        var mx = c.Width * rnd.Range(0.65f, 0.82f);
        var my = c.Height * 0.2f;
        var r = c.S * 0.12f;
        c.Draw(Circle(mx, my, r * 1.5f), sky[1].Lighter(0.08f));
        // A disc minus a slightly smaller one shifted right and up leaves a crescent open to that
        // side. The larger disc before it serves as a faint halo.
        c.Draw(Minus(Circle(mx, my, r), Circle(mx + r * 0.45f, my - r * 0.25f, r * 0.85f)), Rgb.Hex("#fdf3b0"));
        var hill = Rgb.Hex("#1f2a44");
        Scenery.Hills(c, c.Height * 0.7f, c.Height * 0.05f, 1, rnd.Range(0, 6), Rgb.Hex("#2b3a5c"));
        // One house per 14 pixels of width, but at least three: width 64 gives 4. Their random
        // widths may exceed the slot, so houses can overlap.
        var houses = Math.Max(3, c.Width / 14);
        for (var i = 0; i < houses; i++)
        {
            var w = c.S * rnd.Range(0.12f, 0.18f);
            var x = (i + 0.1f) * c.Width / houses + rnd.Range(-1, 1);
            var bottom = c.Height * 0.9f;
            var top = bottom - c.S * rnd.Range(0.14f, 0.24f);
            c.Draw(Rect(x, top, x + w, bottom), hill);
            c.Draw(Triangle(x - 1, top + 0.5f, x + w / 2, top - w * 0.5f, x + w + 1, top + 0.5f), Rgb.Hex("#151d33"));
            // The window takes 30% of the house width but at least 1.2 pixels, so it does not drop
            // out on small canvases. Four in five are yellow, the rest orange.
            c.Draw(Rect(x + w * 0.3f, top + (bottom - top) * 0.3f, x + w * 0.3f + Math.Max(1.2f, w * 0.3f), top + (bottom - top) * 0.3f + Math.Max(1.2f, w * 0.3f)), rnd.NextDouble() < 0.8 ? Rgb.Hex("#ffd166") : Rgb.Hex("#f8961e"));
        }
        // Starts exactly where the house walls end, so the houses stand on it.
        c.Draw(Rect(0, c.Height * 0.9f, c.Width, c.Height), Rgb.Hex("#121a2e"));
    }

    public static void Mandala(PixelCanvas c, Random rnd)
    {
        var pal = rnd.Pick(Palettes.Jewels);
        c.Fill(pal[0]);
        // On an even width this leaves c.Cx as it is, and on an odd one it lowers it by half a
        // pixel; cy does the same for the height.
        var cx = c.Cx - 0.5f + (c.Width % 2 == 0 ? 0.5f : 0);
        var cy = c.Cy - 0.5f + (c.Height % 2 == 0 ? 0.5f : 0);
        // The pattern is drawn on one quarter and mirrored, so it is exactly symmetric.
        var rings = rnd.Next(4, 7);
        var rmax = c.S * 0.48f;
        var bounds = new float[rings + 1];
        // The power below one widens the inner rings. With 4 rings the bounds are about 0, 0.31,
        // 0.55, 0.78 and 1 times rmax, so the innermost ring is the broadest.
        for (var i = 0; i <= rings; i++) bounds[i] = rmax * MathF.Pow(i / (float)rings, 0.85f);
        // Works inwards because a ring's border circle reaches 0.4 pixels into the ring outside it
        // and would be painted over in the other order.
        for (var i = rings - 1; i >= 0; i--)
        {
            var r0 = bounds[i];
            var r1 = bounds[i + 1];
            // Gives 4, 8 or 12 lobes. A multiple of four makes the pattern repeat after a quarter
            // turn and mirror on both axes.
            var k = 4 * rnd.Next(1, 4);
            var kind = rnd.Next(4);
            // Adding 1 after the remainder skips pal[0], the ground colour, so a ring cannot
            // vanish into it. The accent uses a fixed offset of 2 and therefore differs from this
            // colour in palettes of four or more.
            var colour = pal[1 + (i + rnd.Next(2)) % (pal.Length - 1)];
            var accent = pal[1 + (i + 2) % (pal.Length - 1)];
            // Half the distance between two lobes, so a shifted ring has its lobes where an
            // unshifted one has gaps.
            var phase = rnd.NextDouble() < 0.5 ? 0 : MathF.PI / k;
            c.Draw(Polar(cx, cy, (r, a) =>
            {
                if (r > r1 || r < r0) return false;
                // Runs from 0 at the inner edge to 1 at the outer one. The minimum divisor guards
                // against very thin rings.
                var t = (r - r0) / Math.Max(0.5f, r1 - r0);
                var wave = MathF.Abs(MathF.Cos((a + phase) * k / 2));
                // The higher the threshold, the narrower the lobe. Kind 0 narrows outwards, kind 1
                // inwards, kind 2 is a plain band over the inner three quarters, and the last is
                // widest halfway, where the limit is 0.35 against 0.6 at the edges.
                return kind switch
                {
                    0 => wave > t * 0.9f,
                    1 => wave > 1 - t * 0.9f,
                    2 => t < 0.75f,
                    _ => wave > 0.35f + 0.5f * MathF.Abs(t - 0.5f),
                };
            }), colour);
            // Rings under 3 pixels have no room for accents. In the others, 0.92 keeps only the
            // very middle of each lobe.
            if (r1 - r0 >= 3)
                c.Draw(Polar(cx, cy, (r, a) => r >= r0 + (r1 - r0) * 0.35f && r <= r0 + (r1 - r0) * 0.55f && MathF.Abs(MathF.Cos((a + phase) * k / 2)) > 0.92f), accent);
            c.Draw(Ring(cx, cy, r1 - 0.6f, r1 + 0.4f), pal[0].Darker(0.2f));
        }
        c.Draw(Circle(cx, cy, Math.Max(1.2f, bounds[1] * 0.6f)), pal[^2]);
        // Circles centred on the four canvas corners, so a quarter of each is visible.
        foreach (var (qx, qy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            c.Draw(Circle(qx * c.Width, qy * c.Height, c.S * 0.12f), pal[^1]);
    }

    /// <summary>
    /// Drawn over the shared table, with the shadow before the fruit so that only its lower rim
    /// shows.
    /// </summary>
    public static void Apple(PixelCanvas c, Random rnd)
    {
        Table(c, rnd);
        var colour = rnd.Pick(new[] { Rgb.Hex("#d62828"), Rgb.Hex("#8ac926"), Rgb.Hex("#f4a300") });
        var s = c.S;
        var ax = c.Cx;
        var ay = c.Height * 0.56f;
        c.Draw(Ellipse(ax, ay + s * 0.3f, s * 0.32f, s * 0.06f), Rgb.Hex("#b9b4ad"));
        // Two side-by-side circles leave a dip at the top, and the ellipse fills the gap below
        // them. As one union they get one outline.
        var body = Union(Circle(ax - s * 0.13f, ay, s * 0.25f), Circle(ax + s * 0.13f, ay, s * 0.25f), Ellipse(ax, ay + s * 0.08f, s * 0.3f, s * 0.22f));
        var mask = c.DrawOutlined(body, colour, Outline(colour));
        // Shades only the lower right part, clipped to the mask so it follows the apple's curve.
        c.Draw(Intersect((x, y) => mask[(int)y * c.Width + (int)x], (x, y) => x > ax + s * 0.12f && y > ay), colour.Darker(0.2f));
        c.Draw(Ellipse(ax - s * 0.17f, ay - s * 0.08f, s * 0.06f, s * 0.1f, 0.4f), colour.Lighter(0.5f));
        c.Draw(Line(ax, ay - s * 0.2f, ax + s * 0.04f, ay - s * 0.36f, Math.Max(1f, s * 0.04f)), Palettes.Woods[2]);
        c.DrawOutlined(Ellipse(ax + s * 0.13f, ay - s * 0.31f, s * 0.1f, s * 0.05f, -0.5f), Rgb.Hex("#55a630"), Rgb.Hex("#2b6614"));
    }

    /// <summary>A wall and a chequered table cloth.</summary>
    private static void Table(PixelCanvas c, Random rnd)
    {
        var wall = rnd.Pick(Palettes.Pastels);
        c.Fill(wall[rnd.Next(wall.Length)]);
        var cloth = rnd.Pick(new[] { Rgb.Hex("#e63946"), Rgb.Hex("#457b9d"), Rgb.Hex("#2a9d8f") });
        var top = c.Height * 0.72f;
        c.Draw(Rect(0, top, c.Width, c.Height), Rgb.White);
        // A tenth of c.S, but at least 2 pixels, below which the squares would blur into noise.
        var cell = Math.Max(2f, c.S / 10f);
        // Colours the squares whose column and row numbers add up to an even number. Rows are
        // counted from the table's edge, so the first row has its full height: with squares of 4,
        // the point (5, top + 1) is column 1, row 0 and stays white.
        c.Draw((x, y) => y >= top && (((int)MathF.Floor(x / cell) + (int)MathF.Floor((y - top) / cell)) & 1) == 0, cloth);
        c.Draw(Rect(0, top, c.Width, top + 1), cloth.Darker(0.3f));
    }

    public static void Cherries(PixelCanvas c, Random rnd)
    {
        Table(c, rnd);
        var s = c.S;
        var red = Rgb.Hex("#b5172f");
        var stem = Rgb.Hex("#4f7d2b");
        // The point where both stems meet. It lies off the fruits' middle, which makes the two
        // stems lean differently.
        var top = (X: c.Cx + s * 0.05f, Y: c.Height * 0.18f);
        foreach (var dx in new[] { -0.2f, 0.16f })
        {
            var bx = c.Cx + dx * s;
            var by = c.Height * 0.62f;
            // The stem ends 0.14 s above the fruit's centre, inside its radius of 0.17 s, so the
            // cherry drawn next hides the end. The centres are 0.36 s apart and two radii make
            // 0.34 s, so the fruits do not overlap.
            c.Draw(Line(bx, by - s * 0.14f, top.X, top.Y, Math.Max(1f, s * 0.035f)), stem);
            c.DrawOutlined(Circle(bx, by, s * 0.17f), red, red.Darker(0.5f));
            c.Draw(Intersect(Circle(bx, by, s * 0.15f), (x, y) => x > bx + s * 0.02f && y > by + s * 0.02f), red.Darker(0.25f));
            c.Draw(Ellipse(bx - s * 0.07f, by - s * 0.06f, s * 0.035f, s * 0.05f), red.Lighter(0.55f));
        }
        // Comes last to cover the join of the stems.
        c.DrawOutlined(Ellipse(top.X + s * 0.14f, top.Y + s * 0.02f, s * 0.15f, s * 0.06f, 0.3f), Rgb.Hex("#70a83b"), Rgb.Hex("#3b6419"));
    }

    public static void Strawberry(PixelCanvas c, Random rnd)
    {
        Table(c, rnd);
        var s = c.S;
        var cx = c.Cx;
        var cy = c.Height * 0.5f;
        var red = Rgb.Hex("#e5383b");
        // A wide ellipse for the shoulders, a tapering polygon and a small circle for the tip,
        // joined under one outline.
        var berry = Union(Ellipse(cx, cy - s * 0.05f, s * 0.3f, s * 0.2f), Polygon((cx - s * 0.29f, cy - s * 0.05f), (cx + s * 0.29f, cy - s * 0.05f), (cx + s * 0.06f, cy + s * 0.33f), (cx - s * 0.06f, cy + s * 0.33f)), Circle(cx, cy + s * 0.3f, s * 0.07f));
        var mask = c.DrawOutlined(berry, red, red.Darker(0.5f));
        c.Draw(Intersect((x, y) => mask[(int)y * c.Width + (int)x], (x, _) => x > cx + s * 0.1f, Ellipse(cx, cy, s * 0.27f, s * 0.3f)), red.Darker(0.18f));
        var seed = Rgb.Hex("#ffe66d");
        var gap = Math.Max(3f, s / 9f);
        // Walks a grid with at least 3 pixels between seeds and shifts odd rows by half a gap. A
        // seed is set only inside the berry's mask and not on a pixel of the edge colour, so the
        // Darker amount tested here must equal the one used for the outline.
        for (var y = cy - s * 0.12f; y < cy + s * 0.3f; y += gap)
        for (var x = cx - s * 0.3f + ((int)(y / gap) & 1) * gap / 2; x < cx + s * 0.3f; x += gap)
            if (mask[(int)y * c.Width + (int)Math.Clamp(x, 0, c.Width - 1)] && c[(int)x, (int)y] != red.Darker(0.5f)) c[(int)x, (int)y] = seed;
        var leaf = Rgb.Hex("#2d8c3c");
        for (var k = 0; k < 5; k++)
        {
            // Angles run from 180 to 360 degrees in steps of 45. Their sine is never positive, and
            // y grows downwards, so the five leaves fan out upwards.
            var a = MathF.PI + k * MathF.PI / 4;
            c.Draw(Ellipse(cx + MathF.Cos(a) * s * 0.13f, cy - s * 0.2f + MathF.Sin(a) * s * 0.05f, s * 0.12f, s * 0.045f, a), leaf);
        }
        c.Draw(Line(cx, cy - s * 0.22f, cx + s * 0.05f, cy - s * 0.36f, Math.Max(1f, s * 0.04f)), leaf.Darker(0.3f));
    }

    public static void OrangeSlice(PixelCanvas c, Random rnd)
    {
        var bg = rnd.Pick(Palettes.Pastels);
        c.Fill(bg[rnd.Next(bg.Length)]);
        c.Draw(Scenery.Dots(c.S / 5f, c.S / 30f + 0.5f), bg[0].Darker(0.06f));
        // Pairs of flesh and highlight colour; the rind is derived from the flesh, so a new fruit
        // needs only these two.
        var fruit = rnd.Pick(new[] { (Rgb.Hex("#f77f00"), Rgb.Hex("#fcbf49")), (Rgb.Hex("#f9c80e"), Rgb.Hex("#fdf5a6")), (Rgb.Hex("#e5383b"), Rgb.Hex("#ff8fa3")), (Rgb.Hex("#80b918"), Rgb.Hex("#d4e09b")) });
        var r = c.S * 0.42f;
        var cx = c.Cx;
        var cy = c.Cy;
        // Rind, pith and flesh are laid over each other from large to small; the pith stays
        // visible as the ring and as the lines between segments.
        c.Draw(Circle(cx, cy, r), fruit.Item1.Darker(0.15f));
        c.Draw(Circle(cx, cy, r * 0.9f), Rgb.Hex("#fff8e7"));
        // Gives 7 to 10 segments, as the upper bound is exclusive.
        var segments = rnd.Next(7, 11);
        c.Draw(Polar(cx, cy, (rad, a) =>
        {
            if (rad > r * 0.82f || rad < r * 0.1f) return false;
            // The position within one segment, from 0 to 1. It needs an angle of zero or more,
            // because the remainder keeps the sign and a negative one would fail the test below.
            var local = a % (MathF.PI * 2 / segments) / (MathF.PI * 2 / segments);
            // The gap is a share of the segment's angle, so a fixed share would shrink to nothing
            // near the middle. The second term offsets that: 0.19 at radius 5, 0.115 at radius 20.
            var margin = 0.09f + 0.5f / Math.Max(1, rad);
            return local > margin && local < 1 - margin;
        }), fruit.Item1);
        c.Draw(Polar(cx, cy, (rad, a) =>
        {
            if (rad > r * 0.7f || rad < r * 0.3f) return false;
            var local = a % (MathF.PI * 2 / segments) / (MathF.PI * 2 / segments);
            // A streak slightly off the middle of each segment, well inside the margins used
            // above.
            return local > 0.35f && local < 0.55f;
        }), fruit.Item2);
    }

    public static void Watermelon(PixelCanvas c, Random rnd)
    {
        var bg = rnd.Pick(Palettes.Pastels);
        c.Fill(bg[rnd.Next(bg.Length)]);
        var r = c.S * 0.46f;
        var cx = c.Cx;
        var cy = c.Height * 0.35f;
        // Keeps what lies below the cut edge, which turns the circles into half slices.
        Shape half = (x, y) => y >= cy;
        // Four half discs from large to small: at 1, 0.9, 0.82 and 0.76 of r, each leaves a strip
        // of the one before. The order must stay from outside in.
        c.Draw(Intersect(Circle(cx, cy, r), half), Rgb.Hex("#2d6a4f"));
        c.Draw(Intersect(Circle(cx, cy, r * 0.9f), half), Rgb.Hex("#95d5b2"));
        c.Draw(Intersect(Circle(cx, cy, r * 0.82f), half), Rgb.Hex("#f9f1dc"));
        var flesh = c.Draw(Intersect(Circle(cx, cy, r * 0.76f), half), Rgb.Hex("#ef476f"));
        // A lighter strip of 0.08 r along the cut edge, limited to the flesh so that it does not
        // cross the rind.
        c.Draw(Intersect((x, y) => flesh[(int)y * c.Width + (int)x], (_, y) => y < cy + r * 0.08f), Rgb.Hex("#ff6b8b"));
        for (var k = 0; k < 7; k++)
        {
            // Spreads seven seeds from 27 to 153 degrees with the fourth at 90, so they all fall
            // below the cut edge.
            var a = MathF.PI * (0.15f + k * 0.7f / 6);
            var sx = cx + MathF.Cos(a) * r * 0.5f;
            var sy = cy + MathF.Sin(a) * r * 0.5f;
            c.Draw(Ellipse(sx, sy, Math.Max(0.8f, c.S * 0.018f), Math.Max(1.1f, c.S * 0.03f), a), Rgb.Hex("#22223b"));
        }
    }

    public static void Mushroom(PixelCanvas c, Random rnd)
    {
        var green = rnd.Pick(Palettes.Greens);
        c.GradientV(0, c.Height * 0.75f, Palettes.Of("#1b4332", "#2d6a4f", "#40916c", "#74c69d"));
        // Four trunks behind the scene. They reach down to 0.8 of the height, and the hills drawn
        // next from about 0.76 cover their feet.
        for (var k = 0; k < 4; k++)
        {
            var tx = c.Width * (0.1f + k * 0.27f);
            c.Draw(Rect(tx, 0, tx + c.S * 0.06f, c.Height * 0.8f), Rgb.Hex("#1b3a2c"));
        }
        Scenery.Hills(c, c.Height * 0.76f, c.Height * 0.02f, 2, rnd.Range(0, 6), green[1], green[3]);
        var s = c.S;
        var cap = rnd.Pick(new[] { Rgb.Hex("#d62828"), Rgb.Hex("#f77f00"), Rgb.Hex("#9d4edd") });
        var mx = c.Cx;
        var capY = c.Height * 0.48f;
        // The stalk starts at the cap's height and is drawn first, so the cap hides its top.
        c.DrawOutlined(RoundRect(mx - s * 0.1f, capY, mx + s * 0.1f, c.Height * 0.86f, s * 0.05f), Rgb.Hex("#f8edeb"), Rgb.Hex("#b08968"));
        c.Draw(Rect(mx + s * 0.03f, capY + 1, mx + s * 0.08f, c.Height * 0.84f), Rgb.Hex("#e3d5ca"));
        // An ellipse cut off just below its middle, which gives the cap a flat underside.
        var capShape = Intersect(Ellipse(mx, capY + s * 0.04f, s * 0.36f, s * 0.3f), (_, y) => y < capY + s * 0.06f);
        var capMask = c.DrawOutlined(capShape, cap, cap.Darker(0.5f));
        foreach (var (dx, dy, rr) in new[] { (-0.18f, -0.05f, 0.06f), (0.05f, -0.17f, 0.07f), (0.2f, -0.02f, 0.05f), (-0.04f, -0.02f, 0.04f) })
            c.Draw(Intersect(Circle(mx + dx * s, capY + dy * s, rr * s), (x, y) => capMask[(int)y * c.Width + (int)x], Ellipse(mx, capY + s * 0.04f, s * 0.34f, s * 0.28f)), Rgb.White);
        Scenery.SmallFlower(c, c.Width * 0.18f, c.Height * 0.8f, Math.Max(1f, s * 0.04f), Rgb.Hex("#ffd6ff"), Rgb.Hex("#ffbe0b"), green[2]);
        Scenery.SmallFlower(c, c.Width * 0.83f, c.Height * 0.84f, Math.Max(1f, s * 0.04f), Rgb.Hex("#ffd6ff"), Rgb.Hex("#ffbe0b"), green[2]);
    }

    public static void Tree(PixelCanvas c, Random rnd)
    {
        // One number picks the season: 0 pink blossom, 1 green, 2 orange with fallen leaves, 3
        // bare and snowy. Sky, ground, crown and fruit follow from it.
        var season = rnd.Next(4);
        var sky = season == 3 ? Palettes.Of("#9bb1c8", "#b9cadb", "#d6e1ea", "#eef3f7") : rnd.Pick(Palettes.DaySkies);
        var horizon = c.Height * 0.78f;
        Scenery.Sky(c, sky, horizon);
        var ground = season == 3 ? (Rgb.Hex("#f8fbff"), Rgb.Hex("#dfe9f3")) : (Rgb.Hex("#6cc16b"), Rgb.Hex("#a3d977"));
        Scenery.Hills(c, horizon, c.Height * 0.02f, 1, rnd.Range(0, 6), ground.Item1, ground.Item2);
        var s = c.S;
        var tx = c.Cx;
        c.DrawOutlined(Polygon((tx - s * 0.06f, c.Height * 0.86f), (tx - s * 0.04f, c.Height * 0.45f), (tx + s * 0.04f, c.Height * 0.45f), (tx + s * 0.07f, c.Height * 0.86f)), Palettes.Woods[0], Palettes.Woods[2]);
        var crownColour = season switch
        {
            0 => Rgb.Hex("#f7c6d9"),
            1 => Rgb.Hex("#4caf50"),
            2 => Rgb.Hex("#e76f51"),
            _ => Rgb.Hex("#ffffff"),
        };
        var crown = Union(Circle(tx, c.Height * 0.32f, s * 0.25f), Circle(tx - s * 0.2f, c.Height * 0.44f, s * 0.18f), Circle(tx + s * 0.21f, c.Height * 0.42f, s * 0.19f), Circle(tx, c.Height * 0.48f, s * 0.16f));
        // Winter draws three bare boughs and flakes in place of a crown and leaves early, so the
        // code after this block deals with seasons 0 to 2 only.
        if (season == 3)
        {
            c.Draw(Line(tx, c.Height * 0.5f, tx - s * 0.22f, c.Height * 0.28f, Math.Max(1f, s * 0.035f)), Palettes.Woods[0]);
            c.Draw(Line(tx, c.Height * 0.55f, tx + s * 0.25f, c.Height * 0.3f, Math.Max(1f, s * 0.035f)), Palettes.Woods[0]);
            c.Draw(Line(tx, c.Height * 0.5f, tx + s * 0.02f, c.Height * 0.15f, Math.Max(1f, s * 0.035f)), Palettes.Woods[0]);
            // The flakes get a generator of their own, seeded by a single draw from rnd.
            var rndFlakes = new Random(rnd.Next());
            Scenery.Stars(c, rndFlakes, c.Width * c.Height / 30, horizon, Rgb.White, Rgb.Hex("#eef3f7"));
            return;
        }
        var mask = c.DrawOutlined(crown, crownColour, crownColour.Darker(0.45f));
        // Shades the part of the crown that lies in the lower right circle but outside the lit
        // circle at the upper left, so the edge between them is curved.
        c.Draw(Intersect((x, y) => mask[(int)y * c.Width + (int)x], Circle(tx + s * 0.1f, c.Height * 0.5f, s * 0.25f), Minus(crown, Circle(tx - s * 0.08f, c.Height * 0.3f, s * 0.25f))), crownColour.Darker(0.15f));
        var fruit = season switch { 0 => Rgb.Hex("#ffffff"), 1 => Rgb.Hex("#e63946"), _ => Rgb.Hex("#ffb703") };
        var inner = Ellipse(tx, c.Height * 0.38f, s * 0.33f, s * 0.2f);
        // These are tries, not fruits. Points outside the inner ellipse are dropped, so the number
        // shown varies; both coordinates are drawn before the test, which keeps the use of random
        // numbers constant.
        for (var k = 0; k < Math.Max(5, c.Width / 6); k++)
        {
            var fx = tx + rnd.Range(-0.35f, 0.35f) * s;
            var fy = c.Height * 0.38f + rnd.Range(-0.2f, 0.2f) * s;
            if (!inner(fx, fy)) continue;
            c.Draw(Circle(fx, fy, Math.Max(0.7f, s * 0.03f)), fruit);
        }
        // In the orange season single pixels are scattered below the horizon as fallen leaves.
        if (season == 2)
            for (var k = 0; k < c.Width / 5; k++) c[rnd.Next(c.Width), (int)rnd.Range(horizon + 1, c.Height)] = Rgb.Hex("#f4a261");
    }

    public static void Butterfly(PixelCanvas c, Random rnd)
    {
        var bg = rnd.Pick(Palettes.Pastels);
        c.Fill(bg[rnd.Next(bg.Length)]);
        c.Draw(Scenery.Dots(c.S / 4f, c.S / 28f + 0.5f), bg[0].Darker(0.07f));
        var wing = rnd.Pick(new[] { (Rgb.Hex("#f77f00"), Rgb.Hex("#fcbf49"), Rgb.Hex("#3d2c1e")), (Rgb.Hex("#4361ee"), Rgb.Hex("#4cc9f0"), Rgb.Hex("#1b1f4b")), (Rgb.Hex("#c9184a"), Rgb.Hex("#ff8fa3"), Rgb.Hex("#3c0919")), (Rgb.Hex("#7209b7"), Rgb.Hex("#f72585"), Rgb.Hex("#240046")) });
        var s = c.S;
        // The wings are cut at exactly half the width, to agree with the mirroring below.
        var cx = c.Width / 2f;
        var cy = c.Cy;
        // Drawn on the left half and mirrored.
        var left = Union(Ellipse(cx - s * 0.2f, cy - s * 0.13f, s * 0.22f, s * 0.17f, -0.5f), Ellipse(cx - s * 0.16f, cy + s * 0.15f, s * 0.15f, s * 0.13f, 0.5f));
        // The cut at cx keeps the wings on the left half. The returned mask then confines the
        // spots to the wing.
        var mask = c.DrawOutlined(Intersect(left, (x, _) => x < cx), wing.Item1, wing.Item3);
        c.Draw(Intersect(Circle(cx - s * 0.27f, cy - s * 0.17f, s * 0.07f), (x, y) => mask[(int)y * c.Width + (int)x]), wing.Item2);
        c.Draw(Intersect(Circle(cx - s * 0.18f, cy + s * 0.17f, s * 0.05f), (x, y) => mask[(int)y * c.Width + (int)x]), wing.Item2);
        c.Draw(Intersect(Circle(cx - s * 0.33f, cy - s * 0.05f, s * 0.025f + 0.5f), (x, y) => mask[(int)y * c.Width + (int)x]), Rgb.White);
        // Copies the left half over the right, background dots included. Whatever belongs on one
        // side must be drawn before this call, and the body and feelers after it, where they are
        // drawn whole.
        c.MirrorLeftToRight();
        c.Draw(Ellipse(cx, cy, Math.Max(1f, s * 0.035f), s * 0.25f), wing.Item3);
        c.Draw(Circle(cx, cy - s * 0.25f, Math.Max(1f, s * 0.05f)), wing.Item3);
        c.Draw(Line(cx - 0.5f, cy - s * 0.28f, cx - s * 0.1f, cy - s * 0.42f, 1f), wing.Item3);
        c.Draw(Line(cx + 0.5f, cy - s * 0.28f, cx + s * 0.1f, cy - s * 0.42f, 1f), wing.Item3);
    }

    public static void Balloons(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.DaySkies);
        Scenery.Sky(c, sky, c.Height);
        Scenery.Cloud(c, c.Width * 0.2f, c.Height * 0.78f, c.S * 0.12f, Rgb.White, sky[^1]);
        Scenery.Cloud(c, c.Width * 0.85f, c.Height * 0.2f, c.S * 0.09f, Rgb.White, sky[^1]);
        // Sorting by a random key shuffles the five colours, and taking three then gives balloons
        // of different colours.
        var colours = new[] { Rgb.Hex("#ef476f"), Rgb.Hex("#ffd166"), Rgb.Hex("#06d6a0"), Rgb.Hex("#118ab2"), Rgb.Hex("#9b5de5") }.OrderBy(_ => rnd.Next()).Take(3).ToArray();
        var s = c.S;
        var knot = (X: c.Cx, Y: c.Height * 0.92f);
        // Sideways offset in units of c.S, and height as a share of the canvas height.
        var places = new[] { (-0.2f, 0.32f), (0.18f, 0.28f), (0f, 0.45f) };
        // The strings have a loop of their own before the balloons, so that no string crosses a
        // balloon drawn earlier. They all run to the same knot.
        for (var i = 0; i < 3; i++)
        {
            var bx = c.Cx + places[i].Item1 * s;
            var by = c.Height * places[i].Item2;
            c.Draw(Line(bx, by + s * 0.17f, knot.X, knot.Y, 1f), Rgb.Hex("#6c757d"));
        }
        for (var i = 0; i < 3; i++)
        {
            var bx = c.Cx + places[i].Item1 * s;
            var by = c.Height * places[i].Item2;
            c.DrawOutlined(Ellipse(bx, by, s * 0.14f, s * 0.17f), colours[i], colours[i].Darker(0.45f));
            // The small tie under the balloon, in the same dark tone as its outline.
            c.Draw(Triangle(bx - s * 0.03f, by + s * 0.2f, bx + s * 0.03f, by + s * 0.2f, bx, by + s * 0.16f), colours[i].Darker(0.45f));
            c.Draw(Ellipse(bx - s * 0.05f, by - s * 0.07f, s * 0.025f + 0.4f, s * 0.05f, 0.4f), colours[i].Lighter(0.6f));
        }
    }

    public static void Sailboat(PixelCanvas c, Random rnd)
    {
        // Four pictures in ten have a sunset sky.
        var sky = rnd.NextDouble() < 0.4 ? rnd.Pick(Palettes.SunsetSkies) : rnd.Pick(Palettes.DaySkies);
        var horizon = c.Height * 0.62f;
        Scenery.Sky(c, sky, horizon);
        Scenery.Sun(c, c.Width * 0.78f, horizon - c.S * 0.12f, c.S * 0.09f, Rgb.Hex("#ffd166"), sky[^1].Lighter(0.3f));
        var sea = Palettes.Of("#4cc9f0", "#3a86ff", "#1e5aa8", "#143f7a");
        c.GradientV(horizon, c.Height, sea);
        for (var y = horizon + 2; y < c.Height; y += Math.Max(3f, c.S / 12f))
        {
            // A for loop shares one variable across its rounds, so the copy gives the lambda a
            // value of its own.
            var yy = y;
            // Draws a wavy line about a pixel thick and keeps every third step of 4 pixels, so it
            // appears as dashes of 4 with gaps of 8. The start of the dashes shifts from line to
            // line with yy.
            c.Draw((x, py) => MathF.Abs(py - yy - MathF.Sin(x / c.S * 18 + yy) * 0.8f) < 0.5f && ((int)(x / 4 + yy) % 3 == 0), Rgb.Hex("#bde0fe"));
        }
        var s = c.S;
        // The hull is placed from the mast foot, left of the middle, which leaves space for the
        // sun on the right.
        var bx = c.Width * 0.42f;
        var by = horizon + s * 0.14f;
        var hull = rnd.Pick(new[] { Rgb.Hex("#9c3d2e"), Rgb.Hex("#264653"), Rgb.Hex("#e9c46a") });
        c.DrawOutlined(Polygon((bx - s * 0.3f, by - s * 0.05f), (bx + s * 0.3f, by - s * 0.05f), (bx + s * 0.2f, by + s * 0.07f), (bx - s * 0.22f, by + s * 0.07f)), hull, Outline(hull));
        // The mast comes after the hull and before the sails, whose edges stand 0.02 s to either
        // side of it.
        c.Draw(Line(bx, by - s * 0.05f, bx, by - s * 0.5f, Math.Max(1f, s * 0.025f)), Palettes.Woods[2]);
        c.DrawOutlined(Triangle(bx + s * 0.02f, by - s * 0.48f, bx + s * 0.02f, by - s * 0.09f, bx + s * 0.27f, by - s * 0.09f), Rgb.Hex("#fdfcdc"), Rgb.Hex("#b8b08d"));
        var sail2 = rnd.Pick(new[] { Rgb.Hex("#e63946"), Rgb.Hex("#f4a261"), Rgb.Hex("#2a9d8f") });
        c.DrawOutlined(Triangle(bx - s * 0.02f, by - s * 0.42f, bx - s * 0.02f, by - s * 0.09f, bx - s * 0.2f, by - s * 0.09f), sail2, Outline(sail2));
        c.Draw(Triangle(bx, by - s * 0.5f, bx, by - s * 0.44f, bx + s * 0.08f, by - s * 0.47f), sail2);
        foreach (var (gx, gy) in new[] { (0.15f, 0.18f), (0.27f, 0.12f) })
        {
            var x = c.Width * gx;
            var y = c.Height * gy;
            c.Draw(Line(x - s * 0.04f, y - s * 0.02f, x, y, 1f), Rgb.Hex("#2b2d42"));
            // The second of two short strokes that meet at the low point, which makes each gull a
            // flat V.
            c.Draw(Line(x, y, x + s * 0.04f, y - s * 0.02f, 1f), Rgb.Hex("#2b2d42"));
        }
    }

    public static void Cupcake(PixelCanvas c, Random rnd)
    {
        var bg = rnd.Pick(Palettes.Pastels);
        c.Fill(bg[0]);
        // The remainder protects against short palettes: with three colours it falls back to
        // bg[0], and with four or more it is bg[3].
        c.Draw(Scenery.Stripes(c.S / 5f, 0.5f), bg[3 % bg.Length]);
        var s = c.S;
        var cx = c.Cx;
        var wrapper = rnd.Pick(new[] { Rgb.Hex("#4ea8de"), Rgb.Hex("#f28482"), Rgb.Hex("#84a59d") });
        var top = c.Height * 0.52f;
        var bottom = c.Height * 0.9f;
        var cup = Polygon((cx - s * 0.3f, top), (cx + s * 0.3f, top), (cx + s * 0.22f, bottom), (cx - s * 0.22f, bottom));
        c.DrawOutlined(cup, wrapper, Outline(wrapper));
        // The pleats are clipped to the wrapper and stop a pixel short of its upper and lower
        // edges.
        c.Draw(Intersect(cup, Scenery.Stripes(Math.Max(3f, s / 9f), 0.4f, vertical: true), (x, y) => y > top + 1 && y < bottom - 1), wrapper.Lighter(0.3f));
        var cream = rnd.Pick(new[] { Rgb.Hex("#ffc8dd"), Rgb.Hex("#fdfcdc"), Rgb.Hex("#cdb4db"), Rgb.Hex("#b5e48c") });
        // Three ellipses that get narrower upwards, merged into one swirl. Drawn after the
        // wrapper, the lowest overhangs its rim.
        var frosting = Union(Ellipse(cx, top, s * 0.36f, s * 0.1f), Ellipse(cx, top - s * 0.1f, s * 0.28f, s * 0.1f), Ellipse(cx, top - s * 0.2f, s * 0.17f, s * 0.09f));
        c.DrawOutlined(frosting, cream, cream.Darker(0.35f));
        c.Draw(Ellipse(cx - s * 0.12f, top - s * 0.1f, s * 0.07f, s * 0.025f + 0.4f), cream.Lighter(0.5f));
        var sprinkles = new[] { Rgb.Hex("#ef476f"), Rgb.Hex("#ffd166"), Rgb.Hex("#06d6a0"), Rgb.Hex("#118ab2") };
        // A separate mask of the frosting shape, used below to test where sprinkles may go.
        var mask = c.Mask(frosting);
        for (var k = 0; k < c.Width / 3; k++)
        {
            var x = rnd.Next(c.Width);
            var y = rnd.Next(c.Height);
            // Points are tried all over the canvas, a third of the width in number, and most miss.
            // A hit must lie on frosting that still has the plain cream colour, which spares the
            // outline, the highlight and earlier sprinkles.
            if (mask[y * c.Width + x] && c[x, y] == cream) c[x, y] = rnd.Pick(sprinkles);
        }
        c.DrawOutlined(Circle(cx, top - s * 0.3f, s * 0.07f), Rgb.Hex("#d00000"), Rgb.Hex("#6a0000"));
        c.Draw(Line(cx, top - s * 0.35f, cx + s * 0.06f, top - s * 0.45f, 1f), Rgb.Hex("#386641"));
    }

    public static void Snowman(PixelCanvas c, Random rnd)
    {
        c.GradientV(0, c.Height * 0.8f, Palettes.Of("#1d3557", "#2c4f7c", "#457b9d", "#7fb2d3"));
        var snow = Rgb.Hex("#f8fbff");
        var shade = Rgb.Hex("#cfdff0");
        Scenery.Hills(c, c.Height * 0.8f, c.Height * 0.02f, 1.3f, rnd.Range(0, 6), snow);
        var s = c.S;
        var cx = c.Cx;
        // Height as a share of the canvas and radius as a share of c.S, from the bottom ball up,
        // so that each ball overlaps the one below.
        foreach (var (y, r) in new[] { (0.72f, 0.22f), (0.45f, 0.16f), (0.25f, 0.11f) })
        {
            var ball = Circle(cx, c.Height * y, s * r);
            c.DrawOutlined(ball, snow, shade.Darker(0.2f));
            // A pixel smaller than the ball, so the shade in its lower right leaves the outline
            // alone.
            c.Draw(Intersect(Circle(cx, c.Height * y, s * r - 1), (x, py) => x > cx + s * r * 0.2f && py > c.Height * y), shade);
        }
        var hat = Rgb.Hex("#22223b");
        c.Draw(Rect(cx - s * 0.15f, c.Height * 0.15f, cx + s * 0.15f, c.Height * 0.15f + Math.Max(1.5f, s * 0.035f)), hat);
        c.Draw(Rect(cx - s * 0.09f, c.Height * 0.02f, cx + s * 0.09f, c.Height * 0.15f), hat);
        c.Draw(Rect(cx - s * 0.09f, c.Height * 0.11f, cx + s * 0.09f, c.Height * 0.13f + 0.5f), Rgb.Hex("#e63946"));
        var scarf = rnd.Pick(new[] { Rgb.Hex("#e63946"), Rgb.Hex("#2a9d8f"), Rgb.Hex("#f4a261") });
        // Lies over the joint of head and middle ball and therefore has to follow them; the strip
        // after it is the hanging end.
        c.Draw(Ellipse(cx, c.Height * 0.35f, s * 0.15f, Math.Max(1.2f, s * 0.035f)), scarf);
        c.Draw(Rect(cx + s * 0.05f, c.Height * 0.35f, cx + s * 0.1f, c.Height * 0.45f), scarf);
        c.Draw(Circle(cx - s * 0.04f, c.Height * 0.23f, Math.Max(0.7f, s * 0.02f)), hat);
        c.Draw(Circle(cx + s * 0.04f, c.Height * 0.23f, Math.Max(0.7f, s * 0.02f)), hat);
        c.Draw(Triangle(cx, c.Height * 0.26f, cx, c.Height * 0.29f, cx + s * 0.12f, c.Height * 0.275f), Rgb.Hex("#f77f00"));
        for (var k = 0; k < 3; k++) c.Draw(Circle(cx, c.Height * (0.42f + k * 0.06f), Math.Max(0.7f, s * 0.018f)), hat);
        c.Draw(Line(cx - s * 0.15f, c.Height * 0.45f, cx - s * 0.38f, c.Height * 0.33f, 1f), Palettes.Woods[0]);
        c.Draw(Line(cx + s * 0.15f, c.Height * 0.45f, cx + s * 0.38f, c.Height * 0.35f, 1f), Palettes.Woods[0]);
        // Called last, unlike in the other night scene, so that the flakes fall in front of the
        // snowman too.
        Scenery.Stars(c, rnd, c.Width * c.Height / 45, c.Height * 0.78f, snow, shade);
    }

    public static void Rainbow(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.DaySkies);
        Scenery.Sky(c, sky, c.Height);
        var bands = Palettes.Of("#e63946", "#f77f00", "#fcbf49", "#80b918", "#3a86ff", "#7209b7");
        var cx = c.Cx;
        var cy = c.Height * 0.8f;
        var outer = c.S * 0.46f;
        // The bands share the outer half of the radius. With c.S at 48, outer is 22.08 and each of
        // the six is 1.84 wide; they meet without gaps, since one ring's inner radius is the next
        // one's outer.
        var width = outer * 0.5f / bands.Length;
        for (var i = 0; i < bands.Length; i++)
            c.Draw(Intersect(Ring(cx, cy, outer - (i + 1) * width, outer - i * width), (_, y) => y < cy), bands[i]);
        // The clouds sit at 0.78 of the radius, near the middle of the bands, and hide the cut
        // ends of the arch.
        Scenery.Cloud(c, cx - outer * 0.78f, cy - c.S * 0.02f, c.S * 0.15f, Rgb.White, sky[^1].Darker(0.04f));
        Scenery.Cloud(c, cx + outer * 0.78f, cy - c.S * 0.02f, c.S * 0.15f, Rgb.White, sky[^1].Darker(0.04f));
        Scenery.Sun(c, c.Width * 0.15f, c.Height * 0.15f, c.S * 0.07f, Rgb.Hex("#ffd60a"), Rgb.Hex("#fff3b0"));
        c.Draw(Rect(0, cy + c.S * 0.1f, c.Width, c.Height), Rgb.Hex("#74c69d"));
    }

    public static void Cactus(PixelCanvas c, Random rnd)
    {
        var sky = rnd.Pick(Palettes.SunsetSkies);
        c.GradientV(0, c.Height * 0.75f, sky);
        c.Draw(Rect(0, c.Height * 0.75f, c.Width, c.Height), Rgb.Hex("#e9c46a"));
        c.Draw(Rect(0, c.Height * 0.75f, c.Width, c.Height * 0.75f + 1), Rgb.Hex("#d4a373"));
        var s = c.S;
        var cx = c.Cx;
        var green = Rgb.Hex("#52b788");
        var dark = Rgb.Hex("#2d6a4f");
        // The trunk, two arms and the pieces joining them to the trunk, as one shape, so no
        // outline crosses the joints.
        var body = Union(RoundRect(cx - s * 0.1f, c.Height * 0.2f, cx + s * 0.1f, c.Height * 0.72f, s * 0.1f),
            RoundRect(cx - s * 0.3f, c.Height * 0.36f, cx - s * 0.18f, c.Height * 0.56f, s * 0.06f),
            Rect(cx - s * 0.3f, c.Height * 0.5f, cx - s * 0.05f, c.Height * 0.58f),
            RoundRect(cx + s * 0.18f, c.Height * 0.28f, cx + s * 0.3f, c.Height * 0.5f, s * 0.06f),
            Rect(cx + s * 0.05f, c.Height * 0.44f, cx + s * 0.3f, c.Height * 0.52f));
        c.DrawOutlined(body, green, dark);
        c.Draw(Intersect(body, Scenery.Stripes(Math.Max(3f, s / 12f), 0.25f, vertical: true), (_, y) => y > c.Height * 0.24f), green.Darker(0.15f));
        // Spines use a generator of their own, seeded by one draw. The bloom colour picked from
        // rnd further down therefore does not depend on how many numbers the loop uses.
        var rand = new Random(rnd.Next());
        var mask = c.Mask(body);
        for (var k = 0; k < c.Width / 2; k++)
        {
            var x = rand.Next(c.Width);
            var y = rand.Next(c.Height);
            // Points are tried all over the canvas and only those on the cactus count, so the
            // number of spines varies.
            if (mask[y * c.Width + x]) c[x, y] = Rgb.Hex("#fefae0");
        }
        var pot = Rgb.Hex("#c8553d");
        // The pot begins where the trunk ends and is drawn afterwards, which hides the trunk's
        // rounded foot. The rim after it is wider than the pot.
        c.DrawOutlined(Polygon((cx - s * 0.22f, c.Height * 0.72f), (cx + s * 0.22f, c.Height * 0.72f), (cx + s * 0.16f, c.Height * 0.95f), (cx - s * 0.16f, c.Height * 0.95f)), pot, pot.Darker(0.45f));
        c.Draw(Rect(cx - s * 0.24f, c.Height * 0.72f, cx + s * 0.24f, c.Height * 0.78f), pot.Lighter(0.15f));
        var bloom = rnd.Pick(new[] { Rgb.Hex("#ff70a6"), Rgb.Hex("#ff9770"), Rgb.Hex("#ffd670") });
        Scenery.SmallFlower(c, cx, c.Height * 0.19f, Math.Max(1.2f, s * 0.05f), bloom, Rgb.Hex("#fff3b0"), green);
        c.Draw(Circle(cx, c.Height * 0.19f, Math.Max(0.7f, s * 0.02f)), Rgb.Hex("#fff3b0"));
    }

    public static void Owl(PixelCanvas c, Random rnd)
    {
        // Decides the backdrop. Only the night branch hands rnd to the stars, so the feathers
        // picked later may differ for reasons other than the sky.
        var night = rnd.NextDouble() < 0.5;
        c.GradientV(0, c.Height, night ? Palettes.Of("#10002b", "#240046", "#3c096c", "#5a189a") : Palettes.Of("#a7c957", "#6a994e", "#386641", "#274e2b"));
        if (night)
        {
            Scenery.Stars(c, rnd, c.Width * c.Height / 50, c.Height * 0.7f, Rgb.Hex("#fff3b0"), Rgb.Hex("#9d4edd"));
            c.Draw(Circle(c.Width * 0.82f, c.Height * 0.15f, c.S * 0.09f), Rgb.Hex("#fdf3b0"));
        }
        var s = c.S;
        var cx = c.Cx;
        var cy = c.Height * 0.5f;
        // Drawn before the owl so that the bird sits in front of the branch.
        c.Draw(Line(0, c.Height * 0.86f, c.Width, c.Height * 0.82f, Math.Max(2f, s * 0.07f)), Palettes.Woods[2]);
        var feather = rnd.Pick(new[] { (Rgb.Hex("#a0522d"), Rgb.Hex("#e9c46a")), (Rgb.Hex("#8d99ae"), Rgb.Hex("#edf2f4")), (Rgb.Hex("#bc6c25"), Rgb.Hex("#fefae0")) });
        var line = Outline(feather.Item1);
        var body = Union(Ellipse(cx, cy + s * 0.08f, s * 0.28f, s * 0.33f),
            Triangle(cx - s * 0.26f, cy - s * 0.1f, cx - s * 0.22f, cy - s * 0.36f, cx - s * 0.08f, cy - s * 0.2f),
            Triangle(cx + s * 0.26f, cy - s * 0.1f, cx + s * 0.22f, cy - s * 0.36f, cx + s * 0.08f, cy - s * 0.2f));
        c.DrawOutlined(body, feather.Item1, line);
        var belly = c.Draw(Ellipse(cx, cy + s * 0.17f, s * 0.17f, s * 0.2f), feather.Item2);
        // Marks the cells whose row and column are both even, one in four, which gives separate
        // spots and not a chequer. Cells are at least 2 pixels, and the belly's mask keeps the
        // spots inside it.
        c.Draw(Intersect((x, y) => belly[(int)y * c.Width + (int)x], (x, y) => ((int)(y / Math.Max(2f, s / 14f)) & 1) == 0 && ((int)(x / Math.Max(2f, s / 14f)) & 1) == 0), feather.Item2.Darker(0.2f));
        // Each eye is three discs from large to small. The side factor mirrors the positions and
        // also the tilt of the wings.
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = cx + side * s * 0.11f;
            var ey = cy - s * 0.07f;
            c.Draw(Circle(ex, ey, s * 0.1f), feather.Item2.Lighter(0.4f));
            c.Draw(Circle(ex, ey, s * 0.06f), Rgb.Hex("#ffb703"));
            c.Draw(Circle(ex, ey, s * 0.03f + 0.3f), Rgb.Hex("#111111"));
            c.DrawOutlined(Ellipse(cx + side * s * 0.25f, cy + s * 0.12f, s * 0.07f, s * 0.2f, side * 0.2f), feather.Item1.Darker(0.2f), line);
        }
        c.Draw(Triangle(cx - s * 0.035f, cy, cx + s * 0.035f, cy, cx, cy + s * 0.07f), Rgb.Hex("#f4a300"));
    }

    public static void Quilt(PixelCanvas c, Random rnd)
    {
        var pal = rnd.Pick(Palettes.Jewels);
        // Narrow canvases get 3 by 3 blocks, so that the patterns inside them stay readable; from
        // 48 pixels on it is 4 by 4.
        var blocks = c.Width >= 48 ? 4 : 3;
        var bw = c.Width / (float)blocks;
        var bh = c.Height / (float)blocks;
        // Two patterns for the whole quilt, which may turn out the same. They alternate like the
        // squares of a chessboard.
        var kinds = Enumerable.Range(0, 2).Select(_ => rnd.Next(4)).ToArray();
        c.Fill(pal[^1]);
        for (var by = 0; by < blocks; by++)
        for (var bx = 0; bx < blocks; bx++)
        {
            var x0 = bx * bw;
            var y0 = by * bh;
            var kind = kinds[(bx + by) & 1];
            // The remainder leaves out the last colour, which is kept for the seams. With 5
            // colours, block (1, 0) takes pal[1] here and pal[0] as its second colour, since 4 % 4
            // is 0.
            var a = pal[(bx + by * 2) % (pal.Length - 1)];
            var b = pal[(bx * 2 + by + 2) % (pal.Length - 1)];
            Shape cell = Rect(x0, y0, x0 + bw, y0 + bh);
            switch (kind)
            {
                case 0:
                    // The two shares add up to 1 along the diagonal, so this fills the upper left
                    // triangle and the next line the rest.
                    c.Draw(Intersect(cell, (x, y) => (x - x0) / bw + (y - y0) / bh < 1), a);
                    c.Draw(Intersect(cell, (x, y) => (x - x0) / bw + (y - y0) / bh >= 1), b);
                    break;
                case 1:
                    c.Draw(cell, a);
                    // A diamond whose tips reach 0.42 of the block from its middle, which leaves
                    // 0.08 to the edges.
                    c.Draw(Intersect(cell, (x, y) => MathF.Abs((x - x0) / bw - 0.5f) + MathF.Abs((y - y0) / bh - 0.5f) < 0.42f), b);
                    break;
                case 2:
                    c.Draw(cell, b);
                    // Splits the block into 4 by 4 squares and fills those with an even sum. The
                    // addition is done before the bit test.
                    c.Draw(Intersect(cell, (x, y) => ((int)((x - x0) / bw * 4) + (int)((y - y0) / bh * 4) & 1) == 0), a);
                    break;
                default:
                    c.Draw(cell, a);
                    c.Draw(Circle(x0 + bw / 2, y0 + bh / 2, Math.Min(bw, bh) * 0.32f), b);
                    break;
            }
        }
        // Only the seams between blocks, one pixel wide. They come last because the blocks fill
        // their cells right up to the edge.
        for (var k = 1; k < blocks; k++)
        {
            c.Draw(Rect(k * bw - 0.5f, 0, k * bw + 0.5f, c.Height), pal[^1]);
            c.Draw(Rect(0, k * bh - 0.5f, c.Width, k * bh + 0.5f), pal[^1]);
        }
    }

    public static void Ladybug(PixelCanvas c, Random rnd)
    {
        var green = rnd.Pick(Palettes.Greens);
        c.Fill(Rgb.Hex("#fefae0"));
        c.Draw(Scenery.Dots(c.S / 5f, c.S / 24f + 0.5f), Rgb.Hex("#f1e9c9"));
        var s = c.S;
        var leaf = Ellipse(c.Cx, c.Cy, s * 0.48f, s * 0.28f, -0.6f);
        c.DrawOutlined(leaf, green[1], green[2]);
        // The main vein runs from lower left to upper right and is clipped to the leaf.
        c.Draw(Intersect(leaf, Line(c.Width * 0.1f, c.Height * 0.9f, c.Width * 0.9f, c.Height * 0.1f, 1.2f)), green[2]);
        for (var k = 0; k < 4; k++)
        {
            // Places four pairs of side veins along the main one, at 0.25, 0.4, 0.55 and 0.7 of
            // its length. The first starts at 0.3 of the width and 0.7 of the height.
            var t = 0.25f + k * 0.15f;
            var px = c.Width * (0.1f + 0.8f * t);
            var py = c.Height * (0.9f - 0.8f * t);
            c.Draw(Intersect(leaf, Line(px, py, px - s * 0.18f, py - s * 0.12f, 1f)), green[2]);
            c.Draw(Intersect(leaf, Line(px, py, px + s * 0.12f, py + s * 0.18f, 1f)), green[2]);
        }
        var lx = c.Cx + s * 0.05f;
        var ly = c.Cy + s * 0.04f;
        var red = Rgb.Hex("#e5383b");
        // The head comes before the body. Its centre is about 0.198 s away and the body's radius
        // is 0.2 s, so roughly half of it remains visible.
        c.Draw(Circle(lx - s * 0.14f, ly - s * 0.14f, s * 0.09f), Rgb.Hex("#161a1d"));
        var body = c.DrawOutlined(Circle(lx, ly, s * 0.2f), red, Rgb.Hex("#161a1d"));
        // The line between the wings follows the same diagonal as the head, clipped to the body.
        c.Draw(Intersect(Line(lx - s * 0.15f, ly - s * 0.15f, lx + s * 0.15f, ly + s * 0.15f, 1.2f), Circle(lx, ly, s * 0.2f)), Rgb.Hex("#161a1d"));
        // Two pairs mirror each other across that diagonal, such as (-0.1, 0.05) and (0.05, -0.1),
        // and the spot at (0.08, 0.08) lies on it. Moving one of a pair breaks the symmetry.
        foreach (var (dx, dy) in new[] { (-0.1f, 0.05f), (0.05f, -0.1f), (0.08f, 0.08f), (-0.02f, 0.13f), (0.13f, -0.02f) })
            c.Draw(Intersect(Circle(lx + dx * s, ly + dy * s, Math.Max(0.8f, s * 0.035f)), (x, y) => body[(int)y * c.Width + (int)x]), Rgb.Hex("#161a1d"));
        c.Draw(Circle(lx - s * 0.09f, ly - s * 0.03f, Math.Max(0.6f, s * 0.025f)), red.Lighter(0.5f));
    }

    public static void Lighthouse(PixelCanvas c, Random rnd)
    {
        var dusk = rnd.NextDouble() < 0.5;
        var sky = dusk ? rnd.Pick(Palettes.SunsetSkies) : rnd.Pick(Palettes.DaySkies);
        var horizon = c.Height * 0.7f;
        Scenery.Sky(c, sky, horizon);
        c.GradientV(horizon, c.Height, Palettes.Of("#2a6f97", "#2c7da0", "#014f86"));
        var s = c.S;
        var lx = c.Width * 0.62f;
        c.Draw(Union(Ellipse(lx, c.Height * 0.83f, s * 0.3f, s * 0.1f), Ellipse(lx - s * 0.2f, c.Height * 0.86f, s * 0.15f, s * 0.08f)), Palettes.Stones[2]);
        c.Draw(Ellipse(lx - s * 0.05f, c.Height * 0.8f, s * 0.15f, s * 0.04f), Palettes.Stones[0]);
        var tower = Polygon((lx - s * 0.1f, c.Height * 0.8f), (lx + s * 0.1f, c.Height * 0.8f), (lx + s * 0.065f, c.Height * 0.3f), (lx - s * 0.065f, c.Height * 0.3f));
        c.Draw(tower, Rgb.Hex("#f8f9fa"));
        // The tower covers half the canvas height, so a spacing of an eighth fits it four times.
        // Clipping to the tower makes the stripes follow its taper.
        c.Draw(Intersect(tower, Scenery.Stripes(c.Height * 0.125f, 0.5f)), Rgb.Hex("#d62828"));
        c.Draw(Rect(lx - s * 0.09f, c.Height * 0.27f, lx + s * 0.09f, c.Height * 0.3f + 0.5f), Rgb.Hex("#212529"));
        c.Draw(Rect(lx - s * 0.05f, c.Height * 0.17f, lx + s * 0.05f, c.Height * 0.27f), Rgb.Hex("#ffd166"));
        c.Draw(Triangle(lx - s * 0.07f, c.Height * 0.17f, lx, c.Height * 0.1f, lx + s * 0.07f, c.Height * 0.17f), Rgb.Hex("#212529"));
        var beam = Rgb.Hex("#fff3b0");
        // The beam widens from 0.04 of the height at the lamp to 0.2 at the left canvas edge. By
        // day it is only a lighter tone of the sky.
        c.Draw(Polygon((lx - s * 0.05f, c.Height * 0.2f), (0, c.Height * 0.1f), (0, c.Height * 0.3f), (lx - s * 0.05f, c.Height * 0.24f)), dusk ? beam : sky[^1].Lighter(0.4f));
        // Short water glints, one for every 5 pixels of width, at random places below the horizon.
        for (var k = 0; k < c.Width / 5; k++)
        {
            var y = (int)rnd.Range(horizon + 1, c.Height - 1);
            var x = rnd.Next(c.Width);
            c.Draw(Rect(x, y, x + s * 0.08f, y + 1), Rgb.Hex("#61a5c2"));
        }
    }

    public static void Penguin(PixelCanvas c, Random rnd)
    {
        c.GradientV(0, c.Height * 0.75f, Palettes.Of("#48cae4", "#90e0ef", "#caf0f8", "#e9f8fc"));
        c.Draw(Polygon((0, c.Height * 0.72f), (c.Width * 0.3f, c.Height * 0.45f), (c.Width * 0.45f, c.Height * 0.72f)), Rgb.Hex("#e0fbfc"));
        c.Draw(Polygon((c.Width * 0.55f, c.Height * 0.72f), (c.Width * 0.85f, c.Height * 0.5f), (c.Width, c.Height * 0.72f)), Rgb.Hex("#c2dfe3"));
        c.Draw(Rect(0, c.Height * 0.75f, c.Width, c.Height), Rgb.Hex("#ffffff"));
        // A strip that covers both the feet of the ice hills and the upper edge of the snow.
        c.Draw(Rect(0, c.Height * 0.72f, c.Width, c.Height * 0.76f), Rgb.Hex("#a8dadc"));
        var s = c.S;
        var cx = c.Cx;
        var black = Rgb.Hex("#1b263b");
        c.Draw(Ellipse(cx, c.Height * 0.55f, s * 0.24f, s * 0.32f), black);
        // Belly and the two eye patches are one white shape on the dark body, so eyes and beak
        // must be drawn after it.
        c.Draw(Union(Ellipse(cx, c.Height * 0.6f, s * 0.16f, s * 0.25f), Ellipse(cx - s * 0.07f, c.Height * 0.35f, s * 0.07f, s * 0.06f), Ellipse(cx + s * 0.07f, c.Height * 0.35f, s * 0.07f, s * 0.06f)), Rgb.Hex("#f8f9fa"));
        // The flippers use opposite tilts to mirror each other.
        c.Draw(Ellipse(cx - s * 0.24f, c.Height * 0.58f, s * 0.06f, s * 0.18f, 0.25f), black);
        c.Draw(Ellipse(cx + s * 0.24f, c.Height * 0.58f, s * 0.06f, s * 0.18f, -0.25f), black);
        c.Draw(Circle(cx - s * 0.07f, c.Height * 0.35f, Math.Max(0.7f, s * 0.025f)), black);
        c.Draw(Circle(cx + s * 0.07f, c.Height * 0.35f, Math.Max(0.7f, s * 0.025f)), black);
        c.Draw(Triangle(cx - s * 0.05f, c.Height * 0.4f, cx + s * 0.05f, c.Height * 0.4f, cx, c.Height * 0.46f), Rgb.Hex("#fb8500"));
        c.Draw(Ellipse(cx - s * 0.09f, c.Height * 0.87f, s * 0.08f, s * 0.035f + 0.3f), Rgb.Hex("#fb8500"));
        c.Draw(Ellipse(cx + s * 0.09f, c.Height * 0.87f, s * 0.08f, s * 0.035f + 0.3f), Rgb.Hex("#fb8500"));
        var scarf = rnd.Pick(new[] { Rgb.Hex("#e63946"), Rgb.Hex("#8338ec"), Rgb.Hex("#06d6a0") });
        // At least 1.5 pixels high, so that it stays visible on small canvases.
        c.Draw(Rect(cx - s * 0.2f, c.Height * 0.47f, cx + s * 0.2f, c.Height * 0.47f + Math.Max(1.5f, s * 0.05f)), scarf);
        Scenery.Stars(c, rnd, c.Width * c.Height / 60, c.Height * 0.7f, Rgb.White, Rgb.Hex("#caf0f8"));
    }

    public static void HotAirBalloon(PixelCanvas c, Random rnd)
    {
        // Joins both palette sets before picking, so each palette has the same chance, whichever
        // set it comes from.
        var sky = rnd.Pick(Palettes.SunsetSkies.Concat(Palettes.DaySkies).ToArray());
        Scenery.Sky(c, sky, c.Height);
        Scenery.Cloud(c, c.Width * 0.18f, c.Height * 0.7f, c.S * 0.12f, Rgb.White, sky[^1]);
        Scenery.Cloud(c, c.Width * 0.85f, c.Height * 0.82f, c.S * 0.1f, Rgb.White, sky[^1]);
        var s = c.S;
        var cx = c.Cx;
        var cy = c.Height * 0.38f;
        var r = s * 0.3f;
        // A random sort key shuffles the colours. Six bands share these four, so the last two
        // repeat the first two.
        var stripes = new[] { Rgb.Hex("#ef476f"), Rgb.Hex("#ffd166"), Rgb.Hex("#06d6a0"), Rgb.Hex("#118ab2") }.OrderBy(_ => rnd.Next()).ToArray();
        // A circle with a tapering skirt that starts below its middle and narrows to the basket
        // side.
        var envelope = Union(Circle(cx, cy, r), Polygon((cx - r * 0.92f, cy + r * 0.35f), (cx + r * 0.92f, cy + r * 0.35f), (cx + r * 0.3f, cy + r * 1.25f), (cx - r * 0.3f, cy + r * 1.25f)));
        var count = 6;
        for (var i = 0; i < count; i++)
        {
            var band = i;
            c.Draw(Intersect(envelope, (x, y) =>
            {
                // Half the balloon's width at this height: full down to cy, then shrinking, so 0.8
                // r lower it is 0.5 r. The minimum of 1 keeps the division below valid.
                var half = Math.Max(1f, r * (1 - Math.Max(0, y - cy) / (r * 1.6f)));
                var t = (x - cx) / half;
                // The arcsine makes bands narrower towards the sides, as on a round body. t = 0
                // gives 0.5 * 6 = 3, so band 3; t = 1 gives 6, which the next line brings back to
                // 5.
                var idx = (int)MathF.Floor((MathF.Asin(Math.Clamp(t, -1, 1)) / MathF.PI + 0.5f) * count);
                return Math.Clamp(idx, 0, count - 1) == band;
            }), stripes[i % stripes.Length]);
        }
        // The bands are drawn without edges, so the envelope is outlined once as a whole after
        // them.
        c.Outline(c.Mask(envelope), Rgb.Hex("#3d405b"));
        c.Draw(Line(cx - r * 0.3f, cy + r * 1.25f, cx - r * 0.2f, cy + r * 1.6f, 1f), Rgb.Hex("#3d405b"));
        c.Draw(Line(cx + r * 0.3f, cy + r * 1.25f, cx + r * 0.2f, cy + r * 1.6f, 1f), Rgb.Hex("#3d405b"));
        // Drawn after the ropes, which end at 1.6 r, just under its upper edge at 1.58 r, so the
        // basket covers their ends.
        c.DrawOutlined(Rect(cx - r * 0.22f, cy + r * 1.58f, cx + r * 0.22f, cy + r * 1.88f), Palettes.Woods[1], Palettes.Woods[2]);
    }
}
