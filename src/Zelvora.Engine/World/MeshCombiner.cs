using System.Numerics;

namespace Zelvora.Engine.World;

/// <summary>
/// Merges placed copies of meshes into one mesh on the CPU: each copy's vertices moved by its
/// matrix (normals by the matrix's rotation and scale), its indices shifted past the copies
/// before it. One draw then stands for many objects.
/// </summary>
public static class MeshCombiner
{
    /// <summary>How many copies of a mesh fit one merged mesh under the vertex cap.</summary>
    public static int MaxCopies(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.VertexCount == 0 ? int.MaxValue : Mesh.MaxVertices / source.VertexCount;
    }

    /// <summary>
    /// One mesh holding a copy of <paramref name="source"/> per matrix, with the source's streams.
    /// Throws when the copies would pass <see cref="Mesh.MaxVertices"/>; split the batch first.
    /// </summary>
    public static Mesh Combine(Mesh source, ReadOnlySpan<Matrix4x4> placements, string name = "")
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.CpuCopyReleased) throw new InvalidOperationException($"mesh '{source.Name}' has no CPU copy to merge");
        long vertices = (long)source.VertexCount * placements.Length;
        if (vertices > Mesh.MaxVertices)
            throw new InvalidOperationException($"{placements.Length} copies of '{source.Name}' need {vertices} vertices; one mesh holds {Mesh.MaxVertices}");
        int nv = source.VertexCount, ni = source.IndexCount;
        var mesh = new Mesh((int)vertices, ni * placements.Length, source.Streams, name);
        bool normals = (source.Streams & MeshParts.Normals) != 0;
        bool uvs = (source.Streams & MeshParts.Uvs) != 0;
        bool colors = (source.Streams & MeshParts.Colors) != 0;
        for (int c = 0; c < placements.Length; c++)
        {
            var m = placements[c];
            int vBase = c * nv, iBase = c * ni;
            for (int v = 0; v < nv; v++) mesh.Positions[vBase + v] = Vector3.Transform(source.Positions[v], m);
            if (normals)
            {
                Matrix4x4.Invert(m, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                for (int v = 0; v < nv; v++)
                {
                    var n = Vector3.TransformNormal(source.Normals[v], nm);
                    mesh.Normals[vBase + v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                }
            }
            if (uvs) source.Uvs.AsSpan().CopyTo(mesh.Uvs.AsSpan(vBase));
            if (colors) source.Colors.AsSpan().CopyTo(mesh.Colors.AsSpan(vBase));
            for (int i = 0; i < ni; i++) mesh.Indices[iBase + i] = (ushort)(source.Indices[i] + vBase);
        }
        mesh.MarkChanged(MeshParts.All);
        mesh.ComputeBounds();
        return mesh;
    }
}
