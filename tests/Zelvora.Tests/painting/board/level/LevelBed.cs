using Zelvora.Engine;
using Tools.IO;
using Zelvora.Engine.Threading;
using Data;
using Zelvora.Tests.Data.Content;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Painting;

/// <summary>
/// A headless game state with a progress facade on its own data folder, a content source of
/// in-memory pictures and a level controller bound to recording fakes. A level is started as the
/// game screen starts one: the record comes from the facade and its save listener is the facade's
/// save of the picture.
/// </summary>
internal sealed class LevelBed : IDisposable
{
    public LevelBed(params string[] keys)
        : this(shipped: false, keys)
    {
    }

    private LevelBed(bool shipped, string[] keys)
    {
        ProcessState.ResetAll();
        DiamandGameManager.ResetForTests();
        State = new GameStateHost();
        LoadingLocal.Setup(State.Host.DataPath);
        _keys = keys;
        if (shipped)
        {
            // The app's own assets folder and no server: what a player has before any download.
            LoadingStreaming.Setup(null);
            _shippedContent = MainManager.InitDataManager(ContentTestBed.Config(ContentTestBed.Unreachable)) as DataManager;
            var holder = Run(MainManager.InitLibrary())!;
            Until(() => holder.Ready, "the shipped catalogue does not load");
            Progress = MainManager.ProgressManager!;
        }
        else
        {
            Progress = Run(ProgressManager.CreateProgressManager());
            ApplyLibrary();
            MainManager.UseForTests(dataManager: Content, progressManager: Progress, gameConfig: FirebaseRemote.Instance.GameConfig);
        }
        Level = new SceneObject("game").AddComponent<DiamandGameManager>();
        Level.Bind(Fakes.Views);
        Level.NumberFinished += (item, next) =>
        {
            Finished.Add(item.Number);
            if (RunContinuations) next?.Invoke();
        };
    }

    /// <summary>A bed on the catalogue shipped in the app's assets, with the real content source and catalogue loading.</summary>
    public static LevelBed WithShippedCatalogue() => new(shipped: true, []);

    private readonly DataManager? _shippedContent;
    private readonly string[] _keys;
    private byte[]? _lastSaved = [];

    public GameStateHost State { get; }

    public ProgressManager Progress { get; }

    public PictureSource Content { get; } = new();

    public BoardFakes Fakes { get; } = new();

    public DiamandGameManager Level { get; }

    /// <summary>Numbers reported finished, in order.</summary>
    public List<int> Finished { get; } = new();

    /// <summary>The game screen runs the number-finished continuation (as after an interstitial).</summary>
    public bool RunContinuations { get; set; } = true;

    /// <summary>Diamonds placed when each save was asked for.</summary>
    public List<int> Saves { get; } = new();

    public int Placed { get; private set; }

    public List<string> Events { get; } = new();

    public ImageInfo? Picture { get; private set; }

    public ImageProgressData? Record { get; private set; }

    public string ProgressDir => Path.Combine(State.Host.DataPath, "Progress");

    /// <summary>Hands the facade the bed's pictures, as a catalogue load does; the stores look at the progress files then.</summary>
    public void ApplyLibrary() => Progress.UpdateLibrary(_keys.Select(k => (ImageInfo?)new ImageInfo { Key = k }).ToList(), null, null);

    /// <summary>Loads the picture's record through the facade, binds its save and starts the level on the picture.</summary>
    public void Start(string key, Func<Texture2D?>? picture = null, IGamePreview? preview = null)
    {
        if (picture != null) Content.Add(key, picture);
        Picture = Progress.GetImageInfo(key)!;
        Record = Run(Progress.GetImageProgressData(Picture))!;
        var pictureInfo = Picture;
        Record.SetListener(() =>
        {
            Saves.Add(Placed);
            Progress.UpdateImageProgressAndSave(pictureInfo);
            _lastSaved = Record!.Finished ? null : Record.Started ? Record.ToBytes() : [];
        });
        OnMain(() => Level.Initialize(new ImageInfoWithProgress(Picture, Record), preview,
            done => Events.Add($"loaded({done})"), done => Events.Add($"finished({done})")));
    }

    public PageInfo OpenZone => Level.imageInfo!.PageArea.CurrentPage!;

    /// <summary>The open zone's empty cells of the selected number.</summary>
    public List<Node> EmptyCellsOfSelected() =>
        OpenZone.colorGroups[Level.SelectedNumber].Where(n => !n.IsComplete).ToList();

    /// <summary>Places one diamond on the next empty cell of the selected number.</summary>
    public void PlaceOne()
    {
        Placed++;
        var cell = EmptyCellsOfSelected()[0];
        OnMain(() => Fakes.Pen.Place(cell));
    }

    /// <summary>Fills the open zone number by number, as the colour bar offers them.</summary>
    public void FillOpenZone()
    {
        var zone = OpenZone;
        while (ReferenceEquals(Level.imageInfo!.PageArea.CurrentPage, zone) && !zone.IsComplete) PlaceOne();
    }

    /// <summary>
    /// Runs game code as the frame loop does, with the main thread's context current, whatever
    /// context the calling test left: the saves it starts then resume in the stepped frames.
    /// </summary>
    public static void OnMain(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Plays every zone to the end in the order the covers suggest.</summary>
    public void PlayToTheEnd()
    {
        var area = Level.imageInfo!.PageArea;
        while (!area.IsComplete)
        {
            if (area.CurrentPage is not { IsComplete: false })
            {
                Fakes.Zoom.Zoomed = ZoomButton.ZoomState.XMin;
                Fakes.Zoom.Click();
            }
            FillOpenZone();
        }
    }

    /// <summary>
    /// Steps frames until the picture's files hold the last save: the record file with its bytes,
    /// the finished marker alone, or no file. The writes run on workers and end on the main thread.
    /// </summary>
    public void SettleSaves()
    {
        if (Picture?.Key is not { } key) return;
        string record = Path.Combine(ProgressDir, key + ".sfs"), marker = Path.Combine(ProgressDir, key + ".cfs");
        Until(() => _lastSaved switch
        {
            null => File.Exists(marker) && !File.Exists(record),
            { Length: 0 } => !File.Exists(marker) && !File.Exists(record),
            var bytes => File.Exists(record) && !File.Exists(marker) && File.ReadAllBytes(record).AsSpan().SequenceEqual(bytes),
        }, "the last save did not reach the disk");
    }

    public T Run<T>(Task<T> task) => State.Host.Until("the level task to end", task);

    public void Run(Task task) => State.Host.Until("the level task to end", task);

    /// <summary>Steps frames until the condition holds, bounded by real time (file writes run on workers).</summary>
    public void Until(Func<bool> condition, string what) => State.Host.Until(what, condition);

    public void Dispose()
    {
        Level.ClearTempTextures();
        // Destroying the level also lets go of the tool inventory, which outlives the test.
        if (!Level.IsDestroyed) Level.Owner.Destroy();
        State.Host.Step();
        // A save the level made on its way out is written on a worker: let it end before the folder goes.
        if (Picture?.Key is { } key) Until(() => !ProgressWriteQueue.Shared.IsWriting(key), "the last save did not end");
        DiamandGameManager.ResetForTests();
        if (_shippedContent != null) Run(_shippedContent.ServersUpdate);
        LoadingLocal.Setup(null);
        State.Dispose();
    }
}
