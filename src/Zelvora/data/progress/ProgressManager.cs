using Zelvora.Engine;
using System.Globalization;
using Tools;
using Tools.IO;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

/// <summary>
/// The one entry to picture progress for the rest of the game. It fronts the library, book and
/// event stores, sends every request to the store of the picture's kind (book pictures to the
/// books store, else event pictures to the events store, else the library store), keeps the
/// stores' in-progress and finished lists in step as pictures are saved and reset, and announces
/// every change with one of its three events.
/// </summary>
/// <remarks>
/// Main thread only; the stores' file work and the read of an old single save run on workers.
/// The stores keep one picture object per key, and their lists compare by identity, so every
/// operation on a picture first swaps the caller's object for the store's by key. Saves and
/// resets are fire and forget: they return at once, and their event comes when the picture's
/// files have been written, whether or not that succeeded. All of them, from all three stores,
/// write through one queue with a lane per key, so overlapping saves of a picture never write
/// its files at once and the files end up holding the latest state. A picture whose write failed
/// keeps its newest state in memory and is written again at every save point and at the quit,
/// until a write lands; the player hears of it once a run.
/// </remarks>
public class ProgressManager
{
    private static ProgressManager? _instance;

    static ProgressManager() => ProcessState.Register(nameof(ProgressManager), () => _instance = null);
    private static readonly string _progressPath = "Saves";
    private static readonly string _progressFile = "progress1.bin";

    private readonly LibraryProgressData _progressData = new();
    private readonly BooksProgressData _booksProgressData = new();
    private readonly EventsProgressData _eventsProgressData = new();
    private readonly ProgressFiles _files;
    private readonly ProgressWriteQueue _writes = new();

    /// <summary>
    /// Pictures whose last write failed (a full disk, say), by store and key, each with the write
    /// of its state: their newest progress is only in memory, so every save point and the quit
    /// write them again, each time from the record as it is then.
    /// </summary>
    private readonly Dictionary<(object Store, string Key), Func<Task<bool>>> _unsaved = new();

    /// <summary>The player has been told that progress cannot be saved (once a run is enough).</summary>
    private bool _toldCannotSave;

    /// <summary>Library pictures or the library's lists changed.</summary>
    public event Action OnModified = () => { };

    /// <summary>Book pictures or the books' lists changed.</summary>
    public event Action OnBooksModified = () => { };

    /// <summary>Event pictures or the events' lists changed.</summary>
    public event Action OnEventsModified = () => { };

    /// <summary>A facade with empty stores, as creation makes it before touching any file.</summary>
    internal ProgressManager() : this(ProgressFiles.Default)
    {
    }

    private ProgressManager(ProgressFiles files)
    {
        _files = files;
        UseFiles(_progressData);
        UseFiles(_booksProgressData);
        UseFiles(_eventsProgressData);
    }

    /// <summary>The facade made last; the start-up publishes it in the composition root.</summary>
    internal static ProgressManager? Instance => _instance;

    /// <summary>The library store has applied its first library.</summary>
    public bool Ready => _progressData.Ready;

    /// <summary>
    /// Creates the facade with empty stores and the progress folder, and first writes out the
    /// single save of an earlier release when there is one. Completes on the calling thread.
    /// </summary>
    public static Task<ProgressManager> CreateProgressManager() => CreateProgressManager(ProgressFiles.Default);

    internal static async Task<ProgressManager> CreateProgressManager(ProgressFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var manager = new ProgressManager(files);
        _instance = manager;
        try
        {
            LoadingBinary.CreateDirectory(ProgressStore<ImageInfo>.PROGRESS_FOLDER);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[progress] cannot create the progress folder: {e.Message}");
        }

        var legacy = await ReadLegacySave();
        if (legacy != null)
        {
            manager.UseFiles(legacy);
            try
            {
                await LegacyProgressMigration.Migrate(legacy, FullLegacyPath());
            }
            catch (Exception e)
            {
                // The old save stays for the next start; the game goes on with what the folder holds.
                Log.Exception(e, "[progress] writing out the old save");
            }
        }
        return manager;
    }

    /// <summary>The old single save, or none when there is none or it cannot be read; an unreadable one stays where it is.</summary>
    private static async Task<LibraryProgressData?> ReadLegacySave()
    {
        var path = FullLegacyPath();
        if (!File.Exists(path)) return null;
        try
        {
            return await SerializerAsync.Deserialize<LibraryProgressData?>(path, null);
        }
        catch (Exception e)
        {
            Log.Warning($"[progress] cannot open the old save: {e.Message}");
            return null;
        }
    }

    private static string FullLegacyPath() => Path.Combine(LoadingLocal.LocalPath, _progressPath, _progressFile);

    /// <summary>A record file write is running or waiting (the app's quit waits for it).</summary>
    public bool HasPendingWrites => _writes.IsBusy;

    /// <summary>Pictures whose newest progress is not on disk because their last write failed.</summary>
    public int UnsavedCount => _unsaved.Count;

    /// <summary>
    /// Writes again every picture whose last write failed, from its record as it is now; fire and
    /// forget (the quit waits for these writes like any other).
    /// </summary>
    public void WriteUnsavedAgain() => WriteUnsavedAgain(except: null);

    private void WriteUnsavedAgain((object, string)? except)
    {
        foreach (var (id, write) in _unsaved.ToArray())
            if (id != except) _ = WriteAgain(id, write);
    }

    private async Task WriteAgain((object Store, string Key) id, Func<Task<bool>> write)
    {
        var written = false;
        try
        {
            written = await write();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[progress] writing {CatalogueKey.Show(id.Key)} again");
        }
        NoteWrite(id, write, written);
    }

    /// <summary>Remembers whether the newest state of a picture is on disk, and tells the player once a run when progress cannot be saved.</summary>
    private void NoteWrite((object Store, string Key) id, Func<Task<bool>> write, bool written)
    {
        if (written)
        {
            if (_unsaved.Remove(id)) Log.Info($"[progress] {CatalogueKey.Show(id.Key)} is saved again");
            return;
        }
        // After the erase nothing is written on purpose: that is no failure to retry or to tell.
        if (StorageSeal.IsSealed) return;
        _unsaved[id] = write;
        Log.Warning($"[progress] {CatalogueKey.Show(id.Key)} is kept in memory and written again at the next save point and at the quit");
        if (_toldCannotSave) return;
        _toldCannotSave = true;
        AndroidToaster.Instance.CallLocalizedToast(CannotSaveKey, CannotSaveText);
    }

    internal const string CannotSaveKey = "progress_save_error";

    internal const string CannotSaveText = "Your painting can't be saved right now. Free up some disk space and we'll keep trying.";

    private void UseFiles<TInfo>(ProgressStore<TInfo> store) where TInfo : ImageInfo
    {
        store.Files = _files;
        store.Writes = _writes;
    }

    // ---- catalogue feed ----

    /// <summary>Rebuilds the library store from the catalogue's, the player's and the bonus pictures (either of the last two may be none).</summary>
    public void UpdateLibrary(IReadOnlyList<ImageInfo?>? images, IReadOnlyList<ImageInfo?>? userCreatedImages, IReadOnlyList<ImageInfo?>? bonusImages)
    {
        _progressData.UpdateLibrary(images, userCreatedImages, bonusImages);
        OnModified();
    }

    public void UpdateBooks(BooksInfo booksInfo)
    {
        _booksProgressData.UpdateBooks(booksInfo);
        OnBooksModified();
    }

    public void UpdateEvents(EventsInfo eventsInfo)
    {
        _eventsProgressData.UpdateEvents(eventsInfo);
        OnEventsModified();
    }

    /// <summary>Takes a player's picture out of the library's lists and key map; its files stay.</summary>
    public void RemoveUserCreatedInfoFromLibrary(ImageInfo imageInfo)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        _progressData.UserCreatedImageInfosList.Remove(imageInfo);
        _progressData.ImageInfosInProgressList.Remove(imageInfo);
        _progressData.ImageInfosFinishedList.Remove(imageInfo);
        _progressData.ImageInfosList.Remove(imageInfo);
        if (imageInfo.Key != null)
        {
            _progressData.ImageInfos.Remove(imageInfo.Key);
            // A picture the player has deleted is not written back by a later retry.
            _unsaved.Remove((_progressData, imageInfo.Key));
        }
        OnModified();
    }

    /// <summary>
    /// Resets a library picture: a fresh record that remembers the picture was finished before,
    /// out of both lists, both files removed; then <see cref="OnModified"/>. Fire and forget.
    /// </summary>
    public void DeleteImageProgress(ImageInfo imageInfo) => _ = DeleteAsync(imageInfo);

    private async Task DeleteAsync(ImageInfo imageInfo)
    {
        if (Canonical(_progressData, imageInfo, nameof(DeleteImageProgress)) is not { } picture) return;
        var id = ((object)_progressData, picture.Key!);
        // A reset leaves both lists, whatever the picture, so its write touches only the files.
        Func<Task<bool>> write = () => _progressData.UpdateProgressInFile(picture);
        var written = false;
        try
        {
            _progressData.DeleteImageProgressData(picture.Key!);
            _progressData.ImageInfosFinishedList.Remove(picture);
            _progressData.ImageInfosInProgressList.Remove(picture);
            written = await write();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[progress] reset of {CatalogueKey.Show(picture.Key)}");
        }
        NoteWrite(id, write, written);
        Raise(OnModified, nameof(OnModified));
    }

    // ---- lookups ----

    /// <summary>The library store's picture for the key, or none.</summary>
    public ImageInfo? GetImageInfo(string? key) =>
        key != null && _progressData.ImageInfos.TryGetValue(key, out var picture) ? picture : null;

    /// <summary>
    /// The day of a daily library picture. False with <paramref name="date"/> at now for no key, a
    /// key the library does not know or a picture that is not a daily one; false with the minimum
    /// date when its day text is not a date.
    /// </summary>
    public bool GetDailyDate(string? key, out DateTime date)
    {
        date = Tools.WallClock.Now;
        if (GetImageInfo(key) is not { daily: true } picture) return false;
        return DateTime.TryParse(picture.dailyDate, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    /// <summary>The book that holds a book picture.</summary>
    /// <exception cref="KeyNotFoundException">The books store does not know the picture.</exception>
    public BookInfo GetBookFromImageInfo(ImageInfo imageInfo)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        var links = _booksProgressData.LinkImagesToBooks;
        if (links.TryGetValue(imageInfo, out var book)) return book;
        if (imageInfo.Key != null && _booksProgressData.ImageInfos.TryGetValue(imageInfo.Key, out var picture)
            && links.TryGetValue(picture, out book))
            return book;
        throw new KeyNotFoundException($"no book holds the picture {CatalogueKey.Show(imageInfo.Key)}");
    }

    public List<string> GetNewImagesList() => _progressData.GetNewImagesList();

    public HashList<string> GetPreOrderList() => _progressData.GetPreOrderList();

    /// <summary>The library's display list (the store's own list, not a copy).</summary>
    public HashList<ImageInfo> GetAllImages() => _progressData.ImageInfosList;

    public HashList<ImageInfo> GetUserCreatedImageInfosList() => _progressData.UserCreatedImageInfosList;

    public HashList<ImageInfo> GetBonusImageInfosList() => _progressData.BonusImageInfosList;

    /// <summary>Finished library pictures; a new list object after every library update.</summary>
    public HashList<ImageInfo> GetFinishedImages() => _progressData.ImageInfosFinishedList;

    /// <summary>Library pictures in progress; a new list object after every library update.</summary>
    public HashList<ImageInfo> GetInProgressImages() => _progressData.ImageInfosInProgressList;

    /// <summary>The daily calendar; none before the first library update.</summary>
    public DailyLibrary? GetDailyLibrary() => _progressData.DailyLibrary;

    // ---- records and aggregates ----

    /// <summary>The library store's record for the key; none for a key it does not know.</summary>
    public Task<ImageProgressData?> GetImageProgressData(string key) => _progressData.LoadImageProgressData(key);

    /// <summary>The record of the picture from the store of its kind, by its key.</summary>
    public Task<ImageProgressData?> GetImageProgressData(ImageInfo imageInfo)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        if (imageInfo.Key is not { } key) return Task.FromResult<ImageProgressData?>(null);
        if (imageInfo.FromBook) return _booksProgressData.LoadImageProgressData(key);
        if (imageInfo.FromEvent) return _eventsProgressData.LoadImageProgressData(key);
        return _progressData.LoadImageProgressData(key);
    }

    public Task<ImageProgressData?> GetBookImageProgressData(string key) => _booksProgressData.LoadImageProgressData(key);

    public Task<ImageProgressData?> GetEventImageProgressData(string key) => _eventsProgressData.LoadImageProgressData(key);

    public Task<BookProgressData> GetBookProgressData(BookInfo bookInfo) => _booksProgressData.GetBookProgressData(bookInfo);

    public Task<EventProgressData> GetEventProgressData(EventInfo eventInfo) => _eventsProgressData.GetEventProgressData(eventInfo);

    /// <summary>Books with a picture started or finished but not all finished, each with its latest change, in the books' order.</summary>
    public Task<Dictionary<BookInfo, DateTime>> GetInProgressBooks(BooksInfo booksInfo) =>
        BooksWhere(booksInfo, p => (p.Started > 0 || p.Finished > 0) && p.Finished != p.ImagesCount);

    /// <summary>Books with every picture finished (and at least one picture), each with its latest change, in the books' order.</summary>
    public Task<Dictionary<BookInfo, DateTime>> GetFinishedBooks(BooksInfo booksInfo) =>
        BooksWhere(booksInfo, p => p.Finished == p.ImagesCount && p.ImagesCount > 0);

    private async Task<Dictionary<BookInfo, DateTime>> BooksWhere(BooksInfo booksInfo, Func<BookProgressData, bool> holds)
    {
        ArgumentNullException.ThrowIfNull(booksInfo);
        var result = new Dictionary<BookInfo, DateTime>(ReferenceEqualityComparer.Instance);
        foreach (var book in (booksInfo.Books ?? new Dictionary<string, BookInfo>()).Values)
        {
            if (book == null) continue;
            var progress = await _booksProgressData.GetBookProgressData(book);
            if (holds(progress)) result[book] = progress.DateChange;
        }
        return result;
    }

    /// <summary>
    /// What to offer after <paramref name="prevImageInfo"/>: after a book picture, the books
    /// store's suggestions first (not cut to <paramref name="count"/>), then library suggestions
    /// for whatever of the count is left.
    /// </summary>
    public async Task<List<ImageInfo>> GetNextImages(ImageInfo prevImageInfo, int count)
    {
        var result = new List<ImageInfo>();
        if (prevImageInfo is { FromBook: true })
        {
            result.AddRange(await _booksProgressData.GetNextImages(prevImageInfo, count));
            count -= result.Count;
        }
        if (count > 0) result.AddRange(_progressData.GetNextImages(count));
        return result;
    }

    // ---- status ----

    /// <summary>The picture is in the in-progress list of its kind's store; false (and a log line) for a picture the store does not know.</summary>
    public bool IsStarted(ImageInfo imageInfo) => imageInfo switch
    {
        { FromBook: true } => IsBookImageStarted(imageInfo),
        { FromEvent: true } => IsEventImageStarted(imageInfo),
        _ => InList(_progressData, imageInfo, nameof(IsStarted), finished: false),
    };

    /// <summary>The picture is in the finished list of its kind's store; false (and a log line) for a picture the store does not know.</summary>
    public bool IsFinished(ImageInfo imageInfo) => imageInfo switch
    {
        { FromBook: true } => IsBookImageFinished(imageInfo),
        { FromEvent: true } => IsEventImageFinished(imageInfo),
        _ => InList(_progressData, imageInfo, nameof(IsFinished), finished: true),
    };

    /// <summary>A library picture in neither list; false (and a log line) for a picture the library does not know.</summary>
    public bool IsNotStarted(ImageInfo imageInfo)
    {
        if (Canonical(_progressData, imageInfo, nameof(IsNotStarted)) is not { } picture) return false;
        return !_progressData.ImageInfosFinishedList.Contains(picture) && !_progressData.ImageInfosInProgressList.Contains(picture);
    }

    public bool IsBookImageStarted(ImageInfo imageInfo) => InList(_booksProgressData, imageInfo, nameof(IsBookImageStarted), finished: false);

    public bool IsBookImageFinished(ImageInfo imageInfo) => InList(_booksProgressData, imageInfo, nameof(IsBookImageFinished), finished: true);

    public bool IsEventImageStarted(ImageInfo imageInfo) => InList(_eventsProgressData, imageInfo, nameof(IsEventImageStarted), finished: false);

    public bool IsEventImageFinished(ImageInfo imageInfo) => InList(_eventsProgressData, imageInfo, nameof(IsEventImageFinished), finished: true);

    private static bool InList<TInfo>(ProgressStore<TInfo> store, ImageInfo imageInfo, string operation, bool finished) where TInfo : ImageInfo
    {
        if (Canonical(store, imageInfo, operation) is not { } picture) return false;
        return (finished ? store.ImageInfosFinishedList : store.ImageInfosInProgressList).Contains(picture);
    }

    // ---- saves ----

    /// <summary>
    /// Saves a picture's record: book and event pictures go to their variants; a library
    /// picture's lists are brought in step with its record, its files written, and then
    /// <see cref="OnModified"/> raised. Fire and forget.
    /// </summary>
    public void UpdateImageProgressAndSave(ImageInfo imageInfo)
    {
        if (imageInfo is { FromBook: true })
            UpdateBookImageProgressAndSave(imageInfo);
        else if (imageInfo is { FromEvent: true })
            UpdateEventImageProgressAndSave(imageInfo);
        else
            _ = SaveAsync(_progressData, imageInfo, () => Raise(OnModified, nameof(OnModified)), nameof(UpdateImageProgressAndSave));
    }

    /// <summary>The save of a book picture, announced with <see cref="OnBooksModified"/>.</summary>
    public void UpdateBookImageProgressAndSave(ImageInfo imageInfo) =>
        _ = SaveAsync(_booksProgressData, imageInfo, () => Raise(OnBooksModified, nameof(OnBooksModified)), nameof(UpdateBookImageProgressAndSave));

    /// <summary>The save of an event picture, announced with <see cref="OnEventsModified"/>.</summary>
    public void UpdateEventImageProgressAndSave(ImageInfo imageInfo) =>
        _ = SaveAsync(_eventsProgressData, imageInfo, () => Raise(OnEventsModified, nameof(OnEventsModified)), nameof(UpdateEventImageProgressAndSave));

    private async Task SaveAsync<TInfo>(ProgressStore<TInfo> store, ImageInfo imageInfo, Action raise, string operation)
        where TInfo : ImageInfo
    {
        // A save comes from a record's listener, which nobody awaits: a picture the catalogue
        // no longer holds is logged and skipped instead of failing where no one would see it.
        if (Canonical(store, imageInfo, operation) is not { } picture) return;
        Log.Info("[custom] UpdateImageProgressAndSave");
        var id = ((object)store, picture.Key!);
        Func<Task<bool>> write = () => ListsAndFiles(store, picture);
        // A save point is also the moment to write again what earlier failed writes left in memory.
        WriteUnsavedAgain(except: id);
        var written = false;
        try
        {
            written = await write();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[progress] save of {CatalogueKey.Show(picture.Key)}");
        }
        NoteWrite(id, write, written);
        raise();
    }

    /// <summary>
    /// Brings the store's lists in step with the picture's record, then its files; a write again
    /// after a failure does the same, since a folder scan meanwhile knew only the files.
    /// </summary>
    private static async Task<bool> ListsAndFiles<TInfo>(ProgressStore<TInfo> store, ImageInfo picture) where TInfo : ImageInfo
    {
        // A cached record comes back at once, so the lists change and the record's bytes are
        // taken within this call, before the game paints on.
        if (await store.LoadImageProgressData(picture.Key!) is { } record)
            UpdateLists(store, picture, record);
        return await store.UpdateProgressInFile(picture);
    }

    /// <summary>Finished: into the finished list; started or the player's own: into the in-progress list; else out of both.</summary>
    private static void UpdateLists<TInfo>(ProgressStore<TInfo> store, ImageInfo picture, ImageProgressData record) where TInfo : ImageInfo
    {
        if (record.Finished)
        {
            store.ImageInfosFinishedList.Add(picture);
            store.ImageInfosInProgressList.Remove(picture);
        }
        else if (record.Started || picture.UserCreated)
        {
            store.ImageInfosFinishedList.Remove(picture);
            store.ImageInfosInProgressList.Add(picture);
        }
        else
        {
            store.ImageInfosFinishedList.Remove(picture);
            store.ImageInfosInProgressList.Remove(picture);
        }
    }

    /// <summary>The store's own object for the caller's picture; none, with a log line, when the store does not know its key.</summary>
    private static ImageInfo? Canonical<TInfo>(ProgressStore<TInfo> store, ImageInfo? imageInfo, string operation) where TInfo : ImageInfo
    {
        if (imageInfo?.Key is { } key && store.ImageInfos.TryGetValue(key, out var picture)) return picture;
        Log.Warning($"[progress] {operation}: {store.GetType().Name} has no picture {CatalogueKey.Show(imageInfo?.Key)}");
        return null;
    }

    /// <summary>Raises an event at the end of a save nobody awaits: a listener's error is logged, not lost.</summary>
    private static void Raise(Action handlers, string name)
    {
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[progress] a listener of {name}");
        }
    }
}
