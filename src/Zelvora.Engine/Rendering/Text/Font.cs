using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Rendering.Text;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A font family: a regular and a bold face plus fallback faces tried in order for codepoints the
/// family lacks (CJK), so a label never draws a missing glyph while any shipped face has it.
/// Metrics come from the managed TrueType reader and need no GPU.
/// </summary>
public sealed class Font
{
    public const string DefaultRegularFile = "fonts/NotoSans-Regular.ttf";
    public const string DefaultBoldFile = "fonts/NotoSans-Bold.ttf";
    public const string DefaultFallbackFile = "fonts/DroidSansFallbackFull.ttf";

    private static Font? _default;
    private static readonly object DefaultGate = new();
    private readonly TrueTypeFace _regular;
    private readonly TrueTypeFace _bold;
    private readonly IReadOnlyList<TrueTypeFace> _fallbacks;
    private readonly Dictionary<(int Cp, FontStyle Style), (TrueTypeFace Face, int Glyph)> _resolved = new();

    public Font(string name, TrueTypeFace regular, TrueTypeFace? bold = null, IEnumerable<TrueTypeFace>? fallbacks = null)
    {
        Name = name;
        _regular = regular;
        _bold = bold ?? regular;
        _fallbacks = fallbacks?.ToList() ?? new List<TrueTypeFace>();
    }

    public string Name { get; }

    /// <summary>
    /// The game's font (Noto Sans with a CJK fallback) from the assets folder, loaded on first use.
    /// Settable so tests and tools can substitute one.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (DefaultGate) return _default ??= LoadFromAssets(EnginePaths.AssetsPath);
        }
        set { lock (DefaultGate) _default = value; }
    }

    /// <summary>Loads the shipped family from an assets folder; the fallback face is optional.</summary>
    public static Font LoadFromAssets(string assetsPath)
    {
        var regular = TrueTypeFace.Load(EnginePaths.SafeJoin(assetsPath, DefaultRegularFile));
        var boldPath = EnginePaths.SafeJoin(assetsPath, DefaultBoldFile);
        var bold = File.Exists(boldPath) ? TrueTypeFace.Load(boldPath) : null;
        var fallbacks = new List<TrueTypeFace>();
        var fallbackPath = EnginePaths.SafeJoin(assetsPath, DefaultFallbackFile);
        if (File.Exists(fallbackPath))
        {
            try { fallbacks.Add(TrueTypeFace.Load(fallbackPath)); }
            catch (InvalidDataException e) { Log.Warning($"font: fallback face unusable: {e.Message}"); }
        }
        return new Font("Noto Sans", regular, bold, fallbacks);
    }

    public TrueTypeFace Face(FontStyle style) => style == FontStyle.Bold ? _bold : _regular;

    /// <summary>The face and glyph that draw a codepoint: the style's face, then the fallbacks.</summary>
    public (TrueTypeFace Face, int Glyph) Resolve(int codepoint, FontStyle style)
    {
        if (_resolved.TryGetValue((codepoint, style), out var r)) return r;
        var primary = Face(style);
        int g = primary.GlyphIndex(codepoint);
        r = (primary, g);
        if (g == 0 && style == FontStyle.Bold && _regular.GlyphIndex(codepoint) is > 0 and var rg) r = (_regular, rg);
        else if (g == 0)
        {
            foreach (var f in _fallbacks)
            {
                int fg = f.GlyphIndex(codepoint);
                if (fg != 0) { r = (f, fg); break; }
            }
        }
        _resolved[(codepoint, style)] = r;
        return r;
    }

    /// <summary>True when some face of the family has a real glyph for the codepoint.</summary>
    public bool CanDraw(int codepoint) => IsWhitespace(codepoint) || Resolve(codepoint, FontStyle.Normal).Glyph != 0;

    /// <summary>Codepoints of a text that no face can draw.</summary>
    public IReadOnlyList<int> MissingCodepoints(string text)
    {
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
            if (!CanDraw(rune.Value) && !missing.Contains(rune.Value)) missing.Add(rune.Value);
        return missing;
    }

    public float Ascent(float size) => _regular.Ascender * size / _regular.UnitsPerEm;
    /// <summary>Positive distance below the baseline.</summary>
    public float Descent(float size) => -_regular.Descender * size / _regular.UnitsPerEm;
    public float LineHeight(float size) => (_regular.Ascender - _regular.Descender + _regular.LineGap) * size / (float)_regular.UnitsPerEm;

    /// <summary>Advance of one codepoint at a size, in the same units as the size.</summary>
    public float Advance(int codepoint, FontStyle style, float size)
    {
        var (face, glyph) = Resolve(codepoint, style);
        return face.AdvanceWidth(glyph) * size / face.UnitsPerEm;
    }

    public float Kerning(int left, int right, FontStyle style, float size)
    {
        var (lf, lg) = Resolve(left, style);
        var (rf, rg) = Resolve(right, style);
        return lf == rf ? lf.Kerning(lg, rg) * size / lf.UnitsPerEm : 0;
    }

    /// <summary>
    /// Puts every glyph a text uses into the atlas at a pixel size, so drawing it never waits on a
    /// missing glyph.
    /// </summary>
    public void RequestCharacters(string text, int pixelSize, FontStyle style)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsWhitespace(rune.Value)) continue;
            var (face, glyph) = Resolve(rune.Value, style);
            GlyphAtlas.Shared.Get(face, glyph, pixelSize);
        }
    }

    public static bool IsWhitespace(int cp) => cp is ' ' or '\t' or '\n' or '\r' or 0x00A0 or 0x3000 or 0x200B;

    public override string ToString() => $"Font('{Name}')";
}
