using Zelvora.Engine.Hosting;

namespace Zelvora.Tests.Data.Progress;

/// <summary>
/// A headless game state (composition root, settings asset, preferences) with its data folder,
/// for tests of the progress facade; the frames are stepped by the test.
/// </summary>
public abstract class FacadeFixture : IDisposable
{
    protected FacadeFixture()
    {
        State = new GameStateHost();
        // A game started earlier in this process may have bound the data folder to its own.
        Tools.IO.LoadingLocal.Setup(Host.DataPath);
    }

    protected GameStateHost State { get; }

    protected HeadlessHost Host => State.Host;

    protected string ProgressDir => Path.Combine(Host.DataPath, "Progress");

    protected string FileOf(string name) => Path.Combine(ProgressDir, name);

    protected string[] FilesOf(string key) =>
        new[] { key + ".sfs", key + ".cfs" }.Where(n => File.Exists(FileOf(n))).ToArray();

    protected void Touch(string name, byte[]? content = null)
    {
        Directory.CreateDirectory(ProgressDir);
        File.WriteAllBytes(FileOf(name), content ?? []);
    }

    protected ImageProgressData ReadRecordFile(string key)
    {
        using var reader = new BinaryReader(File.OpenRead(FileOf(key + ".sfs")));
        return ImageProgressData.Read(reader);
    }

    protected ProgressManager Create() => Create(ProgressFiles.Default);

    internal ProgressManager Create(ProgressFiles files) => Run(ProgressManager.CreateProgressManager(files));

    protected T Run<T>(Task<T> task) => Host.Until("the progress task to end", task);

    /// <summary>Steps frames until the condition holds (file writes run on workers, in real time).</summary>
    protected void Until(Func<bool> condition, string what) => Host.Until(what, condition);

    /// <summary>Steps a few frames with real pauses, so that anything still due would have happened.</summary>
    protected void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>A record with a grid of <paramref name="cells"/> cells of which the first <paramref name="filled"/> are filled.</summary>
    protected static void Paint(ImageProgressData record, int cells, int filled)
    {
        record.Progress ??= new bool[cells, 1];
        for (var x = 0; x < filled; x++) record.Progress[x, 0] = true;
        record.UpdateProgress();
    }

    public void Dispose()
    {
        Tools.IO.LoadingLocal.Setup(null);
        State.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Record-file writes that wait for the test to open a gate, and a check that no change to a
/// key's files happens while one of that key's record writes is running.
/// </summary>
internal sealed class GatedWrites : ProgressFiles, IDisposable
{
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _running = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _gate = new(0);

    /// <summary>How long a held write waits for the test before it fails instead.</summary>
    private static readonly TimeSpan GateLimit = TimeSpan.FromSeconds(30);

    public int Started { get; private set; }

    public int Completed { get; private set; }

    /// <summary>Changes made to a key's files while a record write of the same key was running.</summary>
    public int Overlaps { get; private set; }

    /// <summary>Lets every record write through from now on.</summary>
    public void Open() => _gate.Release(1000);

    /// <summary>Lets the next <paramref name="writes"/> record writes through.</summary>
    public void Let(int writes) => _gate.Release(writes);

    public void Dispose() => _gate.Dispose();

    public override bool SaveBinary(string path, Action<BinaryWriter> saver)
    {
        var key = KeyOf(path);
        lock (_lock)
        {
            if (_running.GetValueOrDefault(key) > 0) Overlaps++;
            _running[key] = _running.GetValueOrDefault(key) + 1;
            Started++;
        }
        try
        {
            // The write runs on the queue's worker, which waits here until the test lets it through.
            return _gate.Wait(GateLimit) && base.SaveBinary(path, saver);
        }
        finally
        {
            lock (_lock)
            {
                _running[key]--;
                Completed++;
            }
        }
    }

    public override bool SaveEmpty(string path)
    {
        Touching(path);
        return base.SaveEmpty(path);
    }

    protected override void Delete(string path)
    {
        Touching(path);
        base.Delete(path);
    }

    private void Touching(string path)
    {
        lock (_lock)
        {
            if (_running.GetValueOrDefault(KeyOf(path)) > 0) Overlaps++;
        }
    }

    private static string KeyOf(string path) => Path.GetFileNameWithoutExtension(path);
}

/// <summary>Record-file writes that fail while <see cref="Failing"/> is set, noting the frame-clock time of each.</summary>
internal sealed class FailingRecordWrites : ProgressFiles
{
    public bool Failing { get; set; }

    public List<double> Attempts { get; } = new();

    public override bool SaveBinary(string path, Action<BinaryWriter> saver)
    {
        Attempts.Add(Zelvora.Engine.EngineLoop.Current.Clock.Now);
        return !Failing && base.SaveBinary(path, saver);
    }
}
