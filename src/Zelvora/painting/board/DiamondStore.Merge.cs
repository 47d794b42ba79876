using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

// Merging placed diamonds into hosts that draw up to BAKE_INSTANCE_MAX_COUNT of a colour with one combined mesh.
public sealed partial class DiamondStore
{
    /// <summary>
    /// Merges the placed diamonds of every model that has at least <see cref="DIAMOND_POOL_COUNT"/>:
    /// per colour, in order of first placement, every 200 diamonds (fewer when the model's mesh
    /// would pass the vertex cap) become one host drawing one combined diamond mesh and one
    /// combined shadow mesh; the others go back to the free queue.
    /// </summary>
    public void BakeInstances()
    {
        if (!_isPoolCreate) return;
        bool merged = false;
        for (int k = 0; k < _models.Count; k++)
        {
            var placed = _instPool[k];
            if (placed.Count < DIAMOND_POOL_COUNT) continue;
            int perHost = PerHost(k);
            var groups = new Dictionary<Color, List<(DiamondPoolItem Host, List<DiamondPoolItem> Batch)>>();
            var order = new List<Color>();
            foreach (var d in placed)
            {
                var colour = d.ItemInfo!.DiamandColor;
                if (!groups.TryGetValue(colour, out var hosts))
                {
                    groups[colour] = hosts = new List<(DiamondPoolItem, List<DiamondPoolItem>)>();
                    order.Add(colour);
                }
                if (hosts.Count == 0 || hosts[^1].Batch.Count > perHost - 1)
                    hosts.Add((d, new List<DiamondPoolItem>(BAKE_INSTANCE_MAX_COUNT)));
                hosts[^1].Batch.Add(d);
                if (!ReferenceEquals(hosts[^1].Host, d))
                {
                    d.Active = false;
                    d.Parent = null;
                    _waitPool[d.Model].Enqueue(d);
                }
            }
            var sheet = new ShadowWriter(this, placed.Count);
            foreach (var d in placed) sheet.Add(d.ShadowWorld.Translation);
            sheet.Finish();
            placed.Clear();
            foreach (var colour in order)
                foreach (var (host, batch) in groups[colour])
                {
                    MakeHost(host, batch, k, GetColorMaterial(colour));
                    _combineInstances.Add(host);
                }
            merged = true;
        }
        if (!merged) return;
        _looseDirty = true;
        Changed();
    }

    private void MakeHost(DiamondPoolItem host, List<DiamondPoolItem> batch, int model, Material material)
    {
        var diamonds = new Matrix4x4[batch.Count];
        for (int i = 0; i < batch.Count; i++) diamonds[i] = batch[i].World;
        var mesh = MeshCombiner.Combine(_models.Diamond(model), diamonds, "diamonds");
        HostDraws(host, mesh, material, batch.Count);
    }

    // merged meshes never change: the GPU copy is the only one kept
    private void HostDraws(DiamondPoolItem host, Mesh mesh, Material material, int count)
    {
        mesh.KeepCpuCopy = false;
        host.DiamondMesh = mesh;
        host.Material = material;
        host.MergedCount = count;
        host.Active = true;
        var o = new SceneObject("Host");
        o.SetParent(_diamondsContainer);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Layer = Layer;
        host.HostObject = o;
    }

    private int PerHost(int model) =>
        Math.Min(BAKE_INSTANCE_MAX_COUNT, Math.Min(MeshCombiner.MaxCopies(_models.Diamond(model)), MeshCombiner.MaxCopies(_models.Shadow)));
}
