using Data;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Menu;

/// <summary>A content source whose pictures come at once or when the test hands them over.</summary>
public sealed class PictureSource : IDataManager
{
    public bool Deferred { get; set; }
    public (int W, int H) Size { get; set; } = (4, 4);
    public List<string> Asked { get; } = new();
    public Dictionary<string, List<Action<Texture2D?>>> Waiting { get; } = new();
    public HashSet<string> Missing { get; } = new();

    public void GetImage(string key, Action<Texture2D?>? callback)
    {
        Asked.Add(key);
        if (Deferred)
        {
            if (!Waiting.TryGetValue(key, out var list)) Waiting[key] = list = new();
            if (callback != null) list.Add(callback);
            return;
        }
        callback?.Invoke(Make(key));
    }

    /// <summary>Hands over the pictures asked for under <paramref name="key"/>.</summary>
    public void Deliver(string key)
    {
        if (!Waiting.Remove(key, out var list)) return;
        foreach (var cb in list) cb(Make(key));
    }

    private Texture2D? Make(string key)
    {
        if (Missing.Contains(key)) return null;
        var t = new Texture2D(Size.W, Size.H) { Name = key };
        t.Fill(Color.Red);
        return t;
    }

    public void GetLibraryInfo(Action<LibraryInfo>? callback) { }
    public void GetBooksInfo(Action<BooksInfo>? callback) { }
    public void GetEventsInfo(Action<EventsInfo>? callback) { }
    public void GetBannersInfo(Action<BannersInfo>? callback) { }
    public void GetImagePreview(string subUrl, string key, Action<Texture2D?>? callback) => callback?.Invoke(null);
    public Task<bool> SaveImageAsync(string key, byte[] encodedImage) => Task.FromResult(false);
    public List<BooksInfo> SavedBooks { get; } = new();
    public List<EventsInfo> SavedEvents { get; } = new();

    public Task SaveBooksAsync(BooksInfo booksInfo)
    {
        SavedBooks.Add(booksInfo);
        return Task.CompletedTask;
    }

    public Task SaveEventsAsync(EventsInfo eventsInfo)
    {
        SavedEvents.Add(eventsInfo);
        return Task.CompletedTask;
    }
    public void RemoveImageAsync(string key) { }
    public void GetLockitInfo(Action<LockitInfo?>? callback) => callback?.Invoke(null);
    public void GetBanner(BannerInfo bannerInfo, Action<BannerTemplate?>? callback) => callback?.Invoke(null);
}

/// <summary>
/// A headless game state with a window manager, a content source of made-up pictures and, when
/// asked, a progress facade over a library of pictures whose progress files the test lays down.
/// </summary>
public sealed class MenuTestBed : IDisposable
{
    public MenuTestBed()
    {
        Game = new GameStateHost();
        Tools.IO.LoadingLocal.Setup(Game.Host.DataPath);
        MainManager.UseForTests(dataManager: Pictures);
        WindowTemplates.Register();
    }

    public GameStateHost Game { get; }
    public PictureSource Pictures { get; } = new();
    public ProgressManager? Progress { get; private set; }
    public WindowManager? Windows { get; private set; }

    public string ProgressDir => Path.Combine(Game.Host.DataPath, "Progress");

    public void Step(int frames = 1) => Game.Host.Step(frames);

    public static List<ImageInfo> Catalogue(int count) =>
        Enumerable.Range(0, count).Select(i => new ImageInfo { Key = (1000 - i).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) }).ToList();

    /// <summary>Lays down progress files (finished: the empty marker; started: a record painted on its first half), then creates the facade over the pictures.</summary>
    public ProgressManager UseProgress(IReadOnlyList<ImageInfo> pictures, IEnumerable<string>? finished = null, IEnumerable<string>? started = null)
    {
        Directory.CreateDirectory(ProgressDir);
        foreach (var key in finished ?? []) File.WriteAllBytes(Path.Combine(ProgressDir, key + ".cfs"), []);
        foreach (var key in started ?? [])
        {
            var record = new ImageProgressData(key) { Progress = new bool[4, 4] };
            for (int x = 0; x < 4; x++) for (int y = 0; y < 2; y++) record.Progress[x, y] = true;
            record.UpdateProgress();
            using var file = File.Create(Path.Combine(ProgressDir, key + ".sfs"));
            using var writer = new BinaryWriter(file);
            record.Write(writer);
        }
        Progress = Game.Host.Until("the progress facade", ProgressManager.CreateProgressManager());
        Progress.UpdateLibrary(pictures.ToList(), null, null);
        MainManager.UseForTests(progressManager: Progress);
        return Progress;
    }

    public LibraryManager? Library { get; private set; }

    /// <summary>A catalogue holder over the progress facade, holding the pictures given to <see cref="UseProgress"/> and the books and events given here.</summary>
    public LibraryManager UseLibrary(IReadOnlyList<ImageInfo> pictures, BooksInfo? books = null, EventsInfo? events = null)
    {
        Library = new LibraryManager(Progress, Pictures);
        MainManager.UseForTests(libraryManager: Library);
        Library.SetLibrary(new LibraryInfo { Images = pictures.ToList() });
        if (books != null) Library.SetBooks(books);
        if (events != null) Library.SetEvents(events);
        return Library;
    }

    /// <summary>A window manager over a windows canvas, as the menu scene makes it.</summary>
    public WindowManager UseWindows()
    {
        var canvas = WindowLook.CreateWindowsCanvas();
        Windows = new SceneObject("Scene").AddComponent<WindowManager>();
        Windows.WindowParent = canvas.Owner;
        return Windows;
    }

    /// <summary>A canvas to put loose tiles and grids on.</summary>
    public SceneObject Canvas()
    {
        var canvas = WindowLook.CreateWindowsCanvas();
        var area = canvas.Owner.CreateChild("Area");
        area.Rect().Stretch();
        return area;
    }

    public void Dispose() => Game.Dispose();
}
