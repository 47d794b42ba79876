using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;

/// <summary>
/// The game's art kit: every sprite the skins name, drawn in code on first use (rounded 9-sliced
/// panels and buttons with soft shadows, gradients, the wood grain, icons from the shipped icon
/// font). Sizes are in units of the 1080×1920 reference canvas; the pixels are drawn at the
/// window's scale, so the art stays crisp on small and doubled windows alike.
/// </summary>
public static class SkinArt
{
    public const string IconFontFile = "fonts/MaterialIcons-Regular.ttf";

    private static readonly Dictionary<string, Sprite> Cache = new();
    private static Dictionary<string, Func<Sprite>>? _recipes;
    private static TrueTypeFace? _iconFace;
    private static float _scale;

    /// <summary>Glyphs of the icon font by the names the art uses.</summary>
    public static readonly IReadOnlyDictionary<string, int> Glyphs = new Dictionary<string, int>
    {
        ["library"] = 0xE54B, ["palette"] = 0xE40A, ["add_a_photo"] = 0xE439, ["today"] = 0xE8DF,
        ["settings"] = 0xE8B8, ["arrow_back"] = 0xE5C4, ["close"] = 0xE5CD, ["zoom_in"] = 0xE8FF,
        ["brush"] = 0xE3AE, ["format_color_fill"] = 0xE23A, ["auto_fix_high"] = 0xE663, ["diamond"] = 0xEAD5,
        ["check"] = 0xE5CA, ["star"] = 0xE838, ["lightbulb"] = 0xE0F0, ["lock"] = 0xE897, ["event_busy"] = 0xE615,
    };

    // built on first use: the palettes and glyph tables below must exist first
    private static Dictionary<string, Func<Sprite>> Recipes => _recipes ??= BuildRecipes();

    /// <summary>Every sprite name the kit can draw.</summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>Window pixels per reference unit the art is drawn at (a quarter step at or above the window's).</summary>
    public static float Scale
    {
        get
        {
            if (_scale > 0) return _scale;
            // the window's own pixels: the reference width maps to the window's width
            float s = Math.Max(1, App.ScreenWidth) / 1080f;
            return _scale = Math.Clamp(MathF.Ceiling(s * 4) / 4, 0.25f, 2f);
        }
    }

    /// <summary>The sprite of that name, drawn on first use; null for a name the kit does not know.</summary>
    public static Sprite? Find(string name)
    {
        if (Cache.TryGetValue(name, out var s)) return s;
        if (!Recipes.TryGetValue(name, out var recipe)) return null;
        s = recipe();
        Cache[name] = s;
        return s;
    }

    /// <summary>Whether the kit can draw a sprite of that name (nothing is drawn).</summary>
    public static bool Knows(string name) => Recipes.ContainsKey(name);

    public static Sprite Get(string name) => Find(name) ?? throw new KeyNotFoundException($"no sprite named '{name}' in the art kit");

    /// <summary>How far (reference units) a panel sprite's shadow reaches beyond its visible body.</summary>
    public static float ShadowPad(string name) => name.StartsWith("card_", StringComparison.Ordinal) ? CardPad
        : name.StartsWith("button_", StringComparison.Ordinal) ? ButtonPad : 0;

    static SkinArt() => ProcessState.Register("SkinArt.SkinArt", ResetForTests);

    internal static void ResetForTests()
    {
        foreach (var s in Cache.Values) s.Texture.Dispose();
        Cache.Clear();
        _scale = 0;
    }

    // ---- palettes (the look's two skins) ----

    private sealed record Palette(string Name, Color PrimaryTop, Color PrimaryBottom, Color Accent, Color Text, Color Secondary,
        Color Card, Color Shadow, Color Track, Color Rim);

    private static readonly Palette Blue = new("blue", Color.FromHex("#5B93FF"), Color.FromHex("#3C7BFF"), Color.FromHex("#FF8A3D"),
        Color.FromHex("#1E2942"), Color.FromHex("#6C7A99"), Color.White, new Color(31 / 255f, 42 / 255f, 68 / 255f, 0.14f),
        Color.FromHex("#E4EBF8"), Color.FromHex("#D5E2FF"));

    private static readonly Palette Wood = new("wood", Color.FromHex("#A8733F"), Color.FromHex("#8A5A2E"), Color.FromHex("#E3A857"),
        Color.FromHex("#3A281A"), Color.FromHex("#7A6049"), Color.FromHex("#FFF5E6"), new Color(59 / 255f, 42 / 255f, 26 / 255f, 0.25f),
        Color.FromHex("#EBDAC2"), Color.FromHex("#A8733F"));

    private const float CardRadius = 28, CardBlur = 24, CardOffset = 8, CardPad = CardBlur + CardOffset;
    private const float ButtonRadius = 44, ButtonBlur = 14, ButtonOffset = 6, ButtonPad = ButtonBlur + ButtonOffset;

    private static Dictionary<string, Func<Sprite>> BuildRecipes()
    {
        var r = new Dictionary<string, Func<Sprite>>(StringComparer.Ordinal);
        foreach (var p in new[] { Blue, Wood })
        {
            var n = p.Name;
            r[$"bg_{n}"] = p == Blue ? BlueBackground : WoodBackground;
            r[$"bg_top_{n}"] = () => BackgroundTop(p);
            r[$"card_{n}"] = () => Card(p);
            r[$"button_{n}"] = () => ButtonSprite(p);
            r[$"tabbar_{n}"] = () => Bar(p, top: true);
            r[$"topbar_{n}"] = () => Bar(p, top: false);
            r[$"switch_track_{n}"] = () => Track(p);
            r[$"switch_thumb_{n}"] = () => Thumb(p);
            r[$"cell_{n}"] = p == Blue ? RoundCell : WoodCell;
            r[$"close_{n}"] = () => RoundIconButton(p, "close", filled: true);
            r[$"game_settings_{n}"] = () => RoundIconButton(p, "settings", filled: false);
            foreach (var (kind, glyph) in TabIcons)
            {
                r[$"tab_{kind}_on_{n}"] = () => TabIcon(p, kind, glyph, on: true);
                r[$"tab_{kind}_off_{n}"] = () => TabIcon(p, kind, glyph, on: false);
            }
        }
        r["image_shadow"] = ImageShadow;
        r["pill"] = () => Plain("pill", 40);
        r["rounded"] = () => Plain("rounded", CardRadius);
        foreach (var (name, glyph, size) in WhiteIcons) r[name] = () => WhiteIcon(name, glyph, size);
        for (int i = 0; i < GemFrames; i++) { int f = i; r[$"gem_{f}"] = () => Gem(f); }
        r["spinner"] = Spinner;
        r["paper"] = Paper;
        r["rod"] = Rod;
        return r;
    }

    private static readonly (string Kind, string Glyph)[] TabIcons =
        { ("library", "library"), ("my_works", "palette"), ("user_created", "add_a_photo"), ("daily", "today") };

    private static readonly (string Name, string Glyph, float Size)[] WhiteIcons =
    {
        ("icon_settings", "settings", 64), ("icon_back", "arrow_back", 64), ("icon_close", "close", 56), ("icon_check", "check", 56),
        ("tool_zoom", "zoom_in", 72), ("tool_brush", "brush", 72), ("tool_fill", "format_color_fill", 72), ("tool_magic", "auto_fix_high", 72),
        ("tool_hint", "lightbulb", 72), ("icon_star", "star", 72), ("icon_lock", "lock", 64), ("icon_no_picture", "event_busy", 96),
    };

    public const int GemFrames = 5;

    // ---- helpers ----

    private static int Px(float units) => Math.Max(1, (int)MathF.Ceiling(units * Scale));

    private static Sprite Make(ArtPainter p, string name, Vector4 borderUnits = default)
    {
        float s = Scale;
        var border = new Vector4(MathF.Round(borderUnits.X * s), MathF.Round(borderUnits.Y * s), MathF.Round(borderUnits.Z * s), MathF.Round(borderUnits.W * s));
        return new Sprite(p.ToTexture(name), border: border, pixelsPerUnit: s, name: name);
    }

    private static Rect R(float x, float y, float w, float h) => new(x * Scale, y * Scale, w * Scale, h * Scale);

    private static Color VGrad(Color top, Color bottom, float y, float height) => Color.Lerp(top, bottom, Math.Clamp(y / Math.Max(1, height - 1), 0, 1));

    private static TrueTypeFace? IconFace
    {
        get
        {
            if (_iconFace != null) return _iconFace;
            try { _iconFace = TrueTypeFace.Load(EnginePaths.SafeJoin(EnginePaths.AssetsPath, IconFontFile)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"[SkinArt] icon font unusable: {e.Message}");
            }
            return _iconFace;
        }
    }

    /// <summary>Draws a glyph of the icon font centred on a point, about <paramref name="size"/> units high.</summary>
    private static void Glyph(ArtPainter p, string glyph, Vector2 centreUnits, float size, Color c)
    {
        var face = IconFace;
        if (face == null || !Glyphs.TryGetValue(glyph, out var cp)) return;
        var bmp = GlyphRasterizer.Rasterize(face, face.GlyphIndex(cp), size * Scale);
        if (bmp.Width == 0) return;
        // the icons are drawn on a square grid with a 2/24 margin: centre the em box, not the ink
        int left = (int)MathF.Round(centreUnits.X * Scale - bmp.Width / 2f);
        int top = (int)MathF.Round(centreUnits.Y * Scale - bmp.Height / 2f);
        p.Coverage(bmp.Coverage, bmp.Width, bmp.Height, left, top, c);
    }

    // ---- backgrounds ----

    private static Sprite BlueBackground()
    {
        var p = new ArtPainter(Px(270), Px(480));
        var top = Color.FromHex("#EAF1FF");
        var bottom = Color.FromHex("#F8FAFF");
        p.RoundedRect(new Rect(-10, -10, p.Width + 20, p.Height + 20), 0, (x, y) => VGrad(top, bottom, y, p.Height));
        // two very soft glows keep the large plain area from looking flat
        Glow(p, new Vector2(0.85f * p.Width, 0.62f * p.Height), 0.45f * p.Width, new Color(1, 1, 1, 0.55f));
        Glow(p, new Vector2(0.1f * p.Width, 0.9f * p.Height), 0.5f * p.Width, new Color(0.84f, 0.89f, 1f, 0.45f));
        return Make(p, "bg_blue");
    }

    private static void Glow(ArtPainter p, Vector2 centre, float radius, Color c)
    {
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < p.Width; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / radius;
            if (d < 1) p.Blend(x, y, c, (1 - d) * (1 - d));
        }
    }

    /// <summary>Boards of wood grain side by side, with seams and a subtle vignette.</summary>
    private static Sprite WoodBackground()
    {
        float s = Math.Min(Scale, 1f);
        int w = Math.Max(1, (int)(1080 * s)), h = Math.Max(1, (int)(1920 * s));
        var p = new ArtPainter(w, h);
        var base_ = Color.FromHex("#C99A63");
        var dark = Color.FromHex("#8E6235");
        const float board = 270;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float ux = x / s, uy = y / s;
            int b = (int)(ux / board);
            float inBoard = ux - b * board;
            float g = ArtPainter.Grain(inBoard + b * 977, uy + b * 1511, 11 + b);
            var c = Color.Lerp(dark, base_, g);
            // a faint tone per board, like planks cut from different logs
            float tone = 0.94f + 0.1f * ArtPainter.Noise(b * 3.7f, 0.5f, 5);
            float seam = MathF.Min(inBoard, board - inBoard);
            float seamShade = seam < 3 ? 0.55f + 0.15f * seam : seam < 6 ? 0.97f : 1f;
            float vx = x / (float)w - 0.5f, vy = y / (float)h - 0.5f;
            float vignette = 1 - 0.32f * MathF.Min(1, (vx * vx + vy * vy) * 2.2f);
            float k = tone * seamShade * vignette;
            p.Blend(x, y, new Color(c.R * k, c.G * k, c.B * k));
        }
        return new Sprite(p.ToTexture("bg_wood"), pixelsPerUnit: s, name: "bg_wood");
    }

    /// <summary>The band behind the title: a soft wave for blue, a shade over the boards for wood.</summary>
    private static Sprite BackgroundTop(Palette pal)
    {
        var p = new ArtPainter(Px(540), Px(210));
        float w = p.Width, h = p.Height;
        if (pal == Blue)
        {
            var top = Color.FromHex("#D3E2FF");
            var bottom = Color.FromHex("#E6EEFF");
            p.Shape(q => q.Y - (0.78f * h + MathF.Sin(q.X / w * MathF.PI * 2 + 0.6f) * 0.1f * h), (x, y) => VGrad(top, bottom, y, h));
            p.Shape(q => q.Y - (0.62f * h + MathF.Sin(q.X / w * MathF.PI * 2 + 2.2f) * 0.08f * h), (_, _) => new Color(1, 1, 1, 0.35f));
        }
        else
        {
            var shade = new Color(0.16f, 0.1f, 0.05f, 1f);
            for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float t = y / h;
                p.Blend(x, y, shade, 0.42f * (1 - t) * (1 - t));
            }
        }
        return Make(p, $"bg_top_{pal.Name}");
    }

    // ---- panels and buttons ----

    private static Sprite Card(Palette pal)
    {
        const float size = 2 * (CardPad + CardRadius) + 8;
        var p = new ArtPainter(Px(size), Px(size));
        var body = R(CardPad, CardPad - CardOffset, size - 2 * CardPad, size - 2 * CardPad);
        p.Shadow(new Rect(body.X, body.Y + CardOffset * Scale, body.Width, body.Height), CardRadius * Scale, CardBlur * Scale, pal.Shadow with { A = pal.Shadow.A * 1.6f });
        p.RoundedRect(body, CardRadius * Scale, Color.White);
        float b = CardPad + CardRadius;
        return Make(p, $"card_{pal.Name}", new Vector4(b, b, b, b));
    }

    private static Sprite ButtonSprite(Palette pal)
    {
        const float size = 2 * (ButtonPad + ButtonRadius) + 8;
        var p = new ArtPainter(Px(size), Px(size));
        var body = R(ButtonPad, ButtonPad - ButtonOffset, size - 2 * ButtonPad, size - 2 * ButtonPad);
        // the shadow is a darker copy of the button: tinted by the gradient it becomes a coloured glow
        p.Shadow(new Rect(body.X, body.Y + ButtonOffset * Scale, body.Width, body.Height), ButtonRadius * Scale, ButtonBlur * Scale, new Color(0.55f, 0.55f, 0.55f, 0.45f));
        float radius = ButtonRadius * Scale;
        p.RoundedRect(body, radius, Color.White);
        if (pal == Wood)
        {
            float s = Scale;
            p.Modulate((x, y) => 0.8f + 0.2f * ArtPainter.Grain(x / s * 1.6f, y / s * 5f, 29));
        }
        // a glossy upper half and a slightly darker lower rim
        var top = new Rect(body.X + 6 * Scale, body.Y + 4 * Scale, body.Width - 12 * Scale, body.Height * 0.45f);
        p.RoundedRect(top, radius * 0.8f, (x, y) => new Color(1, 1, 1, 0.22f * (1 - (y - top.Y) / top.Height)));
        float bp = ButtonPad + ButtonRadius;
        return Make(p, $"button_{pal.Name}", new Vector4(bp, bp, bp, bp));
    }

    /// <summary>The tab bar (rounded top, shadow above) or the game's top panel (rounded bottom, shadow below).</summary>
    private static Sprite Bar(Palette pal, bool top)
    {
        const float radius = 44, blur = 22, pad = 26, size = 2 * (pad + radius) + 8;
        var p = new ArtPainter(Px(size), Px(size));
        float s = Scale;
        // the body runs past the flat edge so only the rounded side shows corners
        var body = top ? R(0, pad, size, size) : R(0, -radius * 2, size, size - pad + radius * 2);
        var shadowRect = new Rect(body.X, body.Y + (top ? -4 : 6) * s, body.Width, body.Height);
        var shadow = pal.Shadow with { A = pal.Shadow.A * 1.3f };
        p.Shadow(shadowRect, radius * s, blur * s, shadow);
        p.RoundedRect(body, radius * s, Color.White);
        if (pal == Wood)
        {
            // a wooden rim along the rounded edge, like the lip of a shelf
            float rim = 9 * s;
            p.Shape(q => MathF.Max(ArtPainter.RoundedRectDistance(q, body.Center, body.Size / 2, radius * s),
                    -(ArtPainter.RoundedRectDistance(q, body.Center, body.Size / 2, radius * s) + rim)),
                (x, y) => Color.Lerp(pal.PrimaryTop, pal.PrimaryBottom, ArtPainter.Grain(x / s, y / s * 4, 3)));
        }
        float b = pad + radius;
        return Make(p, $"{(top ? "tabbar" : "topbar")}_{pal.Name}", top ? new Vector4(b, 8, b, b) : new Vector4(b, b, b, 8));
    }

    private static Sprite Track(Palette pal)
    {
        const float radius = 40, size = 2 * radius + 8;
        var p = new ArtPainter(Px(size), Px(size));
        var body = R(0, 0, size, size);
        p.RoundedRect(body, radius * Scale, pal.Track);
        // an inner shadow along the top edge: the track reads as recessed
        p.Shape(q => MathF.Max(ArtPainter.RoundedRectDistance(q, body.Center, body.Size / 2, radius * Scale),
                -ArtPainter.RoundedRectDistance(q + new Vector2(0, -3 * Scale), body.Center, body.Size / 2, radius * Scale)),
            (_, _) => new Color(0, 0, 0, 0.08f));
        return Make(p, $"switch_track_{pal.Name}", new Vector4(radius, radius, radius, radius));
    }

    private static Sprite Thumb(Palette pal)
    {
        const float radius = 36, pad = 10, size = 2 * (radius + pad) + 8;
        var p = new ArtPainter(Px(size), Px(size));
        var body = R(pad, pad - 2, size - 2 * pad, size - 2 * pad);
        p.Shadow(new Rect(body.X, body.Y + 3 * Scale, body.Width, body.Height), radius * Scale, 8 * Scale, pal.PrimaryBottom with { A = 0.35f });
        p.RoundedRect(body, radius * Scale, (x, y) => VGrad(pal.PrimaryTop, pal.PrimaryBottom, y - body.Y, body.Height));
        float b = radius + pad;
        return Make(p, $"switch_thumb_{pal.Name}", new Vector4(b, b, b, b));
    }

    /// <summary>A plain white rounded rectangle, for panels coloured or graded by the skin.</summary>
    private static Sprite Plain(string name, float radius)
    {
        float size = 2 * radius + 8;
        var p = new ArtPainter(Px(size), Px(size));
        p.RoundedRect(R(0, 0, size, size), radius * Scale, Color.White);
        return Make(p, name, new Vector4(radius, radius, radius, radius));
    }

    private static Sprite ImageShadow()
    {
        const float radius = 24, blur = 20, size = 2 * (radius + blur) + 8;
        var p = new ArtPainter(Px(size), Px(size));
        var body = R(blur, blur, size - 2 * blur, size - 2 * blur);
        p.Shadow(body, radius * Scale, blur * Scale, Color.White);
        float b = radius + blur;
        return Make(p, "image_shadow", new Vector4(b, b, b, b));
    }

    // ---- cells, round buttons, icons ----

    private static Sprite RoundCell()
    {
        const float size = 120;
        var p = new ArtPainter(Px(size), Px(size));
        float s = Scale;
        var c = new Vector2(size / 2 * s);
        float radius = (size / 2 - 4) * s;
        p.Shape(q => Vector2.Distance(q, c) - radius, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) / radius;
            float k = 1 - 0.14f * MathF.Pow(d, 3);
            return new Color(k, k, k);
        });
        // a small highlight, top left: a gem's shine
        Glow(p, c + new Vector2(-0.35f, -0.38f) * radius, 0.32f * radius, new Color(1, 1, 1, 0.85f));
        return Make(p, "cell_blue");
    }

    private static Sprite WoodCell()
    {
        const float size = 120, radius = 26;
        var p = new ArtPainter(Px(size), Px(size));
        float s = Scale;
        var body = R(4, 4, size - 8, size - 8);
        p.RoundedRect(body, radius * s, Color.White);
        // a carved bevel: light from the top left
        p.Modulate((x, y) =>
        {
            float d = -ArtPainter.RoundedRectDistance(new Vector2(x + 0.5f, y + 0.5f), body.Center, body.Size / 2, radius * s) / (10 * s);
            if (d >= 1) return 1;
            float light = ((x - body.Center.X) + (y - body.Center.Y)) / body.Width;
            return 1 - (1 - d) * 0.28f * (0.5f + light);
        });
        return Make(p, "cell_wood");
    }

    private static Sprite RoundIconButton(Palette pal, string glyph, bool filled)
    {
        const float size = 128, radius = 48;
        var p = new ArtPainter(Px(size), Px(size));
        float s = Scale;
        var c = new Vector2(size / 2 * s, (size / 2 - 3) * s);
        p.Shadow(new Rect(c.X - radius * s, c.Y - radius * s + 5 * s, 2 * radius * s, 2 * radius * s), radius * s, 14 * s,
            filled ? pal.PrimaryBottom with { A = 0.35f } : pal.Shadow with { A = pal.Shadow.A * 1.8f });
        p.Shape(q => Vector2.Distance(q, c) - radius * s, (x, y) =>
            filled ? VGrad(pal.PrimaryTop, pal.PrimaryBottom, y - (c.Y - radius * s), 2 * radius * s) : pal.Card);
        Glyph(p, glyph, c / s, filled ? 56 : 60, filled ? Color.White : pal.PrimaryBottom);
        return Make(p, $"{(filled ? "close" : "game_settings")}_{pal.Name}");
    }

    private static Sprite TabIcon(Palette pal, string kind, string glyph, bool on)
    {
        const float w = 136, h = 88;
        var p = new ArtPainter(Px(w), Px(h));
        if (on) p.RoundedRect(R(0, 0, w, h), h / 2 * Scale, pal.PrimaryBottom with { A = 0.14f });
        Glyph(p, glyph, new Vector2(w / 2, h / 2), 60, on ? pal.PrimaryBottom : pal.Secondary);
        return Make(p, $"tab_{kind}_{(on ? "on" : "off")}_{pal.Name}");
    }

    private static Sprite WhiteIcon(string name, string glyph, float size)
    {
        var p = new ArtPainter(Px(size), Px(size));
        Glyph(p, glyph, new Vector2(size / 2), size, Color.White);
        return Make(p, name);
    }

    /// <summary>Frames of a gem that lights up: a diamond glyph and a halo growing frame by frame.</summary>
    private static Sprite Gem(int frame)
    {
        const float size = 120;
        var p = new ArtPainter(Px(size), Px(size));
        float t = frame / (float)(GemFrames - 1);
        var c = new Vector2(size / 2 * Scale);
        Glow(p, c, (24 + 34 * t) * Scale, Color.FromHex("#FFD36E") with { A = 0.25f + 0.5f * t });
        Glyph(p, "diamond", new Vector2(size / 2), 64 + 8 * t, Color.Lerp(Color.FromHex("#9DB7E8"), Color.FromHex("#FF8A3D"), t));
        return Make(p, $"gem_{frame}");
    }

    /// <summary>A three-quarter ring with a fading tail, for spinners.</summary>
    private static Sprite Spinner()
    {
        const float size = 96, radius = 36, thickness = 10;
        var p = new ArtPainter(Px(size), Px(size));
        float s = Scale;
        var c = new Vector2(size / 2 * s);
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < p.Width; x++)
        {
            var d = new Vector2(x + 0.5f, y + 0.5f) - c;
            float ring = MathF.Abs(d.Length() - radius * s) - thickness / 2 * s;
            float cov = Math.Clamp(0.5f - ring, 0, 1);
            float angle = (MathF.Atan2(d.Y, d.X) / (2 * MathF.PI) + 1) % 1;
            float fade = angle < 0.25f ? 0 : (angle - 0.25f) / 0.75f;
            if (cov > 0) p.Blend(x, y, Color.White, cov * fade);
        }
        return Make(p, "spinner");
    }

    /// <summary>A wooden rod seen from the front: a lit cylinder with rounded ends, for the scroll.</summary>
    private static Sprite Rod()
    {
        const float w = 30, h = 176;
        var p = new ArtPainter(Px(w), Px(h));
        float s = Scale;
        var light = Color.FromHex("#C8925A");
        var dark = Color.FromHex("#7A4E26");
        p.RoundedRect(R(0, 0, w, h), w / 2 * s, (x, y) =>
        {
            float t = (x + 0.5f) / (w * s) * 2 - 1; // -1 left edge .. 1 right edge
            float lit = MathF.Sqrt(Math.Max(0, 1 - t * t)) * (1 - 0.25f * t);
            float grain = 0.92f + 0.08f * ArtPainter.Fbm(x / s * 0.2f, y / s * 0.02f, 57, 3);
            return (Color.Lerp(dark, light, lit) * grain) with { A = 1 };
        });
        return Make(p, "rod");
    }

    /// <summary>A sheet of warm paper with a faint fibre, for the scroll.</summary>
    private static Sprite Paper()
    {
        const float w = 640, h = 200;
        var p = new ArtPainter(Px(w), Px(h));
        float s = Scale;
        p.RoundedRect(R(0, 0, w, h), 6 * s, (x, y) =>
        {
            float f = 0.94f + 0.06f * ArtPainter.Fbm(x / s * 0.05f, y / s * 0.4f, 41, 3);
            return new Color(1f * f, 0.97f * f, 0.9f * f);
        });
        return Make(p, "paper");
    }
}
