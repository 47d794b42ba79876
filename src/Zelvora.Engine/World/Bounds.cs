using System.Numerics;

namespace Zelvora.Engine.World;

/// <summary>An axis-aligned box by centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, (max - min) / 2);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Slab test: the ray parameter of the first point on the box (0 when the origin is inside)
    /// and the outward normal of the face entered, or false when the ray misses.
    /// </summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisIn = -1;
        float signIn = 0;
        var min = Min;
        var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) { distance = 0; normal = default; return false; }
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tMin) { tMin = t1; axisIn = axis; signIn = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { distance = 0; normal = default; return false; }
        }
        if (tMax < 0) { distance = 0; normal = default; return false; }
        if (tMin < 0 || axisIn < 0)
        {
            distance = 0;
            normal = -Vector3.Normalize(direction);
            return true;
        }
        distance = tMin;
        normal = Vector3.Zero;
        normal = axisIn switch
        {
            0 => new Vector3(signIn, 0, 0),
            1 => new Vector3(0, signIn, 0),
            _ => new Vector3(0, 0, signIn),
        };
        return true;
    }
}

/// <summary>A half line in board space; the direction is unit length.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
