/*
 * Packs the shadows of merged diamonds as quads into shared sheet meshes, each drawn by its own
 * renderer under the container. A merge or restore creates a ShadowWriter with its shadow total,
 * calls Add once per diamond, then Finish, without which the last sheet's positions are not marked
 * changed. NewShadowSheet lists each sheet in _shadowSheets, through which ResetPool and Dispose
 * release it.
 */
using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;

// The merged diamonds' shadows: quads written into shared sheets, a new sheet whenever one is full.
public sealed partial class DiamondStore
{
    private Vector2[]? _sheetUvs;
    private ushort[]? _sheetIndices;

    /// <summary>Writes shadow quads into fresh sheets, a new sheet whenever one is full.</summary>
    private struct ShadowWriter(DiamondStore store, int total)
    {
        private Mesh? _sheet;
        private Vector3[] _positions = [];
        /// <summary>
        /// _left counts shadows not yet given room in a sheet: a total of 2000 opens sheets of 1769
        /// and then 231 quads, so Add must not run more than total times.
        /// </summary>
        private int _filled, _left = total;

        public void Add(Vector3 at)
        {
            if (_sheet == null || _filled == _sheet.VertexCount / 4) Open();
            var quad = store._models.Shadow.Positions;
            int v = _filled++ * 4;
            _positions[v] = quad[0] + at;
            _positions[v + 1] = quad[1] + at;
            _positions[v + 2] = quad[2] + at;
            _positions[v + 3] = quad[3] + at;
        }

        private void Open()
        {
            Finish();
            int n = Math.Min(_left, ShadowsPerSheet);
            _left -= n;
            _filled = 0;
            _sheet = store.NewShadowSheet(n);
            _positions = _sheet.Positions;
        }

        public readonly void Finish() => _sheet?.MarkChanged(MeshParts.Positions);
    }

    private Mesh NewShadowSheet(int count)
    {
        // Quad c uses only vertices 4c to 4c + 3, so one full-size pattern serves shorter sheets
        // by its start; its highest index, 7075, fits a ushort.
        if (_sheetUvs == null)
        {
            var q = _models.Shadow;
            _sheetUvs = new Vector2[ShadowsPerSheet * 4];
            _sheetIndices = new ushort[ShadowsPerSheet * 6];
            for (int c = 0; c < ShadowsPerSheet; c++)
            {
                q.Uvs.AsSpan().CopyTo(_sheetUvs.AsSpan(c * 4));
                for (int i = 0; i < 6; i++) _sheetIndices[c * 6 + i] = (ushort)(q.Indices[i] + c * 4);
            }
        }
        var mesh = new Mesh(count * 4, count * 6, MeshParts.Positions | MeshParts.Uvs | MeshParts.Indices, "diamond-shadows") { KeepCpuCopy = false };
        _sheetUvs.AsSpan(0, count * 4).CopyTo(mesh.Uvs);
        _sheetIndices.AsSpan(0, count * 6).CopyTo(mesh.Indices);
        var o = new SceneObject("ShadowSheet");
        o.SetParent(_diamondsContainer);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = _models.ShadowMaterial;
        r.Layer = Layer;
        _shadowSheets.Add((mesh, o));
        return mesh;
    }

    /// <summary>
    /// The height ignores position.Y, and the shift's Y component moves the shadow along world z.
    /// </summary>
    private static Matrix4x4 ShadowAt(Vector3 position) =>
        Matrix4x4.CreateTranslation(position.X + DiamondModels.ShadowShift.X, DiamondModels.ShadowHeight, position.Z + DiamondModels.ShadowShift.Y);
}
