using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>The render layers of the board: what a cached board camera draws and what the screen camera draws live.</summary>
public static class BoardLayers
{
    /// <summary>Things that move or blink: the pen, covers, frames, numbers and highlights.</summary>
    public const int Live = 0;

    /// <summary>Things that change only now and then: the board plane, the diamonds, the picture overlay.</summary>
    public const int Static = 1;

    /// <summary>A zone cover while it peels or hints (and its frame): live, and left out of the finished picture's screenshot.</summary>
    public const int Covers = 2;

    /// <summary>The covers and frames at rest: drawn into the cached board over the static layer, left out of the screenshot.</summary>
    public const int CachedCovers = 3;

    public const int ScreenshotMask = ~(1 << Covers | 1 << CachedCovers);

    public const int LiveMask = ~(1 << Static | 1 << CachedCovers);
    public const int StaticMask = 1 << Static;
    public const int CachedCoversMask = 1 << CachedCovers;
}

/// <summary>
/// The diamond models: low-poly cut gems of one cell's size, positions only (the gem shader
/// finds each facet's normal itself), and one soft shadow quad shared by all of them.
/// </summary>
public sealed class DiamondModels : IDisposable
{
    /// <summary>How far a diamond's shadow falls from its cell (x, z), away from the light.</summary>
    public static readonly Vector2 ShadowShift = new(0.025f, -0.035f);

    /// <summary>Height of the shadows over the board plane.</summary>
    public const float ShadowHeight = 0.004f;

    private readonly Mesh[] _diamonds;

    public DiamondModels(float cell = BoardPlane.CellSpacing, int count = 3) : this(Gems(cell, count), cell)
    {
    }

    private DiamondModels(Mesh[] diamonds, float cell)
    {
        _diamonds = diamonds;
        Shadow = ShadowQuad(cell * 0.58f);
        ShadowTexture = BlobTexture(32);
        ShadowMaterial = new Material(Shaders.Textured, "diamond-shadow") { Pass = RenderPass.Shadow, Cull = CullMode.Off };
        ShadowMaterial.MainTexture = ShadowTexture;
        ShadowMaterial.Color = new Color(0.1f, 0.12f, 0.2f, 0.42f);
        GemMaterial = new Material(BoardShaders.FacetGem, "diamond");
    }

    /// <summary>Models of the given meshes (a test's odd shapes).</summary>
    public static DiamondModels Of(params Mesh[] diamonds) => new(diamonds, BoardPlane.CellSpacing);

    // a round brilliant, a hexagon and an octagon with a wider table
    private static Mesh[] Gems(float cell, int count)
    {
        var gems = new Mesh[Math.Max(1, count)];
        int[] sides = [8, 6, 8];
        float[] tables = [0.56f, 0.6f, 0.68f];
        for (int m = 0; m < gems.Length; m++)
            gems[m] = Gem(cell * 0.47f, sides[m % sides.Length], tables[m % tables.Length], m % 3 == 2 ? MathF.PI / 8 : 0, "diamond-" + m);
        return gems;
    }

    public int Count => _diamonds.Length;

    public Mesh Diamond(int model) => _diamonds[Math.Clamp(model, 0, _diamonds.Length - 1)];

    public Mesh Shadow { get; }

    public Texture2D ShadowTexture { get; }

    public Material ShadowMaterial { get; }

    /// <summary>The template every colour material copies.</summary>
    public Material GemMaterial { get; }

    /// <summary>
    /// A gem lying on the board: a flat table on a crown that slopes down to the girdle, the
    /// girdle a little above the board. Its corners are shared between facets, so it holds
    /// 2 × sides vertices.
    /// </summary>
    public static Mesh Gem(float radius, int sides, float table, float turn, string name)
    {
        float girdle = 0.02f, top = radius * 0.62f;
        var mesh = new Mesh(sides * 2, (sides - 2 + sides * 2) * 3, MeshParts.Positions | MeshParts.Indices, name);
        for (int i = 0; i < sides; i++)
        {
            float a = turn + i * MathF.Tau / sides;
            // the table ring is turned half a facet: the crown reads as kites, not flat bands
            float b = a + MathF.PI / sides;
            mesh.Positions[i] = new Vector3(MathF.Cos(b) * radius * table, top, MathF.Sin(b) * radius * table);
            mesh.Positions[sides + i] = new Vector3(MathF.Cos(a) * radius, girdle, MathF.Sin(a) * radius);
        }
        int k = 0;
        void Tri(int p, int q, int r)
        {
            mesh.Indices[k++] = (ushort)p;
            mesh.Indices[k++] = (ushort)q;
            mesh.Indices[k++] = (ushort)r;
        }
        // faces run clockwise seen from above (the board's front side); angles grow anticlockwise
        for (int i = 1; i < sides - 1; i++) Tri(0, i + 1, i);
        for (int i = 0; i < sides; i++)
        {
            int t0 = i, t1 = (i + 1) % sides, g0 = sides + i, g1 = sides + (i + 1) % sides;
            Tri(t0, g1, g0);
            Tri(t0, t1, g1);
        }
        mesh.MarkChanged(MeshParts.All);
        return mesh;
    }

    private static Mesh ShadowQuad(float half)
    {
        var mesh = new Mesh(4, 6, MeshParts.Positions | MeshParts.Uvs | MeshParts.Indices, "diamond-shadow");
        mesh.Positions[0] = new Vector3(-half, 0, -half);
        mesh.Positions[1] = new Vector3(-half, 0, half);
        mesh.Positions[2] = new Vector3(half, 0, half);
        mesh.Positions[3] = new Vector3(half, 0, -half);
        mesh.Uvs[0] = new Vector2(0, 0);
        mesh.Uvs[1] = new Vector2(0, 1);
        mesh.Uvs[2] = new Vector2(1, 1);
        mesh.Uvs[3] = new Vector2(1, 0);
        ushort[] idx = [0, 1, 2, 2, 3, 0];
        idx.CopyTo(mesh.Indices, 0);
        mesh.MarkChanged(MeshParts.All);
        return mesh;
    }

    /// <summary>A round soft blob: white, alpha falling off from the middle.</summary>
    public static Texture2D BlobTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "diamond-shadow", Filter = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        foreach (var m in _diamonds) m.Dispose();
        Shadow.Dispose();
        ShadowTexture.Dispose();
    }
}
