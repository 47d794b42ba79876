/*
 * Turns a string and a rectangle into positioned glyphs. Layout applies the casing, lets FitSize
 * choose a size when best fit is on, then LayoutAt breaks the lines and walks a pen along each
 * one. FitSize and LayoutAt both measure through BreakLines, so a size judged to fit is laid out
 * with the same breaks. Positions in the text count runes rather than UTF-16 chars throughout. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zelvora.Engine.UI;

namespace Zelvora.Engine.Rendering.Text;

/// <summary>What a label asks of the layout.</summary>
public sealed record TextSettings
{
    public required Font Font { get; init; }
    public float FontSize { get; init; } = 14;
    public FontStyle Style { get; init; } = FontStyle.Normal;
    public float LineSpacing { get; init; } = 1f;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    /// <summary>Wrap lines at the rectangle's width (otherwise lines overflow sideways).</summary>
    public bool Wrap { get; init; } = true;
    /// <summary>Drop lines that do not fit the rectangle's height (otherwise they overflow).</summary>
    public bool TruncateVertically { get; init; }
    /// <summary>
    /// When set, the size is searched between the two limits below and FontSize is ignored.
    /// </summary>
    public bool BestFit { get; init; }
    public int BestFitMinSize { get; init; } = 10;
    public int BestFitMaxSize { get; init; } = 40;
    public bool UpperCase { get; init; }
}

/// <summary>One glyph placed by the layout: pen position on its baseline, in layout units, y down from the top.</summary>
public readonly record struct PlacedGlyph(int Codepoint, int Index, float X, float Baseline);

public sealed class TextLayoutResult
{
    public required string Text { get; init; }
    public required float FontSize { get; init; }
    public required IReadOnlyList<PlacedGlyph> Glyphs { get; init; }
    /// <summary>
    /// Start and Length index the runes of Text, so a surrogate pair counts as one; the newline
    /// that ends a line is outside its Length.
    /// </summary>
    public required IReadOnlyList<(int Start, int Length, float Width)> Lines { get; init; }
    /// <summary>Size of the laid-out block (widest line, lines times line height).</summary>
    public required Vector2 Size { get; init; }
}

/// <summary>
/// Line breaking, alignment and best fit from font metrics alone, in layout units (the label's own
/// units, y down from the rectangle's top). Works headless; drawing uses the same result.
/// </summary>
public static class TextLayout
{
    public static string Prepare(string text, bool upperCase) =>
        upperCase ? text.ToUpper(CultureInfo.InvariantCulture) : text;

    /// <summary>Width of the widest line without wrapping.</summary>
    public static float PreferredWidth(string text, Font font, float size, FontStyle style = FontStyle.Normal)
    {
        // Trailing spaces count towards the width here, whereas BreakLines trims them at the end
        // of a text line.
        float best = 0, line = 0;
        int prev = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { best = MathF.Max(best, line); line = 0; prev = -1; continue; }
            if (cp == '\r') continue;
            if (prev >= 0) line += font.Kerning(prev, cp, style, size);
            line += font.Advance(cp, style, size);
            prev = cp;
        }
        return MathF.Max(best, line);
    }

    public static TextLayoutResult Layout(string rawText, TextSettings s, Vector2 extents)
    {
        var text = Prepare(rawText, s.UpperCase);
        float size = s.FontSize;
        if (s.BestFit) size = FitSize(text, s, extents);
        return LayoutAt(text, s, extents, size);
    }

    /// <summary>Largest integer size in [min, max] whose layout fits the rectangle (the min when none does).</summary>
    public static float FitSize(string text, TextSettings s, Vector2 extents)
    {
        // A minimum below 1 is raised to 1 and a maximum below the minimum is raised to it, so at
        // least one size is tried.
        int lo = Math.Max(1, s.BestFitMinSize), hi = Math.Max(lo, s.BestFitMaxSize), best = lo;
        while (lo <= hi)
        {
            // The halving relies on smaller sizes fitting whenever a larger one does. With limits
            // 10 and 40 it tries 25 first, then 33 if that fits or 17 if it does not.
            int mid = (lo + hi) / 2;
            if (Fits(text, s, extents, mid)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private static bool Fits(string text, TextSettings s, Vector2 extents, float size)
    {
        var lines = BreakLines(text, s, extents.X, size);
        float height = lines.Count * s.Font.LineHeight(size) * s.LineSpacing;
        // The 0.01 allowance keeps float rounding from rejecting text that fills the rectangle
        // exactly.
        if (height > extents.Y + 0.01f) return false;
        foreach (var l in lines) if (l.Width > extents.X + 0.01f) return false;
        return true;
    }

    private static TextLayoutResult LayoutAt(string text, TextSettings s, Vector2 extents, float size)
    {
        var font = s.Font;
        var lines = BreakLines(text, s, extents.X, size);
        float lineHeight = font.LineHeight(size) * s.LineSpacing;
        if (s.TruncateVertically)
        {
            // A height of 50 with lines of 20 keeps 2 lines; a rectangle shorter than one line
            // keeps none.
            int fit = Math.Max(0, (int)MathF.Floor((extents.Y + 0.01f) / lineHeight));
            if (fit < lines.Count) lines.RemoveRange(fit, lines.Count - fit);
        }
        // Measured after truncation, so alignment and the reported Size cover only the lines that
        // are kept.
        float blockHeight = lines.Count * lineHeight;
        // The anchor's factor shares out the spare height: 100 high, a block of 40 and a factor of
        // 0.5 give a top of 30. A block taller than the rectangle makes the spare height negative,
        // so the same factor moves it above the top edge.
        float top = (extents.Y - blockHeight) * s.Alignment.VerticalFromTop();
        // Space beyond ascent plus descent is split evenly above and below: line height 20, ascent
        // 12 and descent 4 put the baseline 14 below the line's top.
        float ascentInLine = (lineHeight - (font.Ascent(size) + font.Descent(size))) / 2 + font.Ascent(size);
        var glyphs = new List<PlacedGlyph>();
        float widest = 0;
        var runes = ToRunes(text);
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, length, width) = lines[li];
            widest = MathF.Max(widest, width);
            float x = (extents.X - width) * s.Alignment.Horizontal();
            float baseline = top + li * lineHeight + ascentInLine;
            // Kerning restarts on each line, as it does in BreakLines, so the pen agrees with the
            // measured widths.
            int prev = -1;
            for (int i = start; i < start + length; i++)
            {
                int cp = runes[i];
                if (cp is '\n' or '\r') continue;
                if (prev >= 0) x += font.Kerning(prev, cp, s.Style, size);
                // Whitespace moves the pen but yields no glyph, so Glyphs can be shorter than the
                // text.
                if (!Font.IsWhitespace(cp)) glyphs.Add(new PlacedGlyph(cp, i, x, baseline));
                x += font.Advance(cp, s.Style, size);
                prev = cp;
            }
        }
        return new TextLayoutResult
        {
            Text = text,
            FontSize = size,
            Glyphs = glyphs,
            Lines = lines,
            Size = new Vector2(widest, blockHeight),
        };
    }

    private static int[] ToRunes(string text)
    {
        // The char count is an upper bound, because surrogate pairs merge into one rune.
        var list = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    /// <summary>Breaks at newlines and, when wrapping, after spaces or before ideographs; splits words wider than a line.</summary>
    internal static List<(int Start, int Length, float Width)> BreakLines(string text, TextSettings s, float maxWidth, float size)
    {
        var runes = ToRunes(text);
        var lines = new List<(int, int, float)>();
        var font = s.Font;
        // A width of zero or less turns wrapping off instead of putting each rune on its own line.
        bool wrap = s.Wrap && maxWidth > 0;
        int lineStart = 0;
        float width = 0;
        int lastBreak = -1;        // index after which the line may break
        float widthAtBreak = 0;    // visible width up to that break
        int prev = -1;
        int i = 0;
        while (i < runes.Length)
        {
            int cp = runes[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i - lineStart, TrimmedWidth(runes, lineStart, i, font, s.Style, size)));
                i++;
                lineStart = i; width = 0; lastBreak = -1; prev = -1;
                continue;
            }
            if (cp == '\r') { i++; continue; }
            float adv = font.Advance(cp, s.Style, size) + (prev >= 0 ? font.Kerning(prev, cp, s.Style, size) : 0);
            bool space = cp is ' ' or '\t' or 0x3000 or 0x200B;
            // Spaces may hang past the edge and do not start a new line. Requiring i > lineStart
            // leaves at least one rune on every wrapped line, so the loop advances even when a
            // single glyph is wider than the rectangle.
            if (wrap && !space && width + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    // With advances of 10, no kerning and a width of 35, "aa bb" overflows at the
                    // first b (30 + 10). The line becomes start 0, length 3, width 20, and
                    // scanning resumes at index 3.
                    lines.Add((lineStart, lastBreak - lineStart + 1, widthAtBreak));
                    // Runes after the break are measured again as the start of the next line.
                    // Spaces skipped here belong to no line, while spaces after an explicit
                    // newline are kept.
                    i = lastBreak + 1;
                    while (i < runes.Length && runes[i] is ' ' or '\t') i++;
                }
                else
                {
                    lines.Add((lineStart, i - lineStart, width));
                }
                lineStart = i; width = 0; lastBreak = -1; prev = -1;
                continue;
            }
            if (space)
            {
                lastBreak = i;
                widthAtBreak = TrimmedWidth(runes, lineStart, i, font, s.Style, size);
            }
            else if (IsIdeograph(cp) && i > lineStart)
            {
                // The break falls before the ideograph, so the width so far is already the width
                // up to it.
                lastBreak = i - 1;
                widthAtBreak = width;
            }
            width += adv;
            prev = cp;
            i++;
        }
        // Empty text still gives one empty line, and a final newline adds an empty line after it:
        // "a\n" gives two lines.
        if (lineStart < runes.Length || lines.Count == 0 || (runes.Length > 0 && runes[^1] == '\n'))
            lines.Add((lineStart, runes.Length - lineStart, TrimmedWidth(runes, lineStart, runes.Length, font, s.Style, size)));
        return lines;
    }

    /// <summary>
    /// Measures the runes from start up to but not including end, leaving out trailing spaces, tabs
    /// and carriage returns; leading ones still count.
    /// </summary>
    private static float TrimmedWidth(int[] runes, int start, int end, Font font, FontStyle style, float size)
    {
        while (end > start && runes[end - 1] is ' ' or '\t' or '\r') end--;
        float w = 0;
        int prev = -1;
        for (int i = start; i < end; i++)
        {
            if (prev >= 0) w += font.Kerning(prev, runes[i], style, size);
            w += font.Advance(runes[i], style, size);
            prev = runes[i];
        }
        return w;
    }

    /// <summary>
    /// Covers kana, CJK ideographs and Hangul syllables, so Korean text may also break inside a
    /// word.
    /// </summary>
    private static bool IsIdeograph(int cp) =>
        cp is >= 0x3040 and <= 0x30FF or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xAC00 and <= 0xD7AF;
}
