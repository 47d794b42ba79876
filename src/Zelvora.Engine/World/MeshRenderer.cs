using Zelvora.Engine.Scene;

namespace Zelvora.Engine.World;

/// <summary>Draws a mesh with a material at its object's placement, for the cameras that see its layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>0..31; a camera draws the renderer when its culling mask has this bit.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"layer {value}");
    }
    private int _layer;

    /// <summary>
    /// When set, the mesh is drawn once per matrix (each placed in the object's space) instead of
    /// once: many loose copies without an object each.
    /// </summary>
    public List<System.Numerics.Matrix4x4>? Instances { get; set; }

    /// <summary>Ties transparent draws at the same depth; higher draws later.</summary>
    public int SortingOrder { get; set; }

    protected override void OnEnable() => WorldScene.For(Owner.World).Add(this);

    protected override void OnDisable() => WorldScene.For(Owner.World).Remove(this);
}

/// <summary>A box in its object's space that ray casts hit; the object's rotation and scale apply.</summary>
public sealed class BoxCollider : Component
{
    public System.Numerics.Vector3 Center { get; set; }
    public System.Numerics.Vector3 Size { get; set; } = System.Numerics.Vector3.One;

    /// <summary>0..31, tested against a ray cast's layer mask.</summary>
    public int Layer { get; set; }

    protected override void OnEnable() => WorldScene.For(Owner.World).Add(this);

    protected override void OnDisable() => WorldScene.For(Owner.World).Remove(this);
}
