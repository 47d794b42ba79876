using System.Diagnostics;
using Data;
using Tools.IO;
using Zelvora.Engine.Hosting;

namespace Zelvora.Tests.Data.Libraries;

/// <summary>
/// A fresh game state with a progress facade, a content source (no server answers) and a
/// catalogue holder, all published as the start-up publishes them, and a small catalogue set.
/// </summary>
public sealed class LibraryBed : IDisposable
{
    private readonly bool _ownsState;

    /// <param name="state">A game state of the caller's, which the caller disposes; else one of the bed's own.</param>
    public LibraryBed(GameStateHost? state = null)
    {
        _ownsState = state == null;
        State = state ?? new GameStateHost();
        try
        {
            LoadingLocal.Setup(Host.DataPath);
            Config = FirebaseRemote.Instance.GameConfig;
            Data = new DataManager(Config);
            Progress = new ProgressManager();
            Holder = new LibraryManager(Progress, Data);
            MainManager.UseForTests(gameConfig: Config, dataManager: Data, libraryManager: Holder, progressManager: Progress);
            Holder.OnUpdate += () => Updates++;
            Holder.SetLibrary(new LibraryInfo { Images = { new ImageInfo { Key = "100" }, new ImageInfo { Key = "101" } } });
        }
        catch
        {
            if (_ownsState) State.Dispose();
            throw;
        }
    }

    public GameStateHost State { get; }

    public HeadlessHost Host => State.Host;

    public GameConfig Config { get; }

    public DataManager Data { get; }

    public ProgressManager Progress { get; }

    public LibraryManager Holder { get; }

    /// <summary><see cref="LibraryManager.OnUpdate"/> calls so far.</summary>
    public int Updates { get; private set; }

    public string LibrariesDir => Path.Combine(Host.DataPath, LibraryManager.LibrariesFolder);

    public string BonusFile => Path.Combine(LibrariesDir, BonusLibrary.BonusLibraryFilePath);

    public string PlayerFile => Path.Combine(LibrariesDir, UserCreatedLibrary.UserCreatedLibraryFilePath);

    public string ImageFile(string key) => Path.Combine(StorageManager.DownloadsPath, string.Format(Config.ImageFileNameFormat, key));

    public T Run<T>(Task<T> task)
    {
        OwnContext();
        return Host.Until("the library task to end", task);
    }

    public void Run(Task task)
    {
        OwnContext();
        Host.Until("the library task to end", task);
    }

    // Library writes nobody awaits finish after the test's last frame; posted through the test
    // runner's counting wrapper, they would keep it waiting for frames that never come.
    private static void OwnContext()
    {
        if (Zelvora.Engine.Threading.MainThread.IsMainThread)
            SynchronizationContext.SetSynchronizationContext(Zelvora.Engine.Threading.MainThread.Context);
    }

    public BonusLibrary LoadBonus()
    {
        var library = BonusLibrary.Instance;
        library.Initialize();
        Run(library.Initializing);
        return library;
    }

    public UserCreatedLibrary LoadPlayer()
    {
        var library = UserCreatedLibrary.Instance;
        library.Initialize();
        Run(library.Initializing);
        return library;
    }

    /// <summary>The library file as a fresh process would read it.</summary>
    public static LibraryInfo ReadBack(string file)
    {
        using var stream = File.OpenRead(file);
        return Serializer.Deserialize<LibraryInfo>(stream);
    }

    /// <summary>Steps frames with real pauses, so that anything still due would have happened.</summary>
    public void Settle(int frames = 20)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames && watch.Elapsed < TimeSpan.FromSeconds(5); i++)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Run(Data.ServersUpdate);
        LoadingLocal.Setup(null);
        if (_ownsState) State.Dispose();
    }
}
