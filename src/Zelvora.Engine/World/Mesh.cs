using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.World;

/// <summary>Which vertex streams of a mesh changed since the backend last uploaded it.</summary>
[Flags]
public enum MeshParts
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Uvs = 4,
    Colors = 8,
    Indices = 16,
    All = Positions | Normals | Uvs | Colors | Indices,
}

/// <summary>
/// A triangle mesh built on the CPU in board space (X right, Y up, Z up the picture; a face is
/// seen from the side where its corners run clockwise). UV (0, 0) is the bottom-left of a
/// texture. The backend uploads a mesh once and afterwards sends only the streams marked
/// changed; a change of vertex or index count uploads it again. Indices are 16-bit on the GPU,
/// so a mesh holds at most <see cref="MaxVertices"/> vertices.
/// </summary>
public sealed class Mesh : IDisposable
{
    public const int MaxVertices = 65535;

    private static readonly ReleasedIds Released = new();
    private static long _nextId;

    public Mesh(int vertexCount, int indexCount, string name = "") : this(vertexCount, indexCount, MeshParts.All, name)
    {
    }

    /// <summary>
    /// A mesh with only some vertex streams (positions and indices always): a stream left out
    /// takes no memory and the shader sees its default (white colour, up normal, UV zero).
    /// </summary>
    public Mesh(int vertexCount, int indexCount, MeshParts streams, string name = "")
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Streams = streams | MeshParts.Positions | MeshParts.Indices;
        Resize(vertexCount, indexCount);
    }

    /// <summary>The vertex streams the mesh carries.</summary>
    public MeshParts Streams { get; }

    /// <summary>
    /// False lets the backend drop the CPU copy once the mesh is on the GPU: for large meshes
    /// that never change again (merged static geometry). The counts and bounds stay readable.
    /// </summary>
    public bool KeepCpuCopy { get; set; } = true;

    /// <summary>The streams were handed to the GPU and dropped here.</summary>
    public bool CpuCopyReleased { get; private set; }

    public long Id { get; }
    public string Name { get; set; }
    public bool IsDisposed { get; private set; }

    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public Color32[] Colors { get; private set; } = [];

    /// <summary>Three per triangle, each below <see cref="VertexCount"/>.</summary>
    public ushort[] Indices { get; private set; } = [];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    /// <summary>The box around the vertices as of the last <see cref="ComputeBounds"/> (kept after a release).</summary>
    public Bounds? CachedBounds { get; private set; }

    /// <summary>Raised when the counts change: the backend uploads the whole mesh again.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Streams changed since the backend last took them (headless nobody takes them).</summary>
    public MeshParts Dirty { get; private set; } = MeshParts.All;

    /// <summary>Counts every change, for anything that caches derived data.</summary>
    public int Version { get; private set; }

    /// <summary>Gives the mesh new counts; every stream is reset (white vertices, up normals).</summary>
    public void Resize(int vertexCount, int indexCount)
    {
        if (vertexCount < 0 || vertexCount > MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(vertexCount), $"a mesh holds 0..{MaxVertices} vertices, not {vertexCount}");
        if (indexCount < 0 || indexCount % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(indexCount), $"index count {indexCount} is not whole triangles");
        Positions = new Vector3[vertexCount];
        Normals = (Streams & MeshParts.Normals) != 0 ? new Vector3[vertexCount] : [];
        Array.Fill(Normals, Vector3.UnitY);
        Uvs = (Streams & MeshParts.Uvs) != 0 ? new Vector2[vertexCount] : [];
        Colors = (Streams & MeshParts.Colors) != 0 ? new Color32[vertexCount] : [];
        Array.Fill(Colors, Color32.White);
        Indices = new ushort[indexCount];
        VertexCount = vertexCount;
        IndexCount = indexCount;
        CpuCopyReleased = false;
        CachedBounds = null;
        LayoutVersion++;
        MarkChanged(MeshParts.All);
    }

    /// <summary>Call after writing into the stream arrays in place.</summary>
    public void MarkChanged(MeshParts parts)
    {
        if (CpuCopyReleased) throw new InvalidOperationException($"mesh '{Name}' was released to the GPU and cannot change");
        Dirty |= parts & Streams;
        if ((parts & MeshParts.Positions) != 0) CachedBounds = null;
        Version++;
    }

    /// <summary>Called by a backend once the mesh is on the GPU and <see cref="KeepCpuCopy"/> is false.</summary>
    public void ReleaseCpuCopy()
    {
        if (KeepCpuCopy || CpuCopyReleased) return;
        CachedBounds ??= ComputeBounds();
        Positions = [];
        Normals = [];
        Uvs = [];
        Colors = [];
        Indices = [];
        CpuCopyReleased = true;
    }

    /// <summary>Hands the changed streams to the backend and clears them.</summary>
    public MeshParts TakeDirty()
    {
        var d = Dirty;
        Dirty = MeshParts.None;
        return d;
    }

    /// <summary>Checks that every index names a vertex (a broken index would read past the GPU buffer).</summary>
    public void Validate()
    {
        foreach (var i in Indices)
            if (i >= VertexCount) throw new InvalidOperationException($"mesh '{Name}': index {i} past {VertexCount} vertices");
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds ComputeBounds()
    {
        if (CpuCopyReleased) return CachedBounds ?? default;
        if (VertexCount == 0) return default;
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var bounds = Bounds.FromMinMax(min, max);
        CachedBounds = bounds;
        return bounds;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Released.Add(Id);
    }

    internal static void TakeReleased(List<long> into) => Released.TakeInto(into);

    public override string ToString() => $"Mesh('{Name}', {VertexCount} vertices, {TriangleCount} triangles)";
}
