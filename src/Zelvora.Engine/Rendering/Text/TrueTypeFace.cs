/*
 * Reads a TrueType file held in one byte array and answers from it on demand. Construction goes
 * through Load or FromBytes: it finds the tables, reads the head, hhea and maxp numbers and picks
 * one character map. After that, GlyphIndex turns a codepoint into a glyph index, which
 * AdvanceWidth, Kerning and GetOutline take as input. Results are in font units, so callers scale
 * by size / UnitsPerEm. Outlines are parsed anew on each call, while codepoint lookups are cached.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Zelvora.Engine.Rendering.Text;

/// <summary>One point of a glyph outline in font units; off-curve points are quadratic controls.</summary>
internal readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// A TrueType font file (glyf outlines) read in managed code: character map, horizontal metrics and
/// outlines. Enough to measure text without a GPU and to rasterize glyphs for the atlas.
/// </summary>
public sealed class TrueTypeFace
{
    private readonly byte[] _data;
    /// <summary>
    /// Absolute byte offsets into _data, except _cmapFormat, which is 4 or 12 and selects the
    /// lookup. _kern is -1 when the font has no such table.
    /// </summary>
    private readonly int _glyf, _loca, _hmtx, _cmapSubtable, _cmapFormat, _kern;
    private readonly bool _longLoca;
    private readonly int _numberOfHMetrics;
    /// <summary>
    /// Codepoint to glyph index, filled by GlyphIndex. Misses are stored too, as 0, so an absent
    /// codepoint is searched for once.
    /// </summary>
    private readonly Dictionary<int, int> _glyphCache = new();

    private TrueTypeFace(byte[] data, string name)
    {
        // _data and Name must be set before ReadTableDirectory runs, because it reads through
        // _data and puts Name in its error messages.
        _data = data;
        Name = name;
        var tables = ReadTableDirectory();
        int Need(string tag) => tables.TryGetValue(tag, out var off) ? off : throw new InvalidDataException($"font '{name}' has no '{tag}' table");
        int head = Need("head"), hhea = Need("hhea"), maxp = Need("maxp"), cmap = Need("cmap");
        _hmtx = Need("hmtx");
        _loca = Need("loca");
        _glyf = Need("glyf");
        _kern = tables.TryGetValue("kern", out var k) ? k : -1;
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException($"font '{name}': unitsPerEm is 0");
        // Chooses how GlyphOffset reads loca: 32-bit byte offsets when nonzero, 16-bit halved
        // offsets when zero.
        _longLoca = I16(head + 50) != 0;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        (_cmapSubtable, _cmapFormat) = PickCmap(cmap);
        if (_cmapSubtable < 0) throw new InvalidDataException($"font '{name}' has no Unicode character map");
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    /// <summary>The largest font file read (whole CJK fonts take some 20 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static TrueTypeFace Load(string path) => FromBytes(IO.RegularFile.ReadAllBytesOrThrow(path, MaxFileBytes), Path.GetFileNameWithoutExtension(path));

    public static TrueTypeFace FromBytes(byte[] data, string name = "font")
    {
        // A read past the end of the data surfaces as one of these two exceptions and becomes
        // InvalidDataException, the type Font.LoadFromAssets catches to go on without a fallback
        // face. The constructor's own InvalidDataException passes through unchanged.
        try
        {
            return new TrueTypeFace(data, name);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"font '{name}' is truncated or malformed", e);
        }
    }

    /// <summary>Glyph index of a codepoint; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        // An index past the font's glyph count is treated as the missing glyph.
        if (g >= GlyphCount) g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        if (_numberOfHMetrics == 0) return 0;
        // Glyphs beyond the last full entry share its advance: with 3 entries, glyph 7 uses entry
        // 2. An entry takes 4 bytes, the advance first.
        int i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>Pair kerning from the classic 'kern' table, in font units (0 when there is none).</summary>
    public int Kerning(int left, int right)
    {
        if (_kern < 0 || U16(_kern + 2) < 1) return 0;
        int sub = _kern + 4;
        // Only the first subtable is consulted, and only if it is version 0, format 0 (the high
        // byte) and horizontal (bit 0).
        if (U16(sub) != 0 || (U16(sub + 4) & 0xFF00) != 0 || (U16(sub + 4) & 1) == 0) return 0;
        int n = U16(sub + 6);
        // Pairs are sorted by left glyph, then right, so both fit one search key: left 36 and
        // right 57 give 36 * 65536 + 57 = 2359353. Each pair takes 6 bytes, with the kerning value
        // in the last two.
        uint key = ((uint)left << 16) | (uint)right;
        int lo = 0, hi = n - 1, pairs = sub + 14;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            uint k = U32(pairs + mid * 6);
            if (k == key) return I16(pairs + mid * 6 + 4);
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        return 0;
    }

    /// <summary>The glyph's contours in font units (y up), composites flattened.</summary>
    internal List<OutlinePoint[]> GetOutline(int glyph)
    {
        var contours = new List<OutlinePoint[]>();
        AppendOutline(glyph, Matrix3x2.Identity, contours, 0);
        return contours;
    }

    private void AppendOutline(int glyph, Matrix3x2 m, List<OutlinePoint[]> contours, int depth)
    {
        // The depth limit ends the recursion for composites that refer to themselves, directly or
        // in a loop.
        if (depth > 8 || glyph >= GlyphCount) return;
        int start = GlyphOffset(glyph), end = GlyphOffset(glyph + 1);
        // Equal offsets mark a glyph without an outline, such as a space. The list stays empty and
        // GlyphRasterizer returns its empty bitmap.
        if (end <= start) return;
        int p = _glyf + start;
        // A negative contour count marks a composite. The count and the bounding box fill the
        // first 10 bytes, so the body starts at p + 10.
        int nContours = I16(p);
        if (nContours >= 0) ReadSimple(p, nContours, m, contours);
        else ReadComposite(p + 10, m, contours, depth);
    }

    private void ReadSimple(int p, int nContours, Matrix3x2 m, List<OutlinePoint[]> contours)
    {
        if (nContours == 0) return;
        var ends = new int[nContours];
        for (int i = 0; i < nContours; i++) ends[i] = U16(p + 10 + i * 2);
        // Each entry is the index of a contour's last point, so ends of 3 and 7 mean 8 points in
        // two contours of 4.
        int nPoints = ends[^1] + 1;
        int q = p + 10 + nContours * 2;
        q += 2 + U16(q); // skip instructions
        var flags = new byte[nPoints];
        for (int i = 0; i < nPoints;)
        {
            byte f = _data[q++];
            flags[i++] = f;
            // Bit 8 means the next byte counts further copies of this flag: a repeat of 3 fills
            // four entries in all. The bound on i keeps a long repeat inside the array.
            if ((f & 8) != 0)
            {
                int repeat = _data[q++];
                while (repeat-- > 0 && i < nPoints) flags[i++] = f;
            }
        }
        var xs = new int[nPoints];
        var ys = new int[nPoints];
        // Coordinates are stored as differences from the previous point, all x values before all y
        // values, so v is a running sum.
        int v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            // Bit 2 means a one-byte distance whose sign is bit 16: a byte of 40 adds 40 when the
            // bit is set and subtracts 40 when clear. Without bit 2, a set bit 16 repeats the
            // previous x and takes no bytes; otherwise a signed 16-bit difference follows.
            if ((f & 2) != 0) { int d = _data[q++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += I16(q); q += 2; }
            xs[i] = v;
        }
        // The sum restarts for y, but q carries on, since the y data begins where the x data
        // ended.
        v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = _data[q++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += I16(q); q += 2; }
            ys[i] = v;
        }
        int first = 0;
        foreach (var last in ends)
        {
            // Contour ends must rise and stay within the points; at the first that does not,
            // reading stops and the contours already added are kept.
            if (last < first || last >= nPoints) break;
            var contour = new OutlinePoint[last - first + 1];
            for (int i = first; i <= last; i++)
            {
                var t = Vector2.Transform(new Vector2(xs[i], ys[i]), m);
                contour[i - first] = new OutlinePoint(t.X, t.Y, (flags[i] & 1) != 0);
            }
            contours.Add(contour);
            first = last + 1;
        }
    }

    private void ReadComposite(int q, Matrix3x2 m, List<OutlinePoint[]> contours, int depth)
    {
        while (true)
        {
            int flags = U16(q), glyph = U16(q + 2);
            q += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes. q must advance by the size actually
            // read, as the scale values follow directly.
            if ((flags & 1) != 0) { dx = I16(q); dy = I16(q + 2); q += 4; }
            else { dx = (sbyte)_data[q]; dy = (sbyte)_data[q + 1]; q += 2; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point matching is not used by the shipped fonts
            float a = 1, b = 0, c = 0, d = 1;
            // At most one scale form follows: one factor for both axes, one per axis, or a full
            // 2x2 matrix.
            if ((flags & 8) != 0) { a = d = F2Dot14(q); q += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(q); d = F2Dot14(q + 2); q += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(q); b = F2Dot14(q + 2); c = F2Dot14(q + 4); d = F2Dot14(q + 6); q += 8; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vectors are rows here, so the component's own transform applies first and the
            // parent's second: an offset of 100 inside a parent scaled by 0.5 lands at 50.
            AppendOutline(glyph, local * m, contours, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// The short form stores half the byte offset, so a stored 150 means 300. AppendOutline also
    /// asks for glyph + 1, whose offset is where the glyph's data ends.
    /// </summary>
    private int GlyphOffset(int glyph) => _longLoca ? (int)U32(_loca + glyph * 4) : U16(_loca + glyph * 2) * 2;

    private Dictionary<string, int> ReadTableDirectory()
    {
        uint version = U32(0);
        if (version == 0x74746366) throw new InvalidDataException($"font '{Name}' is a collection; ship a single .ttf");
        if (version == 0x4F54544F) throw new InvalidDataException($"font '{Name}' has CFF outlines; ship a TrueType (glyf) font");
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException($"'{Name}' is not a TrueType font");
        int n = U16(4);
        var tables = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            // Records of 16 bytes follow a 12-byte header, with the tag first and the offset from
            // the file's start at byte 8. If a tag occurs twice, the later record wins.
            int r = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(_data, r, 4);
            tables[tag] = (int)U32(r + 8);
        }
        return tables;
    }

    private (int Offset, int Format) PickCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + i * 8;
            int platform = U16(r), encoding = U16(r + 2);
            int off = cmap + (int)U32(r + 4);
            int format = U16(off);
            // Lower ranks win, and the first subtable wins a tie. Format 12 comes before format 4
            // because it reaches codepoints above 0xFFFF. If nothing matches, the offset stays -1
            // and the constructor rejects the font.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = off; bestFormat = format; }
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int t = _cmapSubtable;
        int segX2 = U16(t + 6);
        // Four parallel arrays of segX2 bytes each; the extra 2 skips a padding word after the end
        // codes.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = I16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            // The sum wraps at 16 bits: codepoint 65 with a delta of -36 gives glyph 29.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // A nonzero range is a byte distance from its own position in the file, hence rangeAt
            // in the sum. A 0 found there stays the missing glyph and gets no delta.
            int g = U16(rangeAt + range + (cp - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookupFormat12(int cp)
    {
        int t = _cmapSubtable;
        int n = (int)U32(t + 12);
        int lo = 0, hi = n - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            // Groups take 12 bytes: first codepoint, last codepoint, and the first one's glyph. In
            // a group starting at 0x4E00 with glyph 500, 0x4E02 gives 502.
            int g = t + 16 + mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)cp - start));
        }
        return 0;
    }

    /// <summary>
    /// Font data is big-endian. AsSpan throws ArgumentOutOfRangeException when the bytes run past
    /// the array, which FromBytes relies on to detect truncated files.
    /// </summary>
    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(o, 2));
    private short I16(int o) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(o, 4));
    /// <summary>
    /// Signed fixed point with 14 fraction bits: 8192 reads as 0.5.
    /// </summary>
    private float F2Dot14(int o) => I16(o) / 16384f;
}
