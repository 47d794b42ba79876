using System.Numerics;
using Zelvora.Engine.World;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>
/// The one place where board space (left-handed, Z up the picture) becomes GL's right-handed
/// space: Z is negated. Models carry the mirror on their right, views on both sides and the
/// projection on its left, so p × model × view × projection lands on the same clip point in both
/// spaces and the screen shows what the board-space maths predicts. The mirror turns clockwise
/// fronts into GL's counter-clockwise ones as seen through it, so the cull sides swap too.
/// </summary>
internal static class RenderSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 Model(in Matrix4x4 board) => board * Mirror;

    public static Matrix4x4 View(in Matrix4x4 board) => Mirror * board * Mirror;

    public static Matrix4x4 Projection(in Matrix4x4 board) => Mirror * board;

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>raylib's matrices are column-vector ones: the transpose of ours, field for field.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// The GL face to cull, or null for none. Clip space is the same in both spaces, and there a
    /// board front winds clockwise on screen: GL calls that the back face.
    /// </summary>
    public static GlFace? CullFace(CullMode mode) => mode switch
    {
        CullMode.Back => GlFace.Front,
        CullMode.Front => GlFace.Back,
        _ => null,
    };

    public enum GlFace { Front = 0, Back = 1 }
}
