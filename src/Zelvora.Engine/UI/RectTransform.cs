using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>Components that want to hear when their rectangle's size changed.</summary>
public interface IRectSizeListener
{
    void OnRectSizeChanged();
}

/// <summary>
/// The placement of a UI object: anchors (fractions of the parent's rectangle), a pivot, an
/// anchored position and a size delta, giving a rectangle computed from the parent's. Y points up.
/// The local position of the base transform follows the anchored layout (and a local position set
/// from outside moves the anchored position by the same amount). Create UI objects with
/// <c>new SceneObject(name, new RectTransform())</c>.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _valid;
    private Rect _rect;
    private Vector3 _writtenLocal;
    private Vector2? _notifiedSize;
    // LocalToWorld as of a UiChanges.Transforms stamp, and the last inverse taken
    private Matrix3x2 _world;
    private long _worldStamp = -1;
    private Matrix3x2 _inverseOf, _inverse;
    private bool _inverseKnown, _inverseOk;

    /// <summary>Raised (during the frame's UI pass) after the rectangle's size changed.</summary>
    public event Action<RectTransform>? SizeChanged;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 AnchoredPosition
    {
        get { SyncExternalMove(); return _anchoredPosition; }
        set { SyncExternalMove(); Set(ref _anchoredPosition, value); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get { EnsureValid(); return _rect; }
    }

    /// <summary>Size of the rectangle (width, height).</summary>
    public Vector2 Size => Rect.Size;

    // Writes from outside (tweens of the plain transform) move matrices and what layout reads.
    public override Vector3 LocalPosition
    {
        get => base.LocalPosition;
        set
        {
            bool changed = base.LocalPosition != value;
            base.LocalPosition = value;
            if (changed) UiChanges.TransformChanged();
        }
    }

    public override Vector3 LocalScale
    {
        get => base.LocalScale;
        set
        {
            bool changed = base.LocalScale != value;
            base.LocalScale = value;
            if (changed) UiChanges.TransformChanged();
        }
    }

    public override Quaternion LocalRotation
    {
        get => base.LocalRotation;
        set
        {
            bool changed = base.LocalRotation != value;
            base.LocalRotation = value;
            if (changed) UiChanges.RotationChanged();
        }
    }

    /// <summary>Rotation about the axis toward the viewer, in degrees (anticlockwise positive).</summary>
    public float LocalRotationZ
    {
        get
        {
            var q = LocalRotation;
            return MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Sets a stretch-free size along one axis (0 x, 1 y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRectSize();
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no offsets).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each), with a size and an offset from it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The matrix from this rectangle's local space to UI world space (window pixels, y up).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            // Kept while no rectangle or transform changed anywhere; a chain through a plain
            // transform (whose moves are not tracked) is recomputed every time.
            long stamp = UiChanges.Transforms;
            if (_worldStamp == stamp) return _world;
            EnsureValid();
            var local = LocalMatrix2D();
            var parent = Owner.Parent?.Transform;
            Matrix3x2 m;
            bool keep = true;
            if (parent is RectTransform prt)
            {
                m = local * prt.LocalToWorld;
                keep = prt._worldStamp == stamp;
            }
            else if (parent != null)
            {
                m = local * ToMatrix2D(parent);
                keep = false;
            }
            else m = local;
            if (keep)
            {
                _world = m;
                _worldStamp = stamp;
            }
            return m;
        }
    }

    /// <summary>The four corners in UI world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The four corners into a span of (at least) four, in the order of <see cref="GetWorldCorners()"/>.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>A window point (pixels, y down) in this rectangle's local space; false when the matrix cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var world = new Vector2(screen.X, App.ScreenHeight - screen.Y);
        var m = LocalToWorld;
        if (!_inverseKnown || m != _inverseOf)
        {
            _inverseOk = Matrix3x2.Invert(m, out _inverse);
            _inverseOf = m;
            _inverseKnown = true;
        }
        if (!_inverseOk) { local = default; return false; }
        local = Vector2.Transform(world, _inverse);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    /// <summary>The bounding box of this rectangle in window pixels (y down).</summary>
    public Rect ScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        float minX = Min(c[0].X, c[1].X, c[2].X, c[3].X), maxX = Max(c[0].X, c[1].X, c[2].X, c[3].X);
        float minY = Min(c[0].Y, c[1].Y, c[2].Y, c[3].Y), maxY = Max(c[0].Y, c[1].Y, c[2].Y, c[3].Y);
        float h = App.ScreenHeight;
        return new Rect(minX, h - maxY, maxX - minX, maxY - minY);
    }

    // Minimum and maximum as the sequence operators take them (a NaN wins the minimum, the maximum skips NaNs).
    private static float Min(float a, float b, float c, float d)
    {
        ReadOnlySpan<float> xs = [a, b, c, d];
        float v = xs[0];
        if (float.IsNaN(v)) return v;
        for (int i = 1; i < xs.Length; i++)
        {
            if (xs[i] < v) v = xs[i];
            else if (float.IsNaN(xs[i])) return xs[i];
        }
        return v;
    }

    private static float Max(float a, float b, float c, float d)
    {
        ReadOnlySpan<float> xs = [a, b, c, d];
        int i = 0;
        float v = xs[0];
        while (float.IsNaN(v))
        {
            if (++i == xs.Length) return v;
            v = xs[i];
        }
        for (i++; i < xs.Length; i++)
            if (xs[i] > v) v = xs[i];
        return v;
    }

    // ---- computation ----

    internal static Matrix3x2 ToMatrix2D(Transform t)
    {
        if (t is RectTransform rt) return rt.LocalToWorld;
        var m = t.WorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    private Matrix3x2 LocalMatrix2D()
    {
        var s = LocalScale;
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(LocalRotationZ * MathF.PI / 180f) *
               Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
    }

    private Vector2 ParentRectSize() => Owner.Parent?.Transform is RectTransform p ? p.Rect.Size : Vector2.Zero;

    private void EnsureValid()
    {
        SyncExternalMove();
        if (_valid) return;
        var parentRect = Owner.Parent?.Transform is RectTransform p ? p.Rect : default;
        var aMin = parentRect.Min + _anchorMin * parentRect.Size;
        var aMax = parentRect.Min + _anchorMax * parentRect.Size;
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _valid = true;
        _writtenLocal = new Vector3(pivotPos, LocalPosition.Z);
        // the rectangle's own placement: whatever made it stale was counted as a change already
        base.LocalPosition = _writtenLocal;
    }

    /// <summary>A local position written from outside (tweens of the plain transform) moves the anchored position.</summary>
    private void SyncExternalMove()
    {
        if (!_valid) return;
        var lp = LocalPosition;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y) return;
        _anchoredPosition += new Vector2(lp.X - _writtenLocal.X, lp.Y - _writtenLocal.Y);
        _writtenLocal = lp;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiChanges.TransformChanged();
        MarkDirty();
    }

    internal void MarkDirty()
    {
        if (!_valid) return; // descendants of a stale node are stale already
        _valid = false;
        if (OwnerOrNull == null) return;
        // by index: a foreach over the read-only list would box its enumerator at every move
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Transform is RectTransform rt) rt.MarkDirty();
    }

    protected internal override void OnHierarchyChanged()
    {
        UiChanges.TransformChanged();
        _valid = true; // force the walk even if this node was stale
        MarkDirty();
    }

    /// <summary>Activity and enabled components decide what is laid out; a mesh effect coming or going reshapes the graphics.</summary>
    protected internal override void OnComponentStateChanged(Component component)
    {
        UiChanges.LayoutChanged();
        if (component is not IMeshModifier || OwnerOrNull is not { } owner) return;
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g) g.SetVerticesDirty();
    }

    /// <summary>Raises the size notification when the size differs from the last one told.</summary>
    internal void NotifyIfResized()
    {
        var size = Rect.Size;
        if (_notifiedSize is { } last && Vector2.DistanceSquared(last, size) < 1e-8f) return;
        bool first = _notifiedSize == null;
        _notifiedSize = size;
        if (first) return;
        SizeChanged?.Invoke(this);
        using var components = new ListSnapshot<Component>(Owner.Components);
        foreach (var c in components.Items)
            if (c is IRectSizeListener l && c.IsActiveAndEnabled) l.OnRectSizeChanged();
    }

    public override string ToString() => $"RectTransform({Owner.Name}, {Rect})";
}
