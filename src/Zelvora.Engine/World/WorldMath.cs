using System.Numerics;

namespace Zelvora.Engine.World;

/// <summary>
/// Rotations and camera matrices of board space: left-handed, X right, Y up, Z forward (up the
/// picture when seen from above). Positive angles turn clockwise when looking along the axis.
/// </summary>
public static class WorldMath
{
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Euler angles in degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The rotation whose +Z looks along <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// A perspective projection of an eye space looking along +Z, to clip space with depth −1 at
    /// the near plane and +1 at the far plane (row vectors: clip = eye × P).
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        if (near <= 0 || far <= near) throw new ArgumentOutOfRangeException(nameof(near), $"planes {near}..{far}");
        float f = 1f / MathF.Tan(verticalFovDegrees * Deg2Rad / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>The inverse of a placement without scale: board space to eye space.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var view);
        return view;
    }

    public static Vector3 TransformDirection(Matrix4x4 m, Vector3 d) => Vector3.TransformNormal(d, m);
}
