/*
 * Turns a string into quads textured from a shared glyph atlas. Setters mark the label dirty, and
 * OnPopulateMesh then has TextLayout place the glyphs, fetches each one's bitmap at its on-screen
 * pixel size and records an index range per run of glyphs on the same atlas page. MainTexture,
 * Submeshes and LastLayout describe the latest mesh build, so they are current only after it. The
 * preferred sizes run their own measurements and leave that state alone.
 */
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;

namespace Zelvora.Engine.UI;

/// <summary>
/// A text label: font, size, style, colour, alignment, wrapping, best fit between a minimum and a
/// maximum size, and optional upper-casing. Glyphs are rasterized at the size they appear on the
/// window, for every codepoint the text uses.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    /// <summary>
    /// Codepoints already warned about, shared by the labels of the process and accessed under its
    /// own lock. Clearing it through the registered callback lets the warnings appear again.
    /// </summary>
    private static readonly HashSet<int> ReportedMissing = new();

    static Label() => ProcessState.Register(nameof(Label), () => { lock (ReportedMissing) ReportedMissing.Clear(); });
    private string _text = "";
    private Font? _font;
    private int _fontSize = 36;
    private FontStyle _style;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private bool _truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private float _lineSpacing = 1f;
    private bool _upperCase;
    /// <summary>
    /// Texture, first index and index count of each run, in drawing order. A page can occur more
    /// than once.
    /// </summary>
    private readonly List<(ITexture, int, int)> _submeshes = new();
    private ITexture _mainTexture = Texture2D.White;

    public string Text
    {
        get => _text;
        set
        {
            // Null becomes empty text, so the rest of the class can use _text without a check.
            value ??= "";
            if (_text == value) return;
            _text = value;
            ReportMissingGlyphs();
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The default font is looked up on first read and then kept in _font.
    /// </summary>
    public Font Font { get => _font ??= Font.Default; set { _font = value; SetVerticesDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    /// <summary>Wrap at the rectangle's width; off lets lines run past it.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; SetVerticesDirty(); } }
    /// <summary>Drop lines below the rectangle; off lets them run past it.</summary>
    public bool TruncateVertically { get => _truncate; set { _truncate = value; SetVerticesDirty(); } }
    public bool BestFit { get => _bestFit; set { _bestFit = value; SetVerticesDirty(); } }
    public int BestFitMinSize { get => _minSize; set { _minSize = Math.Max(1, value); SetVerticesDirty(); } }
    public int BestFitMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    public bool UpperCase { get => _upperCase; set { _upperCase = value; SetVerticesDirty(); } }

    /// <summary>The text as drawn (upper-cased when asked).</summary>
    public string DisplayText => TextLayout.Prepare(_text, _upperCase);

    /// <summary>The last layout (font size actually used, lines, glyph positions).</summary>
    public TextLayoutResult? LastLayout { get; private set; }

    public override ITexture MainTexture => _mainTexture;
    /// <summary>
    /// With one run or none, MainTexture alone describes the mesh, so no list is given.
    /// </summary>
    public override IReadOnlyList<(ITexture Texture, int IndexStart, int IndexCount)>? Submeshes => _submeshes.Count > 1 ? _submeshes : null;

    public Label()
    {
        RaycastTarget = false;
    }

    public TextSettings Settings => new()
    {
        Font = Font,
        FontSize = _fontSize,
        Style = _style,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        Wrap = _wrap,
        TruncateVertically = _truncate,
        BestFit = _bestFit,
        BestFitMinSize = _minSize,
        BestFitMaxSize = _maxSize,
        UpperCase = _upperCase,
    };

    /// <summary>Lays the text out in the current rectangle (headless; no drawing).</summary>
    public TextLayoutResult Measure() => TextLayout.Layout(_text, Settings, RectTransform.Rect.Size);

    protected override void OnPopulateMesh(VertexHelper vh, float pixelScale)
    {
        // Cleared before the early return, so text without glyphs leaves no ranges pointing into
        // an old mesh.
        _submeshes.Clear();
        var rect = RectTransform.Rect;
        var layout = TextLayout.Layout(_text, Settings, rect.Size);
        LastLayout = layout;
        if (layout.Glyphs.Count == 0) return;
        float ps = pixelScale <= 0 ? 1 : pixelScale;
        // Uses the layout's font size, which best fit may have changed. Size 20 at scale 1.33 is
        // 26.6, rounded to 27 pixels; unitsPerPixel is then 20/27, which takes out the rounding so
        // the text keeps its laid-out size.
        int pixelSize = Math.Max(1, (int)MathF.Round(layout.FontSize * ps));
        float unitsPerPixel = layout.FontSize / pixelSize; // glyph pixels back to label units
        var atlas = GlyphAtlas.Shared;
        Texture2D? currentPage = null;
        int rangeStart = 0;
        foreach (var g in layout.Glyphs)
        {
            var (face, glyph) = Font.Resolve(g.Codepoint, _style);
            var ag = atlas.Get(face, glyph, pixelSize);
            // A glyph without a bitmap gets no quad and does not break the current run.
            if (ag.IsEmpty) continue;
            // A page change closes the run before this glyph's quad is added. Pages A, A, B give
            // two ranges, and A, B, A give three.
            if (ag.Page != currentPage)
            {
                if (currentPage != null) _submeshes.Add((currentPage, rangeStart, vh.IndexCount - rangeStart));
                currentPage = ag.Page;
                rangeStart = vh.IndexCount;
            }
            float left = rect.XMin + g.X + ag.OffsetX * unitsPerPixel;
            // Baseline is measured down from the rectangle's top, and a negative OffsetY raises
            // the bitmap. With YMax 100, baseline 30, OffsetY -20 and one unit per pixel, the
            // baseline is at 70 and the top at 90.
            float top = rect.YMax - g.Baseline - ag.OffsetY * unitsPerPixel;
            float w = ag.PixelRect.Width * unitsPerPixel, h = ag.PixelRect.Height * unitsPerPixel;
            float ps2 = GlyphAtlas.PageSize;
            vh.AddQuad(new Rect(left, top - h, w, h),
                new Rect(ag.PixelRect.X / ps2, ag.PixelRect.Y / ps2, ag.PixelRect.Width / ps2, ag.PixelRect.Height / ps2), Color);
        }
        // The last run has no page change after it, so it is closed here.
        if (currentPage != null)
        {
            _submeshes.Add((currentPage, rangeStart, vh.IndexCount - rangeStart));
            _mainTexture = _submeshes[0].Item1;
        }
    }

    private void ReportMissingGlyphs()
    {
        if (_text.Length == 0) return;
        // Checks the text as drawn, since upper-casing can call for other codepoints. Add returns
        // true just the first time, which limits the log to one warning per codepoint.
        foreach (var cp in Font.MissingCodepoints(DisplayText))
            lock (ReportedMissing)
                if (ReportedMissing.Add(cp)) Log.Warning($"text: no shipped font has a glyph for U+{cp:X4}");
    }

    // ---- layout element: preferred width is the unwrapped text, preferred height the wrapped one ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    /// <summary>
    /// Measured at the set font size even with best fit on.
    /// </summary>
    public float PreferredWidth => TextLayout.PreferredWidth(DisplayText, Font, _fontSize, _style);
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    /// <summary>
    /// Needs the final width, because wrapping decides the number of lines. Best fit and truncation
    /// are off as they would tie the answer to the present height, and the quarter of MaxValue
    /// leaves room for sums without overflow.
    /// </summary>
    public float PreferredHeight => TextLayout.Layout(_text, Settings with { BestFit = false, TruncateVertically = false },
        new Vector2(RectTransform.Rect.Width, float.MaxValue / 4)).Size.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
