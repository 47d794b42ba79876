using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>Colours a graphic's vertices from a bottom colour to a top colour (replacing its own colour).</summary>
public class VerticalGradientEffect : Component, IMeshModifier
{
    public Color _topColor = Color.White;
    public Color _bottomColor = Color.White;

    public Color TopColor { get => _topColor; set { _topColor = value; Refresh(); } }
    public Color BottomColor { get => _bottomColor; set { _bottomColor = value; Refresh(); } }

    /// <summary>Asks the graphic to build its geometry again, with the current colours.</summary>
    public void Refresh() => this.MarkUiDirty(UiDirty.Geometry);

    public void ModifyMesh(VertexHelper vh) => Grade(vh, ((RectTransform)Owner.Transform).Rect, vertical: true, _bottomColor, _topColor);

    /// <summary>Replaces every vertex colour by the 8-bit colour between two ends, by its place along the rectangle.</summary>
    internal static void Grade(VertexHelper vh, Rect rect, bool vertical, Color from, Color to)
    {
        float start = vertical ? rect.YMin : rect.XMin, length = vertical ? rect.Height : rect.Width;
        for (int i = 0; i < vh.VertexCount; i++)
        {
            var v = vh.GetVertex(i);
            float at = vertical ? v.Position.Y : v.Position.X;
            float t = length > 0 ? Math.Clamp((at - start) / length, 0, 1) : 0;
            v.Color = Color.Lerp(from, to, t).To8Bit();
            vh.SetVertex(i, v);
        }
    }
}

/// <summary>Colours a graphic's vertices from a left colour to a right colour.</summary>
public class HorizontalGradientEffect : Component, IMeshModifier
{
    public Color _rightColor = Color.White;
    public Color _leftColor = Color.White;

    public void Refresh() => this.MarkUiDirty(UiDirty.Geometry);

    public void ModifyMesh(VertexHelper vh) =>
        VerticalGradientEffect.Grade(vh, ((RectTransform)Owner.Transform).Rect, vertical: false, _leftColor, _rightColor);
}

/// <summary>
/// Makes a shorter panel's gradient continue a taller one's: with <see cref="up"/> it takes the
/// upper part of the source's colours, otherwise the lower part. Starts after the ordinary
/// components, so the source's colours are final.
/// </summary>
public class LerpedGradientSetter : Component
{
    public bool up;
    public VerticalGradientEffect? _gradientEffect;
    public VerticalGradientEffect? _gradientEffectSource;

    public override int ExecutionOrder => 100;

    protected override void Start()
    {
        if (_gradientEffect == null || _gradientEffectSource == null) return;
        float h = ((RectTransform)_gradientEffect.Owner.Transform).Rect.Height;
        float sourceHeight = ((RectTransform)_gradientEffectSource.Owner.Transform).Rect.Height;
        if (sourceHeight <= 0) return;
        float t = 1 - h / sourceHeight;
        var top = _gradientEffectSource._topColor;
        var bottom = _gradientEffectSource._bottomColor;
        if (up)
        {
            _gradientEffect._bottomColor = Color.Lerp(bottom, top, t);
            _gradientEffect._topColor = top;
        }
        else
        {
            _gradientEffect._topColor = Color.Lerp(top, bottom, t);
            _gradientEffect._bottomColor = bottom;
        }
        _gradientEffect.Refresh();
    }
}

/// <summary>Spins its object about the axis toward the viewer, <see cref="_speed"/> degrees a second.</summary>
public class Rotator : Component
{
    protected Transform _transform = null!;
    public float _speed = 180f;

    protected override void Awake() => _transform = Owner.Transform;

    protected override void Update()
    {
        // about (0, 0, -1): a positive speed turns clockwise on screen
        var step = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, -1), _speed * Time.DeltaTime * MathF.PI / 180f);
        _transform.LocalRotation = Quaternion.Normalize(_transform.LocalRotation * step);
    }
}

/// <summary>The spinner of loading indicators (a <see cref="Rotator"/> by another name in templates).</summary>
public class RotateLoader : Rotator
{
}

/// <summary>Shows one frame of a sprite sequence by a position 0..1, set at once or tweened.</summary>
public class SpriteAnimation : Component
{
    public Image? _image;
    public Sprite[] _captures = Array.Empty<Sprite>();
    private Tween? tween;
    public float timer;

    protected override void Start() => ShowFrame();

    /// <summary>The frame for a position: timer * (frames - 1), halves to the even neighbour.</summary>
    public static int FrameIndex(float timer, int frameCount) =>
        frameCount <= 0 ? -1 : Math.Clamp((int)MathF.Round(timer * (frameCount - 1), MidpointRounding.ToEven), 0, frameCount - 1);

    public void SetValueFast(float value)
    {
        timer = value;
        ShowFrame();
    }

    public void SetValueAnimated(float value, float duration)
    {
        tween?.Kill();
        tween = Tweens.To(() => timer, v => { timer = v; ShowFrame(); }, value, duration).SetTarget(this);
    }

    private void ShowFrame()
    {
        int index = FrameIndex(timer, _captures.Length);
        if (_image == null || index < 0) return;
        _image.Sprite = _captures[index];
        _image.SetNativeSize();
    }

    protected override void OnDestroy() => tween?.Kill();
}

/// <summary>
/// Rolls a graphic's geometry up beyond a vertical line, like paper round a rod: the part past
/// <see cref="Center"/> (on the side <see cref="Direction"/> points to) curls onto a cylinder of
/// <see cref="Radius"/>, foreshortened and shaded. Quads are cut into strips first so the curl is smooth.
/// </summary>
public class MeshBend : Component, IMeshModifier
{
    private float _center;

    /// <summary>Where the curl starts, in the graphic's local x.</summary>
    public float Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            this.MarkUiDirty(UiDirty.Geometry);
        }
    }

    /// <summary>+1 curls the part right of the centre, -1 the part left of it.</summary>
    public float Direction = 1;
    public float Radius = 40;
    public int Strips = 24;

    public void ModifyMesh(VertexHelper vh)
    {
        Subdivide(vh);
        for (int i = 0; i < vh.VertexCount; i++)
        {
            var v = vh.GetVertex(i);
            float d = (v.Position.X - _center) * Direction;
            if (d <= 0) continue;
            // round the front half of the rod; what lies beyond is wound up behind it
            float theta = MathF.Min(d / Math.Max(1, Radius), MathF.PI / 2);
            float x = _center + Direction * Radius * MathF.Sin(theta);
            float shade = 1 - 0.4f * (1 - MathF.Cos(theta));
            v.Position = new Vector2(x, v.Position.Y);
            v.Color = new Color(v.Color.R * shade, v.Color.G * shade, v.Color.B * shade, v.Color.A);
            vh.SetVertex(i, v);
        }
    }

    /// <summary>Cuts every quad (four vertices, two triangles) into vertical strips.</summary>
    private void Subdivide(VertexHelper vh)
    {
        int n = vh.VertexCount;
        if (n == 0 || n % 4 != 0 || vh.IndexCount != n / 4 * 6 || Strips < 2) return;
        if (vh.Indices[0] != 0 || vh.Indices[1] != 1 || vh.Indices[2] != 2) return;
        var quads = new UiVertex[n];
        for (int i = 0; i < n; i++) quads[i] = vh.GetVertex(i);
        vh.Clear();
        for (int q = 0; q < n; q += 4)
        {
            // quad corners as built: bottom-left, top-left, top-right, bottom-right
            UiVertex bl = quads[q], tl = quads[q + 1], tr = quads[q + 2], br = quads[q + 3];
            int first = vh.VertexCount;
            for (int s = 0; s <= Strips; s++)
            {
                float t = s / (float)Strips;
                var b = Mix(bl, br, t);
                var top = Mix(tl, tr, t);
                vh.AddVert(b.Position, b.Color, b.Uv);
                vh.AddVert(top.Position, top.Color, top.Uv);
            }
            for (int s = 0; s < Strips; s++)
            {
                int i0 = first + s * 2;
                vh.AddTriangle(i0, i0 + 1, i0 + 3);
                vh.AddTriangle(i0 + 3, i0 + 2, i0);
            }
        }
    }

    private static UiVertex Mix(UiVertex a, UiVertex b, float t) =>
        new(Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t), Color.LerpUnclamped(a.Color, b.Color, t));
}

/// <summary>
/// A paper scroll: two bends on its object roll the paper up on both sides of a flat window of
/// <see cref="gap"/> either way round <see cref="pos"/>, and the object follows <see cref="pos"/>
/// from its base position. An animation drives <see cref="pos"/>.
/// </summary>
public class Scroll : Component
{
    public float pos;
    public float gap = 0.5f;
    public Vector3 wpos;
    private MeshBend[]? bends;

    protected override void Start() => wpos = Position;

    // a UI object moves by its anchored position, which its layout keeps; a plain one by its local position
    private Vector3 Position
    {
        get => Owner.Transform is RectTransform rt ? new Vector3(rt.AnchoredPosition, 0) : Owner.Transform.LocalPosition;
        set
        {
            if (Owner.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(value.X, value.Y);
            else Owner.Transform.LocalPosition = value;
        }
    }

    protected override void Update()
    {
        if (bends == null)
        {
            var found = Owner.GetComponents<MeshBend>();
            if (found.Count < 2) return;
            bends = new[] { found[0], found[1] };
        }
        bends[1].Center = pos - gap;
        bends[0].Center = pos + gap;
        var p = Position;
        Position = new Vector3(wpos.X + pos, p.Y, p.Z);
    }
}
