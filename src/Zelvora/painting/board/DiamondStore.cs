using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// One diamond of the store: free (in a model's queue), placed (drawn loose, waiting for a
/// merge) or merged. A merged diamond is either a host, whose object draws the combined meshes
/// of up to <see cref="DiamondStore.BAKE_INSTANCE_MAX_COUNT"/> diamonds of its colour, or back
/// in the queue. Placed diamonds are plain records, not scene objects, so tens of thousands cost
/// little.
/// </summary>
public sealed class DiamondPoolItem
{
    internal DiamondPoolItem(int model) => Model = model;

    public int Model { get; }

    /// <summary>The colour record of the number the diamond was placed for.</summary>
    public ColorItemInfo? ItemInfo { get; internal set; }

    /// <summary>The diamond's placement in the world (tilt, spin and scale included).</summary>
    public Matrix4x4 World { get; internal set; }

    /// <summary>Where its shadow lies.</summary>
    public Matrix4x4 ShadowWorld { get; internal set; }

    /// <summary>The per-colour parent it was placed under.</summary>
    public Transform? Parent { get; internal set; }

    public Material? Material { get; internal set; }

    public bool Active { get; internal set; }

    /// <summary>For a host: its object and the combined mesh it draws (the shadows lie in the store's shadow sheets).</summary>
    public SceneObject? HostObject { get; internal set; }
    public Mesh? DiamondMesh { get; internal set; }

    /// <summary>Diamonds drawn by this host's combined mesh (its own included); 0 for a non-host.</summary>
    public int MergedCount { get; internal set; }
}

/// <summary>
/// The pen's diamond store: free diamonds pooled per model, one material per diamond colour with
/// its gloss set by the colour's darkness, and the merge of placed diamonds, colour by colour,
/// into combined meshes that each draw up to 200 of them with one call.
/// </summary>
/// <remarks>
/// Every shadow shares one material and is drawn after the opaque gems without writing depth, so
/// the shadows of one merge go into shared sheets of up to <see cref="ShadowsPerSheet"/> quads
/// instead of one mesh per host: a finished board draws one call per host plus one per sheet.
/// </remarks>
public sealed class DiamondStore : IDisposable
{
    /// <summary>
    /// Most shadows in one sheet: few enough that the sheet's position array stays a small-object
    /// allocation (a large one would bring a full collection after a few boards).
    /// </summary>
    public const int ShadowsPerSheet = (85_000 - 64) / (4 * 12);

    /// <summary>Steps of the random spin: the gem is turned ahead of time once per step and model.</summary>
    public const int SpinSteps = 64;

    /// <summary>Diamonds made per model in advance, the cap of a free queue at reset, and the least number of placed diamonds of a model a merge takes.</summary>
    public const int DIAMOND_POOL_COUNT = 20;

    /// <summary>Most diamonds in one combined mesh.</summary>
    public const int BAKE_INSTANCE_MAX_COUNT = 200;

    /// <summary>Tilt of every placed diamond toward the camera, in degrees.</summary>
    public float toCamera = 14.75f;

    public float RotateRange = 5;
    public float ScaleRangeMin = 1;
    public float ScaleRangeMax = 1;

    private readonly DiamondModels _models;
    private readonly SceneObject _diamondsContainer;
    private readonly Dictionary<int, List<DiamondPoolItem>> _instPool = new();
    private readonly Dictionary<int, Queue<DiamondPoolItem>> _waitPool = new();
    private readonly List<DiamondPoolItem> _combineInstances = new();
    private readonly List<(Mesh Mesh, SceneObject Object)> _shadowSheets = new();
    private Vector3[][]? _spun;
    private float _spunTilt = float.NaN, _spunRange = float.NaN;
    private ushort[]?[] _gemIndices = [];
    private Vector2[]? _sheetUvs;
    private ushort[]? _sheetIndices;
    private readonly Dictionary<Color, Material> _materialsPool = new();
    private readonly Dictionary<(int Model, Material Material), MeshRenderer> _loose = new();
    private readonly MeshRenderer _looseShadows;
    private readonly Random _random;
    private bool _isPoolCreate;
    private bool _looseDirty;

    public DiamondStore(SceneObject container, DiamondModels models, Random? random = null)
    {
        _diamondsContainer = container;
        _models = models;
        _random = random ?? new Random();
        var shadows = new SceneObject("LooseShadows");
        shadows.SetParent(container);
        _looseShadows = shadows.AddComponent<MeshRenderer>();
        _looseShadows.Mesh = models.Shadow;
        _looseShadows.Material = models.ShadowMaterial;
        _looseShadows.Layer = Layer;
        _looseShadows.Instances = new List<Matrix4x4>();
    }

    /// <summary>The render layer the diamonds draw on.</summary>
    public int Layer { get; init; } = BoardLayers.Static;

    /// <summary>The pen's current colour material per model (what <see cref="ColoredNodeByPen"/> uses).</summary>
    public Func<int, Material?> CurrentMaterial { get; set; } = _ => null;

    /// <summary>Raised when what the diamonds draw changed (a cached board redraws).</summary>
    public event Action Changed = delegate { };

    public int ModelCount => _models.Count;

    public IReadOnlyList<DiamondPoolItem> Placed(int model) => _instPool.TryGetValue(model, out var l) ? l : [];

    public int FreeCount(int model) => _waitPool.TryGetValue(model, out var q) ? q.Count : 0;

    public IReadOnlyList<DiamondPoolItem> Hosts => _combineInstances;

    /// <summary>Diamond objects made since the store was built (a sign of pooling working).</summary>
    public int Created { get; private set; }

    /// <summary>Diamond objects let go at a reset because the queue was full.</summary>
    public int Destroyed { get; private set; }

    /// <summary>The shadow sheets of the merged diamonds.</summary>
    public IEnumerable<Mesh> ShadowSheets => _shadowSheets.Select(s => s.Mesh);

    /// <summary>Separate draws the diamonds need now: one per host and shadow sheet, two per loose diamond.</summary>
    public int DrawCalls
    {
        get
        {
            int loose = 0;
            foreach (var l in _instPool.Values) loose += l.Count;
            return _combineInstances.Count + _shadowSheets.Count + loose * 2;
        }
    }

    /// <summary>Fills the pool once: <see cref="DIAMOND_POOL_COUNT"/> free diamonds per model.</summary>
    public void CreatePool()
    {
        if (_isPoolCreate) return;
        for (int m = 0; m < _models.Count; m++)
        {
            _instPool[m] = new List<DiamondPoolItem>(DIAMOND_POOL_COUNT);
            var queue = new Queue<DiamondPoolItem>(DIAMOND_POOL_COUNT);
            for (int i = 0; i < DIAMOND_POOL_COUNT; i++) queue.Enqueue(NewItem(m));
            _waitPool[m] = queue;
        }
        _isPoolCreate = true;
    }

    private DiamondPoolItem NewItem(int model)
    {
        Created++;
        return new DiamondPoolItem(model);
    }

    /// <summary>A diamond of the model, registered as placed; a free one when there is one, else a new one.</summary>
    public DiamondPoolItem GetInstance(int modelIndex, Transform? parent, ColorItemInfo itemInfo)
    {
        CreatePool();
        modelIndex = Math.Clamp(modelIndex, 0, _models.Count - 1);
        DiamondPoolItem item;
        if (_waitPool[modelIndex].Count == 0)
        {
            item = NewItem(modelIndex);
            item.Parent = parent;
        }
        else
        {
            item = _waitPool[modelIndex].Dequeue();
            item.Material = CurrentMaterial(modelIndex);
        }
        item.ItemInfo = itemInfo;
        _instPool[modelIndex].Add(item);
        return item;
    }

    /// <summary>Restores one diamond with its colour's material (a cell finished on an earlier visit).</summary>
    public DiamondPoolItem ColoredNode(Transform? parent, Vector3 position, ColorItemInfo itemInfo)
    {
        var d = Place(parent, position, itemInfo);
        d.Material = GetColorMaterial(itemInfo.DiamandColor);
        Activate(d);
        return d;
    }

    /// <summary>Places one diamond with the pen's current material.</summary>
    public DiamondPoolItem ColoredNodeByPen(Transform? parent, Vector3 position, ColorItemInfo itemInfo)
    {
        var d = Place(parent, position, itemInfo);
        d.Material ??= CurrentMaterial(d.Model) ?? GetColorMaterial(itemInfo.DiamandColor);
        Activate(d);
        return d;
    }

    private DiamondPoolItem Place(Transform? parent, Vector3 position, ColorItemInfo itemInfo)
    {
        var d = GetInstance(itemInfo.DiamandModel, parent, itemInfo);
        float spin = RotateRange <= 0 ? 0 : (float)(_random.NextDouble() * 2 - 1) * RotateRange;
        float s = ScaleRangeMin + (float)_random.NextDouble() * (ScaleRangeMax - ScaleRangeMin);
        d.World = Matrix4x4.CreateScale(s, 1, s) * Matrix4x4.CreateFromQuaternion(WorldMath.Euler(-toCamera, spin, 0)) * Matrix4x4.CreateTranslation(position);
        d.ShadowWorld = Matrix4x4.CreateTranslation(position.X + DiamondModels.ShadowShift.X, DiamondModels.ShadowHeight, position.Z + DiamondModels.ShadowShift.Y);
        return d;
    }

    private void Activate(DiamondPoolItem d)
    {
        d.Active = true;
        _looseDirty = true;
        Changed();
    }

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

    /// <summary>Writes shadow quads into fresh sheets, a new sheet whenever one is full.</summary>
    private struct ShadowWriter(DiamondStore store, int total)
    {
        private Mesh? _sheet;
        private Vector3[] _positions = [];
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

    // ---------------------------------------------------------------- restoring a board

    private ColorItemInfo[] _rsColours = [];
    private int[] _rsLeft = [], _rsFilled = [];
    private DiamondPoolItem?[] _rsHost = [];
    private bool[] _rsMerged = [];
    private ShadowWriter _rsShadows;

    /// <summary>
    /// Starts restoring <paramref name="counts"/>[c] diamonds of each colour record c. Colours whose
    /// model gets at least <see cref="DIAMOND_POOL_COUNT"/> of them go straight into merged hosts
    /// (<see cref="Restore"/>), exactly as placing them all and merging once would leave them, but
    /// without a record per diamond; the others are placed one by one with <see cref="ColoredNode"/>.
    /// </summary>
    public void BeginRestore(IReadOnlyList<ColorItemInfo> colours, ReadOnlySpan<int> counts)
    {
        ArgumentNullException.ThrowIfNull(colours);
        CreatePool();
        int n = colours.Count;
        _rsColours = new ColorItemInfo[n];
        _rsLeft = new int[n];
        _rsFilled = new int[n];
        _rsHost = new DiamondPoolItem?[n];
        _rsMerged = new bool[n];
        Span<int> perModel = stackalloc int[_models.Count];
        for (int c = 0; c < n; c++)
        {
            _rsColours[c] = colours[c];
            _rsLeft[c] = counts[c];
            perModel[Math.Clamp(colours[c].DiamandModel, 0, _models.Count - 1)] += counts[c];
        }
        int total = 0;
        for (int c = 0; c < n; c++)
        {
            int model = Math.Clamp(colours[c].DiamandModel, 0, _models.Count - 1);
            _rsMerged[c] = counts[c] > 0 && perModel[model] + _instPool[model].Count >= DIAMOND_POOL_COUNT && _instPool[model].Count == 0;
            if (_rsMerged[c]) total += counts[c];
        }
        _rsShadows = new ShadowWriter(this, total);
        EnsureSpun();
    }

    /// <summary>Whether colour <paramref name="colour"/> of the running restore goes straight into merged hosts.</summary>
    public bool RestoresMerged(int colour) => _rsMerged[colour];

    /// <summary>One restored diamond of a merged colour, written into its colour's open host.</summary>
    public void Restore(int colour, Vector3 position)
    {
        if (_rsLeft[colour] <= 0) throw new InvalidOperationException($"more diamonds of colour {colour} restored than begun with");
        var record = _rsColours[colour];
        int model = Math.Clamp(record.DiamandModel, 0, _models.Count - 1);
        var gem = _models.Diamond(model);
        int nv = gem.VertexCount;
        var host = _rsHost[colour];
        int step = _random.Next(SpinSteps);
        if (host == null || _rsFilled[colour] == host.MergedCount)
        {
            int count = Math.Min(_rsLeft[colour], PerHost(model));
            host = _rsHost[colour] = NewItem(model);
            host.ItemInfo = record;
            host.World = SpinMatrix(step) * Matrix4x4.CreateTranslation(position);
            host.ShadowWorld = ShadowAt(position);
            var mesh = new Mesh(count * nv, count * gem.IndexCount, MeshParts.Positions | MeshParts.Indices, "diamonds");
            GemIndices(model).AsSpan(0, count * gem.IndexCount).CopyTo(mesh.Indices);
            HostDraws(host, mesh, GetColorMaterial(record.DiamandColor), count);
            _combineInstances.Add(host);
            _rsFilled[colour] = 0;
        }
        _rsLeft[colour]--;
        var turned = _spun![model * SpinSteps + step];
        var into = host.DiamondMesh!.Positions;
        int v0 = _rsFilled[colour]++ * nv;
        for (int v = 0; v < nv; v++) into[v0 + v] = turned[v] + position;
        _rsShadows.Add(ShadowAt(position).Translation);
    }

    /// <summary>Ends the restore: the merged meshes are complete (they go to the GPU with the next frame).</summary>
    public void EndRestore()
    {
        _rsShadows.Finish();
        foreach (var host in _rsHost) host?.DiamondMesh!.MarkChanged(MeshParts.Positions);
        _rsColours = [];
        _rsHost = [];
        _rsMerged = [];
        _looseDirty = true;
        Changed();
    }

    private int PerHost(int model) =>
        Math.Min(BAKE_INSTANCE_MAX_COUNT, Math.Min(MeshCombiner.MaxCopies(_models.Diamond(model)), MeshCombiner.MaxCopies(_models.Shadow)));

    private static Matrix4x4 ShadowAt(Vector3 position) =>
        Matrix4x4.CreateTranslation(position.X + DiamondModels.ShadowShift.X, DiamondModels.ShadowHeight, position.Z + DiamondModels.ShadowShift.Y);

    private float SpinAngle(int step) => RotateRange <= 0 ? 0 : (-1 + 2 * (step + 0.5f) / SpinSteps) * RotateRange;

    private Matrix4x4 SpinMatrix(int step) => Matrix4x4.CreateFromQuaternion(WorldMath.Euler(-toCamera, SpinAngle(step), 0));

    // every model tilted and turned once per spin step: a restored gem is a copy moved into place
    private void EnsureSpun()
    {
        if (_spun != null && _spunTilt == toCamera && _spunRange == RotateRange) return;
        _spun = new Vector3[_models.Count * SpinSteps][];
        for (int m = 0; m < _models.Count; m++)
        {
            var source = _models.Diamond(m).Positions;
            for (int s = 0; s < SpinSteps; s++)
            {
                var matrix = SpinMatrix(s);
                var turned = new Vector3[source.Length];
                for (int v = 0; v < source.Length; v++) turned[v] = Vector3.Transform(source[v], matrix);
                _spun[m * SpinSteps + s] = turned;
            }
        }
        (_spunTilt, _spunRange) = (toCamera, RotateRange);
    }

    // the model's indices for a full host, each copy shifted past the ones before it
    private ushort[] GemIndices(int model)
    {
        if (_gemIndices.Length != _models.Count) _gemIndices = new ushort[_models.Count][];
        if (_gemIndices[model] is { } known) return known;
        var gem = _models.Diamond(model);
        int copies = PerHost(model), ni = gem.IndexCount;
        var all = new ushort[copies * ni];
        for (int c = 0; c < copies; c++)
            for (int i = 0; i < ni; i++) all[c * ni + i] = (ushort)(gem.Indices[i] + c * gem.VertexCount);
        return _gemIndices[model] = all;
    }

    /// <summary>
    /// Level start: placed diamonds go back to the free queue from the last placed on while it
    /// holds fewer than <see cref="DIAMOND_POOL_COUNT"/>, the rest are let go; hosts and their
    /// combined meshes are destroyed.
    /// </summary>
    public void ResetPool()
    {
        if (!_isPoolCreate) return;
        for (int k = 0; k < _models.Count; k++)
        {
            var placed = _instPool[k];
            for (int i = placed.Count - 1; i >= 0; i--)
            {
                var d = placed[i];
                placed.RemoveAt(i);
                d.Active = false;
                d.Parent = null;
                if (_waitPool[k].Count < DIAMOND_POOL_COUNT) _waitPool[k].Enqueue(d);
                else Destroyed++;
            }
        }
        foreach (var host in _combineInstances)
        {
            host.DiamondMesh?.Dispose();
            host.HostObject?.Destroy();
            host.DiamondMesh = null;
            host.HostObject = null;
            host.MergedCount = 0;
            host.Active = false;
        }
        _combineInstances.Clear();
        foreach (var (mesh, o) in _shadowSheets)
        {
            mesh.Dispose();
            o.Destroy();
        }
        _shadowSheets.Clear();
        _looseDirty = true;
        Changed();
    }

    /// <summary>The shared material of a diamond colour, made on first use.</summary>
    public Material GetColorMaterial(Color color)
    {
        if (!_materialsPool.TryGetValue(color, out var m)) _materialsPool[color] = m = CreateNewColorMaterial(color);
        return m;
    }

    /// <summary>A lit gem material in the colour, glossier the lighter the colour.</summary>
    public Material CreateNewColorMaterial(Color color)
    {
        var m = new Material(_models.GemMaterial) { Name = "diamond " + color };
        m.Color = color;
        m.SetFloat(BoardShaders.Smoothness, Smoothness(ColorUtility.GetDarkness(color)));
        return m;
    }

    /// <summary>Forgets every colour material (a new pen set-up makes them again).</summary>
    public void DestroyColorMaterials() => _materialsPool.Clear();

    /// <summary>The gloss of a colour by its darkness: light colours shine more.</summary>
    public static float Smoothness(float darkness) => darkness switch
    {
        < 0.2f => 0.8f,
        < 0.3f => 0.6f,
        < 0.7f => 0.5f,
        _ => 0.4f,
    };

    /// <summary>Brings the loose diamonds' draw lists up to date; the board calls it once a frame.</summary>
    public void SyncLoose()
    {
        if (!_looseDirty) return;
        _looseDirty = false;
        foreach (var r in _loose.Values) r.Instances!.Clear();
        _looseShadows.Instances!.Clear();
        foreach (var (model, placed) in _instPool)
            foreach (var d in placed)
            {
                if (!d.Active || d.Material == null) continue;
                if (!_loose.TryGetValue((model, d.Material), out var r))
                {
                    var o = new SceneObject("Loose");
                    o.SetParent(_diamondsContainer);
                    r = o.AddComponent<MeshRenderer>();
                    r.Mesh = _models.Diamond(model);
                    r.Material = d.Material;
                    r.Layer = Layer;
                    r.Instances = new List<Matrix4x4>();
                    _loose[(model, d.Material)] = r;
                }
                r.Instances!.Add(d.World);
                _looseShadows.Instances.Add(d.ShadowWorld);
            }
    }

    /// <summary>Loose diamonds drawn now (for tests and probes).</summary>
    public int LooseCount
    {
        get
        {
            SyncLoose();
            return _loose.Values.Sum(r => r.Instances!.Count);
        }
    }

    public void Dispose()
    {
        foreach (var host in _combineInstances) host.DiamondMesh?.Dispose();
        foreach (var (mesh, _) in _shadowSheets) mesh.Dispose();
    }
}
