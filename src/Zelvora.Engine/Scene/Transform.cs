using System.Numerics;

namespace Zelvora.Engine.Scene;

/// <summary>
/// The placement of a scene object: local position, rotation and scale under its parent. Every
/// object has exactly one; the UI layer uses a derived rectangle transform.
/// </summary>
public class Transform : Component
{
    // Virtual so a derived transform can notice writes (the UI layer caches matrices and layout).
    public virtual Vector3 LocalPosition { get; set; }
    public virtual Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public virtual Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? ParentTransform => Owner.Parent?.Transform;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => ParentTransform is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (ParentTransform is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv))
                LocalPosition = Vector3.Transform(value, inv);
            else
                LocalPosition = value;
        }
    }

    /// <summary>Called after the owner moved to another parent or sibling slot.</summary>
    protected internal virtual void OnHierarchyChanged() { }

    /// <summary>Called after a component of the owner (this transform included) was enabled or disabled.</summary>
    protected internal virtual void OnComponentStateChanged(Component component) { }
}
