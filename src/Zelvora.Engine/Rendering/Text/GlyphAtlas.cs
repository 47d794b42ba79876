/*
 * Rasterizes a glyph the first time it is requested and returns its stored place on a texture page
 * from then on. On a miss, Get passes the bitmap from GlyphRasterizer to Pack, which fills the
 * last page left to right in rows and opens another page when the bitmap does not fit. The shelf
 * fields describe that last page alone, so earlier pages receive no more glyphs.
 */
using System.Runtime.CompilerServices;

namespace Zelvora.Engine.Rendering.Text;

/// <summary>Where one rasterized glyph lies in the atlas.</summary>
public readonly record struct AtlasGlyph(Texture2D? Page, Rect PixelRect, int OffsetX, int OffsetY)
{
    public bool IsEmpty => Page == null;
}

/// <summary>
/// Rasterized glyphs packed on shelves into alpha-only pages, keyed by face, glyph and pixel size.
/// Pages are textures like any other: the backend uploads a page again after new glyphs arrive.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    public const int MaxPixelSize = 256;
    private const int Padding = 1;

    private readonly Dictionary<(int Face, int Glyph, int Size), AtlasGlyph> _glyphs = new();
    private readonly List<Texture2D> _pages = new();
    private readonly ConditionalWeakTable<TrueTypeFace, object> _faceIds = new();
    private int _nextFaceId;
    private int _shelfX, _shelfY, _shelfHeight;

    public static GlyphAtlas Shared { get; } = new();

    public IReadOnlyList<Texture2D> Pages => _pages;
    public int GlyphCount => _glyphs.Count;

    public AtlasGlyph Get(TrueTypeFace face, int glyph, int pixelSize)
    {
        // Clamping comes before the key is built, so a request for 300 shares the entry of 256.
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = (FaceId(face), glyph, pixelSize);
        if (_glyphs.TryGetValue(key, out var g)) return g;
        var bitmap = GlyphRasterizer.Rasterize(face, glyph, pixelSize);
        g = bitmap.Width == 0 ? default : Pack(bitmap);
        // Empty results are stored too, so a space or an oversized glyph is not rasterized again.
        _glyphs[key] = g;
        return g;
    }

    private AtlasGlyph Pack(GlyphBitmap bitmap)
    {
        int w = bitmap.Width + Padding, h = bitmap.Height + Padding;
        if (w + Padding > PageSize || h + Padding > PageSize) return default;
        if (_pages.Count == 0 || _shelfX + w > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_pages.Count == 0 || _shelfY + h > PageSize)
        {
            _pages.Add(new Texture2D(PageSize, PageSize, TextureFormat.Alpha8) { Name = $"glyphs{_pages.Count}", Filter = FilterMode.Bilinear });
            _shelfX = _shelfY = _shelfHeight = 0;
        }
        var page = _pages[^1];
        int x = _shelfX + Padding, y = _shelfY + Padding;
        // Alpha8 holds one byte per pixel, so pixel offsets serve as byte offsets: row 0 at x 1, y
        // 1 starts at 1025.
        for (int row = 0; row < bitmap.Height; row++)
            Buffer.BlockCopy(bitmap.Coverage, row * bitmap.Width, page.Pixels, (y + row) * PageSize + x, bitmap.Width);
        page.Apply();
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return new AtlasGlyph(page, new Rect(x, y, bitmap.Width, bitmap.Height), bitmap.OffsetX, bitmap.OffsetY);
    }

    private int FaceId(TrueTypeFace face)
    {
        if (_faceIds.TryGetValue(face, out var id)) return (int)id;
        // Ids are not reused and the weak table does not keep a face alive, so a new face cannot
        // pick up the glyphs of a collected one.
        int n = ++_nextFaceId;
        _faceIds.Add(face, n);
        return n;
    }
}
