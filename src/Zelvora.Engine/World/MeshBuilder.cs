using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.World;

/// <summary>
/// Collects vertices and triangles on the CPU and writes them into a <see cref="Mesh"/>. The
/// shapes face the clockwise side of board space (see <see cref="Mesh"/>).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// A quad from its four corners in order bottom-left, top-left, top-right, bottom-right as
    /// seen from its front; UVs run (0, 0) to (1, 1) from bottom-left to top-right.
    /// </summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Color32 color)
    {
        var n = Vector3.Normalize(Vector3.Cross(topLeft - bottomLeft, bottomRight - bottomLeft));
        AddQuad(bottomLeft, topLeft, topRight, bottomRight, n, Vector2.Zero, Vector2.One, color);
    }

    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 normal,
        Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int a = AddVertex(bottomLeft, normal, uvMin, color);
        int b = AddVertex(topLeft, normal, new Vector2(uvMin.X, uvMax.Y), color);
        int c = AddVertex(topRight, normal, uvMax, color);
        int d = AddVertex(bottomRight, normal, new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }

    /// <summary>A flat quad lying in the XZ plane at height y, facing up (+Y), seen from above.</summary>
    public void AddFlatQuad(Vector2 min, Vector2 max, float y, Color32 color, Vector2? uvMin = null, Vector2? uvMax = null) =>
        AddQuad(new Vector3(min.X, y, min.Y), new Vector3(min.X, y, max.Y), new Vector3(max.X, y, max.Y), new Vector3(max.X, y, min.Y),
            Vector3.UnitY, uvMin ?? Vector2.Zero, uvMax ?? Vector2.One, color);

    /// <summary>A box with its six faces outward.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color32 color)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // each face: bottom-left, top-left, top-right, bottom-right seen from outside
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);      // +Y
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);  // -Y
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);  // -Z (faces a viewer at -Z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);      // +Z
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);      // +X
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);  // -X
    }

    /// <summary>Copies the collected shape into a new mesh.</summary>
    public Mesh ToMesh(string name = "")
    {
        CheckFits();
        var mesh = new Mesh(VertexCount, IndexCount, name);
        WriteTo(mesh);
        return mesh;
    }

    /// <summary>Writes the shape into a mesh: in place when the counts match, else resized.</summary>
    public void WriteTo(Mesh mesh)
    {
        CheckFits();
        if (mesh.VertexCount != VertexCount || mesh.Indices.Length != IndexCount) mesh.Resize(VertexCount, IndexCount);
        _positions.CopyTo(mesh.Positions);
        _normals.CopyTo(mesh.Normals);
        _uvs.CopyTo(mesh.Uvs);
        _colors.CopyTo(mesh.Colors);
        for (int i = 0; i < _indices.Count; i++) mesh.Indices[i] = checked((ushort)_indices[i]);
        mesh.Validate();
        mesh.MarkChanged(MeshParts.All);
    }

    private void CheckFits()
    {
        if (VertexCount > Mesh.MaxVertices)
            throw new InvalidOperationException($"{VertexCount} vertices do not fit one mesh (at most {Mesh.MaxVertices}); split the shape");
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }
}
