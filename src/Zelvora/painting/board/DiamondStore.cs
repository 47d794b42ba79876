using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;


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
public sealed partial class DiamondStore : IDisposable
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
        d.ShadowWorld = ShadowAt(position);
        return d;
    }

    private void Activate(DiamondPoolItem d)
    {
        d.Active = true;
        _looseDirty = true;
        Changed();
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
