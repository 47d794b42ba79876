/*
 * Builds the meshes for UI sprites and raw textures. Property setters store a value and mark the
 * graphic dirty; the geometry is made when OnPopulateMesh runs against the current rectangle.
 * There Image chooses between one quad, a grid of up to nine quads, a cropped quad and a triangle
 * fan, while RawImage emits a single quad. Positions have y growing upwards but v grows downwards
 * from the texture's top row, so vertical mappings are flipped. Image also reports preferred
 * sizes, computed on read from its sprite.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour without one) drawn simple, 9-sliced or partly filled. Sliced
/// borders keep their size while the centre stretches.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;
    /// <summary>
    /// Kept at 0.01 or more by its setter, because the border sizes are divided by it.
    /// </summary>
    private float _ppuMultiplier = 1f;

    /// <summary>
    /// The preferred sizes depend on the sprite, so a change uses SetVerticesDirty instead of the
    /// SetMeshDirty that serves geometry-only settings.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0, 1); SetMeshDirty(); } }
    // Fill and aspect settings reshape the geometry only; no layout size reads them.
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetMeshDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetMeshDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetMeshDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetMeshDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetMeshDirty(); } }
    /// <summary>Scales the slice borders: borders are sprite pixels divided by pixels-per-unit times this.</summary>
    public float PixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }

    public override ITexture MainTexture => _sprite?.Texture ?? (ITexture)Texture2D.White;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        // With both anchors at one point, SizeDelta is the whole size and not an addition to a
        // stretched span.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = _sprite.NativeSize;
    }

    protected override void OnPopulateMesh(VertexHelper vh, float pixelScale)
    {
        var rect = RectTransform.Rect;
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image without a sprite or borders fails this guard and is drawn as one quad
            // by the default branch. Slicing gets the unfitted rectangle, so PreserveAspect has no
            // effect on it.
            case ImageType.Sliced when _sprite is { HasBorder: true }:
                Sliced(vh, rect, _sprite);
                break;
            case ImageType.Filled:
                Filled(vh, Fit(rect), uv);
                break;
            default:
                vh.AddQuad(Fit(rect), uv, Color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest rectangle with the sprite's aspect that fits inside, the pivot sharing
    /// out the spare room. A 200x100 sprite in a 100x100 rectangle has aspect 2 against 1, so h =
    /// 50, and a pivot.Y of 0.5 moves it up by 25. Heights of zero or less return the input, as
    /// both aspects divide by height.
    /// </summary>
    private Rect Fit(Rect rect)
    {
        if (!_preserveAspect || _sprite == null || _sprite.Rect.Height <= 0 || rect.Height <= 0) return rect;
        float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height, rectAspect = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private void Sliced(VertexHelper vh, Rect rect, Sprite sprite)
    {
        // Pixels per layout unit: a 12 pixel border with a product of 4 is 3 units wide, so a
        // larger multiplier gives thinner borders.
        float ppu = sprite.PixelsPerUnit * _ppuMultiplier;
        var b = sprite.Border; // left, bottom, right, top in pixels
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        // borders larger than the rectangle shrink together
        if (left + right > rect.Width && left + right > 0) { float k = rect.Width / (left + right); left *= k; right *= k; }
        // Borders of 30 and 10 in a height of 20 give k = 0.5, so they become 15 and 5 and the
        // middle row has no height left.
        if (bottom + top > rect.Height && bottom + top > 0) { float k = rect.Height / (bottom + top); bottom *= k; top *= k; }
        ReadOnlySpan<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        ReadOnlySpan<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        var uv = sprite.UvRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // The uv cuts use the unshrunk pixel borders, so a border squeezed on screen still shows
        // its full strip of the sprite.
        ReadOnlySpan<float> us = [uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        // texture rows run top-down: the bottom of the sprite has the larger v
        ReadOnlySpan<float> vs = [uv.YMax, uv.YMax - b.Y / th, uv.YMin + b.W / th, uv.YMin];
        for (int ix = 0; ix < 3; ix++)
        for (int iy = 0; iy < 3; iy++)
        {
            if (!_fillCenter && ix == 1 && iy == 1) continue;
            // A missing border or a squeezed-out centre gives a cell without area, which needs no
            // quad.
            if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
            var r = new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
            // vs falls as iy rises, so the cell's upper edge, vs[iy + 1], is the smaller v and
            // becomes the origin. With vs = 1, 0.75, 0.25, 0 the bottom row gets v 0.75 and height
            // 0.25.
            var u = new Rect(us[ix], vs[iy + 1], us[ix + 1] - us[ix], vs[iy] - vs[iy + 1]);
            vh.AddQuad(r, u, Color);
        }
    }

    private void Filled(VertexHelper vh, Rect rect, Rect uv)
    {
        if (_fillAmount <= 0) return;
        if (_fillMethod == FillMethod.Horizontal)
        {
            // Rectangle and uv are cut by the same fraction, which crops the sprite instead of
            // squeezing it: at 0.25 a 200 wide image draws 50 units showing a quarter of its uv
            // width. An origin other than 1 counts as left.
            float w = rect.Width * _fillAmount, uw = uv.Width * _fillAmount;
            var r = _fillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
            var u = _fillOrigin == 1 ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
            vh.AddQuad(r, u, Color);
            return;
        }
        if (_fillMethod == FillMethod.Vertical)
        {
            float h = rect.Height * _fillAmount, uh = uv.Height * _fillAmount;
            var r = _fillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
            // v runs top-down: filling from the bottom takes the lower part of the uv rectangle
            var u = _fillOrigin == 1 ? new Rect(uv.X, uv.Y, uv.Width, uh) : new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
            vh.AddQuad(r, u, Color);
            return;
        }
        Radial(vh, rect, uv);
    }

    private void Radial(VertexHelper vh, Rect rect, Rect uv)
    {
        var c = rect.Center;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        // Uv divides by the full width and height, so a rectangle without area must leave here.
        if (hw <= 0 || hh <= 0) return;
        // Angles are degrees counter-clockwise from the positive x axis. The mask wraps any origin
        // into 0 to 3, so 4 acts as 0.
        float start = (_fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        // Clockwise is negative. Origin 2 at amount 0.25 runs from 90 down to 0; in a square the
        // corner at 45 splits it, giving two triangles over the upper right quarter.
        float sweep = 360f * _fillAmount * (_fillClockwise ? -1 : 1);
        float end = start + sweep;
        // split the sweep at the rectangle's corners so every piece has a straight outer edge
        ReadOnlySpan<float> cornerAngles = [Deg(MathF.Atan2(hh, hw)), Deg(MathF.Atan2(hh, -hw)), Deg(MathF.Atan2(-hh, -hw)), Deg(MathF.Atan2(-hh, hw))];
        // start, end and at most five turns of each corner (a progress ring refills every frame: no heap)
        Span<float> cutBuffer = stackalloc float[2 + 4 * 5];
        int cutCount = 0;
        cutBuffer[cutCount++] = start;
        foreach (var baseAngle in cornerAngles)
        {
            // The sweep stays within -450 to 540 degrees, which two turns either way of each
            // corner angle cover.
            for (int k = -2; k <= 2; k++)
            {
                float a = baseAngle + 360 * k;
                // Strict comparisons keep out a corner that falls exactly on start or end, which
                // would add a triangle without area.
                if (sweep < 0 ? a < start && a > end : a > start && a < end) cutBuffer[cutCount++] = a;
            }
        }
        cutBuffer[cutCount++] = end;
        var cuts = cutBuffer[..cutCount];
        cuts.Sort();
        // Puts the cuts back in sweep order, from start to end, after the ascending sort.
        if (sweep < 0) cuts.Reverse();
        // Follows a ray from the centre to the outline. tx and ty are the distances to the
        // vertical and horizontal sides, and the nearer is hit first. For half sizes 100 and 50 at
        // 0 degrees, tx is 100 and ty is MaxValue, which avoids dividing by a near-zero component.
        Vector2 Edge(float deg)
        {
            float r = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.YMax - (p.Y - rect.Y) / rect.Height * uv.Height);
        int centre = vh.AddVert(c, Color, Uv(c));
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            var a = Edge(cuts[i]);
            var b = Edge(cuts[i + 1]);
            int ia = vh.AddVert(a, Color, Uv(a));
            int ib = vh.AddVert(b, Color, Uv(b));
            vh.AddTriangle(centre, ia, ib);
        }
    }

    private static float Deg(float rad) => rad * 180f / MathF.PI;

    // ---- layout element: the sprite's own size ----

    public void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing is cached in either pass, because the sizes below are worked out when read.
    /// </summary>
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    /// <summary>
    /// A sliced image prefers just its left and right borders, since its centre can stretch from
    /// nothing.
    /// </summary>
    public float PreferredWidth => _sprite == null ? 0 : _type == ImageType.Sliced ? (_sprite.Border.X + _sprite.Border.Z) / (_sprite.PixelsPerUnit * _ppuMultiplier) : _sprite.NativeSize.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite == null ? 0 : _type == ImageType.Sliced ? (_sprite.Border.Y + _sprite.Border.W) / (_sprite.PixelsPerUnit * _ppuMultiplier) : _sprite.NativeSize.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>A texture (or render target) drawn with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    private ITexture? _texture;
    /// <summary>
    /// Defaults to the whole texture.
    /// </summary>
    private Rect _uvRect = new(0, 0, 1, 1);

    public ITexture? Texture { get => _texture; set { _texture = value; SetMeshDirty(); } }
    /// <summary>UV rectangle, v measured from the texture's top row.</summary>
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetMeshDirty(); } }

    public override ITexture MainTexture => _texture ?? Texture2D.White;

    public void SetNativeSize()
    {
        if (_texture == null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        // Counts the texels shown, one unit each: a 256x128 texture with a uv width of 0.5 and
        // height of 1 becomes 128x128.
        RectTransform.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh, float pixelScale) =>
        vh.AddQuad(RectTransform.Rect, _uvRect, Color);
}
