/*
 * Builds a closed box-shaped grid mesh and hands it to the renderer on the same object. The first
 * enabling calls Build, which lays out vertices, stitches top, bottom and four walls, then has
 * RecalculateNormals derive the shading from the finished triangles. The component keeps the mesh
 * and disposes it when destroyed. Both static methods also work without a component.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;

/// <summary>
/// A block of sheet: a top and a bottom grid joined on their four borders, all red, built into
/// the object's renderer the first time the object becomes active.
/// </summary>
public sealed class PageBlock : Component
{
    /// <summary>
    /// These settings are read once, at the first enabling; changing them afterwards does not
    /// reshape the block.
    /// </summary>
    public int resolutionHeight = 6;
    public int resolutionWidth = 5;
    public int resolutionDepth = 1;
    public bool normalize = true;

    private bool _built;

    public Mesh? Mesh { get; private set; }

    protected override void OnEnable()
    {
        if (_built) return;
        _built = true;
        Mesh = Build(resolutionWidth, resolutionHeight, resolutionDepth, normalize);
        if (Owner.GetComponent<MeshRenderer>() is { } renderer)
        {
            // The renderer's previous mesh is disposed here, so it must not be shared with another
            // renderer.
            renderer.Mesh?.Dispose();
            renderer.Mesh = Mesh;
        }
    }

    protected override void OnDestroy() => Mesh?.Dispose();

    /// <summary>The block mesh: vertex layers for depth + 1 (the inner ones left at the origin), top first.</summary>
    public static Mesh Build(int rw, int rh, int depth, bool normalize)
    {
        rw = Math.Max(1, rw);
        rh = Math.Max(1, rh);
        depth = Math.Max(1, depth);
        // Normalising makes the longer side 1 long: a 5 by 6 grid gets cells of 1/6, so the block
        // is about 0.83 by 1, and 1/6 thick at depth 1.
        float u = normalize ? 1f / Math.Max(rw, rh) : 1f;
        int layer = (rw + 1) * (rh + 1);
        int bottom = depth * layer;
        // Top and bottom take rw * rh quads each and the walls one per border cell: 5 by 6 gives
        // 60 + 22 = 82 quads, 492 indices. The count must match the Quad calls below, which fill
        // the index array in sequence.
        int quads = 2 * rw * rh + 2 * (rw + rh);
        var mesh = new Mesh(layer * (depth + 1), quads * 6, "page-block");
        int V(int k, int j) => j * (rw + 1) + k;
        for (int j = 0; j <= rh; j++)
            for (int k = 0; k <= rw; k++)
            {
                mesh.Positions[V(k, j)] = new Vector3(u * k, 0, u * j);
                mesh.Positions[bottom + V(k, j)] = new Vector3(u * k, -u * depth, u * j);
                // The top uses the left half of the texture and the bottom the right half,
                // mirrored: at k = 0 they read 0 and 1, and at k = rw both meet at 0.5.
                mesh.Uvs[V(k, j)] = new Vector2(k / (2f * rw), j / (float)rh);
                mesh.Uvs[bottom + V(k, j)] = new Vector2(1 - k / (2f * rw), j / (float)rh);
            }
        Array.Fill(mesh.Colors, new Color32(255, 0, 0, 255));
        int i = 0;
        void Quad(int a, int b, int c, int d)
        {
            ushort[] q = [(ushort)a, (ushort)b, (ushort)c, (ushort)c, (ushort)d, (ushort)a];
            q.CopyTo(mesh.Indices, i);
            i += 6;
        }
        for (int j = 0; j < rh; j++)
            for (int k = 0; k < rw; k++)
            {
                Quad(V(k, j), V(k, j + 1), V(k + 1, j + 1), V(k + 1, j));
                // The corners run in the opposite order to the top's, so this face points down.
                Quad(bottom + V(k + 1, j), bottom + V(k + 1, j + 1), bottom + V(k, j + 1), bottom + V(k, j));
            }
        for (int k = 0; k < rw; k++)
        {
            // Walls reuse the border vertices of both grids, so normals there blend wall and sheet
            // and the edges shade as rounded.
            Quad(V(k + 1, 0), bottom + V(k + 1, 0), bottom + V(k, 0), V(k, 0));
            Quad(V(k, rh), bottom + V(k, rh), bottom + V(k + 1, rh), V(k + 1, rh));
        }
        for (int j = 0; j < rh; j++)
        {
            Quad(V(0, j), bottom + V(0, j), bottom + V(0, j + 1), V(0, j + 1));
            Quad(V(rw, j + 1), bottom + V(rw, j + 1), bottom + V(rw, j), V(rw, j));
        }
        RecalculateNormals(mesh);
        mesh.MarkChanged(MeshParts.All);
        return mesh;
    }

    /// <summary>Each vertex's normal: the sum of the faces around it, normalised.</summary>
    public static void RecalculateNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Array.Clear(mesh.Normals);
        for (int t = 0; t + 2 < mesh.IndexCount; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product keeps its length, twice the triangle's area, so larger faces weigh
            // more in the sum.
            var n = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            mesh.Normals[a] += n;
            mesh.Normals[b] += n;
            mesh.Normals[c] += n;
        }
        // Vertices in no triangle, such as the inner layers at depth above 1, sum to zero and get
        // straight up, since normalising zero would give NaN.
        for (int v = 0; v < mesh.VertexCount; v++)
            mesh.Normals[v] = mesh.Normals[v].LengthSquared() > 0 ? Vector3.Normalize(mesh.Normals[v]) : Vector3.UnitY;
    }
}
