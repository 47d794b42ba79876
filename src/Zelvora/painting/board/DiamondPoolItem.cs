using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;

/// <summary>
/// One diamond of the store: free (in a model's queue), placed (drawn loose, waiting for a
/// merge) or merged. A merged diamond is either a host, whose object draws the combined meshes
/// of up to <see cref="DiamondStore.BAKE_INSTANCE_MAX_COUNT"/> diamonds of its colour, or back
/// in the queue. Placed diamonds are plain records, not scene objects, so tens of thousands cost
/// little.
/// </summary>
public sealed class DiamondPoolItem
{
    internal DiamondPoolItem(int model) => Model = model;

    public int Model { get; }

    /// <summary>The colour record of the number the diamond was placed for.</summary>
    public ColorItemInfo? ItemInfo { get; internal set; }

    /// <summary>The diamond's placement in the world (tilt, spin and scale included).</summary>
    public Matrix4x4 World { get; internal set; }

    /// <summary>Where its shadow lies.</summary>
    public Matrix4x4 ShadowWorld { get; internal set; }

    /// <summary>The per-colour parent it was placed under.</summary>
    public Transform? Parent { get; internal set; }

    public Material? Material { get; internal set; }

    public bool Active { get; internal set; }

    /// <summary>For a host: its object and the combined mesh it draws (the shadows lie in the store's shadow sheets).</summary>
    public SceneObject? HostObject { get; internal set; }
    public Mesh? DiamondMesh { get; internal set; }

    /// <summary>Diamonds drawn by this host's combined mesh (its own included); 0 for a non-host.</summary>
    public int MergedCount { get; internal set; }
}
