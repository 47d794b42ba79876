using System.Numerics;
using Zelvora.Engine.World;

// Restoring a board: the diamonds of a merged colour written straight into their hosts, no record per diamond.
public sealed partial class DiamondStore
{
    private Vector3[][]? _spun;
    private float _spunTilt = float.NaN, _spunRange = float.NaN;
    private ushort[]?[] _gemIndices = [];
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
}
