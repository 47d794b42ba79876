using System.Numerics;
using Zelvora.Engine.World;

/// <summary>
/// A sheet that rolls up from its near right corner around a cylinder: one amount from 0 (flat)
/// to 0.08 (rolled far across), reshaping a grid mesh of the sheet's size in place.
/// </summary>
public sealed class PageCurl : IDisposable
{
    public const int Segments = 14;

    private float _amount;
    private Vector2 _size = Vector2.One;

    public PageCurl()
    {
        int n = Segments + 1;
        Mesh = new Mesh(n * n, Segments * Segments * 6, MeshParts.Positions | MeshParts.Uvs | MeshParts.Indices, "page-curl");
        int k = 0;
        for (int j = 0; j < Segments; j++)
            for (int i = 0; i < Segments; i++)
            {
                int a = j * n + i, b = a + n, c = b + 1, d = a + 1;
                ushort[] quad = [(ushort)a, (ushort)b, (ushort)c, (ushort)c, (ushort)d, (ushort)a];
                quad.CopyTo(Mesh.Indices, k);
                k += 6;
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) Mesh.Uvs[j * n + i] = new Vector2(i / (float)Segments, j / (float)Segments);
        Reshape();
    }

    public Mesh Mesh { get; }

    /// <summary>The sheet's size in world units (x across, z up the board), its pivot at the left edge's middle.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Reshape();
        }
    }

    /// <summary>The curl: setting it reshapes the sheet.</summary>
    public float Amount
    {
        get => _amount;
        set
        {
            _amount = Math.Max(0, value);
            Reshape();
        }
    }

    /// <summary>Overwrites the stored amount without reshaping.</summary>
    public void Store(float amount) => _amount = amount;

    private void Reshape()
    {
        int n = Segments + 1;
        float w = _size.X, h = _size.Y;
        var corner = new Vector2(w, -h / 2);
        var toward = Vector2.Normalize(new Vector2(-w, h));
        float diagonal = MathF.Sqrt(w * w + h * h);
        float p = Math.Clamp(_amount / GroupViewItem.CurlFull, 0, 1.2f);
        float fold = p * p * diagonal * 0.7f;
        float radius = MathF.Max(0.05f, MathF.Min(w, h) * (0.06f + 0.1f * p));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var flat = new Vector2(i / (float)Segments * w, (j / (float)Segments - 0.5f) * h);
                float s = Vector2.Dot(flat - corner, toward);
                var across = flat - corner - toward * s;
                float y = 0, along = s;
                if (s < fold)
                {
                    float a = fold - s;
                    float theta = a / radius;
                    if (theta < MathF.PI)
                    {
                        along = fold - radius * MathF.Sin(theta);
                        y = radius * (1 - MathF.Cos(theta));
                    }
                    else
                    {
                        along = fold + (a - MathF.PI * radius);
                        y = 2 * radius;
                    }
                }
                var q = corner + toward * along + across;
                Mesh.Positions[j * n + i] = new Vector3(q.X, y + 0.002f, q.Y);
            }
        Mesh.MarkChanged(MeshParts.Positions);
    }

    public void Dispose() => Mesh.Dispose();
}
