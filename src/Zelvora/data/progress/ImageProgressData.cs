using System.Globalization;
using System.Runtime.InteropServices;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// The progress of one picture: its filled cells, the preview mask of them, the started and
/// finished flags, play times and tool counters. The record never touches files itself; its owner
/// saves it when the save listener asks.
/// </summary>
/// <remarks>
/// The members are auto-properties in this order because old saves store the record as an object
/// graph of backing fields; keep their names, order and kinds. Everything runs on the main thread
/// except <see cref="Write"/> and <see cref="Read"/>: writing a record that the game keeps
/// changing must go through a snapshot taken on the main thread (<see cref="ToBytes"/>).
/// </remarks>
[Serializable]
public sealed partial class ImageProgressData
{
    public string Key { get; private set; }

    /// <summary>
    /// Filled cells, <c>Progress[x, y]</c> for column x and row y (rows count from the bottom of the
    /// picture); none until the painting game makes the grid.
    /// </summary>
    public bool[,]? Progress { get; set; }

    /// <summary>PNG of the filled-cell mask as of the last <see cref="UpdateProgress"/>.</summary>
    /// <remarks>
    /// The update only copies the mask; the PNG is encoded when it is first needed: by the save's
    /// worker, or here when something reads the preview first.
    /// </remarks>
    public byte[]? Preview
    {
        get
        {
            if (_pendingPreview is { } pending)
            {
                field = pending.Png;
                _pendingPreview = null;
            }
            return field;
        }
        private set
        {
            field = value;
            _pendingPreview = null;
        }
    }

    public bool Started { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Total play time, seconds.</summary>
    public float LevelTime { get; private set; }

    /// <summary>Local clock time of the last change, or the time a store gave a record it made.</summary>
    public DateTime DateChange { get; set; }

    /// <summary>Play time in the current zone since its last reset, seconds.</summary>
    public float PartTime { get; private set; }

    /// <summary>Seconds per colour number, indexed by the number; none when dropped.</summary>
    public float[]? NumberTime { get; private set; }

    /// <summary>Carried over from old saves; nothing reads it and the record file does not hold it.</summary>
    public bool Opened { get; set; }

    private StampsAmount? _stampsAmount { get; set; }

    private Dictionary<int, ZoneStamps>? _allZoneStamps { get; set; }

    /// <summary>
    /// The picture was finished before. The game screen reports a restart when it opens such a
    /// record, then clears the flag.
    /// </summary>
    public bool WasFinished { get; private set; }

    [NonSerialized]
    private Action? _listener;

    /// <summary>The mask of the last update while its PNG is not encoded yet.</summary>
    [NonSerialized]
    private PendingPreview? _pendingPreview;

    /// <summary>Bytes of the fields after the preview at the last snapshot, where the next one starts.</summary>
    [NonSerialized]
    private int _tailLength = 256;

    public ImageProgressData(string key)
    {
        Key = key;
    }

    /// <summary>For the object-graph reader of old saves, which fills in every member itself.</summary>
    private ImageProgressData() : this("")
    {
    }

    /// <summary>
    /// Fills one cell and returns whether any cell was filled before. Filling the last empty cell
    /// finishes the picture and saves it; any other cell changes only the flags.
    /// </summary>
    public bool SetPixel(int x, int y)
    {
        var grid = RequireGrid();
        if ((uint)x >= (uint)grid.GetLength(0))
            throw new ArgumentOutOfRangeException(nameof(x), x, $"outside the {grid.GetLength(0)}x{grid.GetLength(1)} grid");
        if ((uint)y >= (uint)grid.GetLength(1))
            throw new ArgumentOutOfRangeException(nameof(y), y, $"outside the {grid.GetLength(0)}x{grid.GetLength(1)} grid");

        var anyBefore = AnyFilled(grid);
        grid[x, y] = true;
        Started = true;
        if (AnyEmpty(grid))
        {
            Finished = false;
            return anyBefore;
        }
        Finished = true;
        UpdateProgress();
        return anyBefore;
    }

    /// <summary>
    /// Stamps the change time, brings the flags up to date, rebuilds the preview and asks for a
    /// save. A record without a grid has nothing to show and is left alone.
    /// </summary>
    public void UpdateProgress()
    {
        if (Progress is not { } grid) return;
        DateChange = Tools.WallClock.Now;
        if (!Started && AnyFilled(grid)) Started = true;
        Finished = !AnyEmpty(grid);
        if (Finished) WasFinished = true;
        if (grid.Length == 0) Preview = null;
        else _pendingPreview = new PendingPreview(grid);
        _listener?.Invoke();
    }

    /// <summary>Filled cells as a share of all cells, 0 to 1; 0 without a grid.</summary>
    public float ProgressPercent()
    {
        if (Progress is not { Length: > 0 } grid) return 0f;
        var cells = Cells(grid);
        return (float)(cells.Length - cells.Count((byte)0)) / cells.Length;
    }

    public bool AnyDiamondPutted() => AnyFilled(RequireGrid());

    public void ForceFinish()
    {
        Cells(RequireGrid()).Fill(1);
        UpdateProgress();
    }

    public void SetStatus(bool started, bool finished)
    {
        Started = started;
        Finished = finished;
    }

    public void SetWasFinished(bool flag) => WasFinished = flag;

    public void ResetWasFinished()
    {
        WasFinished = false;
        _listener?.Invoke();
    }

    /// <summary>Installs the save listener, replacing any earlier one.</summary>
    public void SetListener(Action? listener) => _listener = listener;

    public void AddTime(float seconds) => LevelTime += seconds;

    public void AddPartTime(float seconds) => PartTime += seconds;

    public void ResetPartTime() => PartTime = 0f;

    /// <summary>Makes sure every colour number 0 to <paramref name="count"/> has a time entry; never shrinks.</summary>
    public void InitNumTime(int count)
    {
        var length = (int)Math.Clamp(count + 1L, 0L, Array.MaxLength);
        if (NumberTime == null)
        {
            NumberTime = new float[length];
        }
        else if (NumberTime.Length < length)
        {
            var grown = new float[length];
            NumberTime.CopyTo(grown, 0);
            NumberTime = grown;
        }
    }

    public void AddNumTime(int number, float seconds)
    {
        if (NumberTime == null) return;
        if ((uint)number < (uint)NumberTime.Length)
            NumberTime[number] += seconds;
        else
            Log.Error(string.Format(CultureInfo.InvariantCulture, "number: {0}, length: {1}", number, NumberTime.Length));
    }

    public float GetNumTime(int number) =>
        NumberTime != null && (uint)number < (uint)NumberTime.Length ? NumberTime[number] : 0f;

    public void ResetNumberTime() => NumberTime = null;

    /// <summary>The whole picture's tool counters, made on first use.</summary>
    public StampsAmount StampsAmount => _stampsAmount ??= new StampsAmount();

    /// <summary>A zone's tool counters, made on first use (also for an entry that holds nothing).</summary>
    public ZoneStamps GetZoneStamps(int zoneIndex)
    {
        var zones = _allZoneStamps ??= new Dictionary<int, ZoneStamps>();
        if (!zones.TryGetValue(zoneIndex, out var zone) || zone == null)
            zones[zoneIndex] = zone = new ZoneStamps();
        zone.stamps ??= new StampsAmount();
        return zone;
    }

    /// <summary>Size class of a picture by its cell count (thresholds 20², 35², 60²).</summary>
    public static ImageComplexity GetComplexity(int cells) => cells switch
    {
        >= 3600 => ImageComplexity.hard,
        >= 1225 => ImageComplexity.midi,
        >= 400 => ImageComplexity.easy,
        _ => ImageComplexity.supereasy,
    };

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "KEY: {0}, DATE: {1:G}, PROGRESS: {2}, STARTED: {3}, FINISHED: {4}, TIME: {5}",
        Key, DateChange,
        Progress == null ? "null" : string.Format(CultureInfo.InvariantCulture, "{0}x{1}", Progress.GetLength(0), Progress.GetLength(1)),
        Started, Finished, LevelTime);

    private bool[,] RequireGrid() =>
        Progress ?? throw new InvalidOperationException($"progress of '{Key}' has no cell grid yet");

    /// <summary>
    /// The grid's cells as bytes, in memory order: x-major, [x, y] at x·H + y, which is also the
    /// order of the record file.
    /// </summary>
    internal static Span<byte> Cells(bool[,] grid) =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(grid), grid.Length);

    private static bool AnyFilled(bool[,] grid) => Cells(grid).IndexOfAnyExcept((byte)0) >= 0;

    private static bool AnyEmpty(bool[,] grid) => Cells(grid).IndexOf((byte)0) >= 0;
}
