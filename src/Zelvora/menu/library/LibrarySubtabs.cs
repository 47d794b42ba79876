using Data;
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>Every catalogue picture, opened at the picture painted last in this run while any is left to finish.</summary>
public class LibraryAllImagesSubtab : LibrarySubtab
{
    internal DynamicLibrary? _dynamicLibrary;
    private bool _updated;

    public override LibrarySubtabType Type => LibrarySubtabType.All;

    public DynamicLibrary? Grid => _dynamicLibrary;

    public bool Updated => _updated;

    protected override void Subscribe(DataHooks hooks)
    {
        hooks.OnModified(SetDirtyList);
        hooks.OnUpdate(SetDirtyList);
    }

    /// <summary>Marks the list out of date; rebuilt at once while the subtab shows, else on its next activation.</summary>
    public void SetDirtyList()
    {
        _updated = false;
        if (Owner.ActiveSelf) RefreshLibrary();
    }

    public override void SetTopBannerPos(float topBannerYPos) => _dynamicLibrary?.SetTopBannerPos(topBannerYPos);

    public override void MoveToTop() => _dynamicLibrary?.MoveToTop();

    public override void RefreshLibrary()
    {
        if (_updated || _dynamicLibrary == null || MainManager.ProgressManager is not { } progress) return;
        var list = progress.GetAllImages().ToList();
        _dynamicLibrary.SetNewItemsHashSet(progress.GetNewImagesList());
        _dynamicLibrary.Initialize(list, LevelStartSource.library, null, StartKey(list, progress), reorder: true, addButtonAtFirst: false);
        _updated = true;
    }

    /// <summary>The list opens at the picture painted last in this run, unless every picture of it is finished.</summary>
    public static string StartKey(IEnumerable<ImageInfo> list, ProgressManager progress) =>
        list.Any(i => !progress.IsFinished(i)) ? ApplicationData.LastPaintedKeyInThisSession ?? "" : "";
}

/// <summary>The pictures granted to the player; a card says so while there are none.</summary>
public class LibraryBonusesSubtab : LibrarySubtab
{
    internal DynamicLibrary? _dynamicLibrary;
    internal SceneObject? _emptyLibraryObject;

    public override LibrarySubtabType Type => LibrarySubtabType.Bonus;

    public DynamicLibrary? Grid => _dynamicLibrary;

    public SceneObject? EmptyState => _emptyLibraryObject;

    public override void SetTopBannerPos(float topBannerYPos)
    {
        _dynamicLibrary?.SetTopBannerPos(topBannerYPos);
        PlaceEmptyState(_emptyLibraryObject, topBannerYPos);
    }

    public override void MoveToTop() => _dynamicLibrary?.MoveToTop();

    /// <summary>The list is small: rebuilt on every activation and every catalogue refresh while current.</summary>
    public override void RefreshLibrary()
    {
        Log.Info("[custom] library update");
        if (_dynamicLibrary == null || MainManager.ProgressManager is not { } progress) return;
        var list = progress.GetBonusImageInfosList().ToList();
        if (list.Count == 0)
        {
            _dynamicLibrary.Owner.SetActive(false);
            _emptyLibraryObject?.SetActive(true);
            return;
        }
        _dynamicLibrary.Owner.SetActive(true);
        _dynamicLibrary.SetNewItemsHashSet(progress.GetNewImagesList());
        _dynamicLibrary.Initialize(list, LevelStartSource.library, null, LibraryAllImagesSubtab.StartKey(list, progress), reorder: true, addButtonAtFirst: false);
        _emptyLibraryObject?.SetActive(false);
    }
}

/// <summary>The book series that have started, newest first; a tap opens the book.</summary>
public class LibraryBooksSubtab : LibrarySubtab
{
    internal BookDynamicLibrary? _dynamicLibrary;
    internal SceneObject? _comingSoon;
    private bool _updated;

    public override LibrarySubtabType Type => LibrarySubtabType.Books;

    public BookDynamicLibrary? Grid => _dynamicLibrary;

    public SceneObject? ComingSoon => _comingSoon;

    /// <summary>The books save started last (tests wait for it).</summary>
    internal Task LastSave { get; private set; } = Task.CompletedTask;

    protected override void Subscribe(DataHooks hooks)
    {
        hooks.OnBooksModified(SetDirtyList);
        hooks.OnUpdate(SetDirtyList);
    }

    public void SetDirtyList()
    {
        Log.Info("[custom] all images set dirty");
        _updated = false;
        if (Owner.ActiveSelf) RefreshLibrary();
    }

    public override void SetTopBannerPos(float topBannerYPos)
    {
        _dynamicLibrary?.SetTopBannerPos(topBannerYPos);
        PlaceEmptyState(_comingSoon, topBannerYPos);
    }

    public override void MoveToTop() => _dynamicLibrary?.MoveToTop();

    /// <summary>The books that have started at <paramref name="utcNow"/>, latest start first (equal starts keep the document's order).</summary>
    public static List<BookInfo> StartedBooks(BooksInfo books, DateTime utcNow) =>
        (books.Books ?? new Dictionary<string, BookInfo>()).Values
            .Where(b => b != null && utcNow > b.StartDate)
            .OrderByDescending(b => b.StartDate)
            .ToList();

    public override void RefreshLibrary()
    {
        if (_updated || _dynamicLibrary == null || MainManager.LibraryManager is not { } library) return;
        Log.Info("[custom] books update");
        var books = library.GetBooks();
        var started = StartedBooks(books, Tools.WallClock.UtcNow);
        var fresh = started.Where(b => b.NewBook).ToList();
        if (fresh.Count > 0)
        {
            // seen once listed: the flags go and the document is kept so; handing it back raises
            // the books event, which rebuilds this list at once (and finds nothing new)
            foreach (var book in fresh) book.NewBook = false;
            LastSave = Save(library.DataManager, books);
            library.SetBooks(books);
        }
        if (started.Count > 0)
        {
            _dynamicLibrary.Owner.SetActive(true);
            _dynamicLibrary.SetNewItemsHashSet(null);
            _dynamicLibrary.Initialize(started, LevelStartSource.library, OnBookClicked, "", reorder: true, addButtonAtFirst: false);
        }
        else _dynamicLibrary.Owner.SetActive(false);
        _updated = true;
        _comingSoon?.SetActive(started.Count == 0);
    }

    private static void OnBookClicked(BookInfo? book)
    {
        if (book != null) BookWindow.Open(book);
    }

    private static async Task Save(IDataManager data, BooksInfo books)
    {
        try { await data.SaveBooksAsync(books); }
        catch (Exception e) { Log.Exception(e, "[library] saving the books"); }
    }
}
