using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.World;

/// <summary>
/// What one camera hands the backend: its matrices in board space (row vectors: clip = p × View
/// × Projection), its position, where it draws and how that is cleared.
/// </summary>
public readonly record struct WorldView(
    string CameraName,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    RenderTexture? Target,
    Color? ClearColor,
    int Width,
    int Height)
{
    /// <summary>A picture drawn over the whole view after the clear and before any mesh (a cached layer).</summary>
    public RenderTexture? Backdrop { get; init; }
}

/// <summary>
/// The 3D half of a backend. Everything it receives is in board space; the backend turns it into
/// its own space in one place. Between <see cref="BeginWorld"/> and <see cref="EndWorld"/> the
/// backend owns the depth, blend and cull state and hands it back as the 2D drawing expects.
/// </summary>
public interface IWorldGraphics
{
    void BeginWorld(in WorldView view);

    /// <summary>Draws a mesh with the state of its material's pass; <paramref name="model"/> is the object's world matrix.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model);

    void EndWorld();
}

/// <summary>One mesh drawn by a camera, as the headless backend keeps it.</summary>
public sealed record WorldDrawCall(string Camera, RenderPass Pass, Mesh Mesh, Material Material, Matrix4x4 Model, RenderTexture? Target)
{
    public int Triangles { get; } = Mesh.TriangleCount;
}
