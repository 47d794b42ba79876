using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.World;

public enum CameraClear
{
    /// <summary>Draw over what is there (a screen camera relies on the frame's own clear).</summary>
    Nothing,
    /// <summary>Clear colour and depth to <see cref="WorldCamera.BackgroundColor"/> first.</summary>
    SolidColor,
}

public enum CameraRenderMode
{
    EveryFrame,
    /// <summary>Draws only after <see cref="WorldCamera.Invalidate"/>: a target that caches a static scene.</summary>
    OnDemand,
}

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up. Put it on a child of a rig
/// object and move the rig. It draws into the window, or into <see cref="TargetTexture"/>.
/// Screen points are window pixels with y down, as the pointer reports them.
/// </summary>
public sealed class WorldCamera : Component
{
    private bool _needsRender = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearPlane { get; set; } = 0.1f;
    public float FarPlane { get; set; } = 1000f;

    /// <summary>Lower depths draw first.</summary>
    public int Depth { get; set; }

    /// <summary>Layers (bit per <see cref="MeshRenderer.Layer"/>) this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    public CameraClear ClearFlags { get; set; } = CameraClear.Nothing;
    public Color BackgroundColor { get; set; } = Color.Clear;

    public RenderTexture? TargetTexture { get; set; }

    public CameraRenderMode RenderMode { get; set; } = CameraRenderMode.EveryFrame;

    /// <summary>Drawn over the whole view after the clear, before the meshes: a layer another camera cached.</summary>
    public RenderTexture? Backdrop { get; set; }

    /// <summary>An on-demand camera also draws when its view, projection or target size changed since its last drawing.</summary>
    public bool RedrawWhenMoved { get; set; }

    /// <summary>
    /// An on-demand camera also draws once its view has settled: in the first frame whose view,
    /// projection and target size are those of the frame before but not those it last drew with.
    /// While the view keeps moving it does not draw; a camera showing its picture as
    /// <see cref="Backdrop"/> with it as <see cref="BackdropSource"/> moves and scales the picture meanwhile.
    /// </summary>
    public bool RedrawWhenSettled { get; set; }

    /// <summary>
    /// The camera that drew <see cref="Backdrop"/>. When this camera's view differs from the one
    /// the backdrop was drawn with, the backdrop is laid on the horizontal plane at
    /// <see cref="BackdropPlaneHeight"/> as the source camera saw it and drawn from this camera's
    /// view: exact for what lies on that plane, near for what stands a little above it.
    /// </summary>
    public WorldCamera? BackdropSource { get; set; }

    /// <summary>World height of the plane a moved backdrop is laid on.</summary>
    public float BackdropPlaneHeight { get; set; }

    private Matrix4x4 _drawnViewProjection;
    private Matrix4x4 _seenViewProjection;

    /// <summary>The view and projection of this camera's last drawing.</summary>
    public Matrix4x4 DrawnViewProjection => _drawnViewProjection;

    /// <summary>Asks an on-demand camera to draw in the next frame.</summary>
    public void Invalidate() => _needsRender = true;

    /// <summary>Drawings made by this camera so far.</summary>
    public int RenderCount { get; private set; }

    /// <summary>True when the renderer should draw this camera this frame (and takes the request).</summary>
    internal bool TakeRenderRequest()
    {
        bool draw = RenderMode == CameraRenderMode.EveryFrame || _needsRender;
        var viewProjection = ViewProjection;
        if (!draw && RedrawWhenMoved && viewProjection != _drawnViewProjection) draw = true;
        if (!draw && RedrawWhenSettled && !SameView(viewProjection, _drawnViewProjection) && SameView(viewProjection, _seenViewProjection)) draw = true;
        _seenViewProjection = viewProjection;
        if (!draw) return false;
        _needsRender = false;
        _drawnViewProjection = viewProjection;
        RenderCount++;
        return true;
    }

    /// <summary>
    /// Two views that show the same picture: equal up to rounding (a camera riding on another one
    /// with no offset of its own computes its matrices a few units in the last place apart).
    /// </summary>
    public static bool SameView(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                float x = a[r, c], y = b[r, c];
                if (MathF.Abs(x - y) > 1e-5f * MathF.Max(1, MathF.Max(MathF.Abs(x), MathF.Abs(y)))) return false;
            }
        return true;
    }

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, App.ScreenWidth);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, App.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    public Vector3 Position => Transform.WorldMatrix.Translation;

    public Quaternion Rotation
    {
        get
        {
            Matrix4x4.Decompose(Transform.WorldMatrix, out _, out var r, out _);
            return r;
        }
    }

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Decompose(Transform.WorldMatrix, out _, out var r, out var t);
            return WorldMath.View(t, r);
        }
    }

    public Matrix4x4 ProjectionMatrix => WorldMath.Perspective(FieldOfView, Aspect, NearPlane, FarPlane);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>The ray from the camera through a screen pixel (y down), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float nx = pixel.X / PixelWidth * 2 - 1;
        float ny = 1 - pixel.Y / PixelHeight * 2;
        Matrix4x4.Invert(ViewProjection, out var inv);
        var near = Unproject(new Vector4(nx, ny, -1, 1), inv);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inv);
        return new Ray(near, far - near);
    }

    /// <summary>
    /// A board point on screen: x and y in pixels (y down) and, as z, its distance in front of
    /// the camera along the view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        float x = (clip.X / w + 1) / 2 * PixelWidth;
        float y = (1 - clip.Y / w) / 2 * PixelHeight;
        return new Vector3(x, y, clip.W);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseViewProjection)
    {
        var p = Vector4.Transform(ndc, inverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    protected override void OnEnable() => WorldScene.For(Owner.World).Add(this);

    protected override void OnDisable() => WorldScene.For(Owner.World).Remove(this);
}
