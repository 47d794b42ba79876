using Data;
using Tools;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// The catalogue holder: keeps the picture library, the books and the events that the content
/// source delivered, hands them to the progress facade so that its lists are rebuilt, and tells
/// the menus through <see cref="OnUpdate"/> that the lists changed. The bonus and player-picture
/// libraries take part in every rebuild. A new picture order or daily schedule from the remote
/// configuration rebuilds again.
/// </summary>
/// <remarks>Main thread only, except for adding and removing event listeners.</remarks>
public class LibraryManager
{
    /// <summary>Folder of the local libraries under the data folder.</summary>
    public const string LibrariesFolder = "Libraries";

    /// <summary>The value of <see cref="libraryVersion"/> once a paged download of the library has run.</summary>
    public const int LIBRARY_VERSION = 2;

    /// <summary>Preferences key of <see cref="libraryVersion"/>.</summary>
    public const string LibraryVersionKey = "library-version-key";

    private LibraryInfo? _libraryInfo;
    private BooksInfo? _booksInfo;
    private EventsInfo? _eventsInfo;
    private readonly ProgressManager? _progressManager;
    private readonly IDataManager _dataManager;

    /// <summary>
    /// Version of the locally assembled library, read and written only by the paged library sync:
    /// any value other than <see cref="LIBRARY_VERSION"/> makes the next sync fetch every page.
    /// </summary>
    public readonly PrefsInt libraryVersion;

    // What the last rebuild was made with; a remote change of any of them rebuilds again.
    private string? _firstImageAfterGdpr;
    private string? _pictureOrder;
    private string? _dailyUpdate;

    public LibraryManager(ProgressManager? progressManager, IDataManager dataManager)
    {
        _progressManager = progressManager;
        _dataManager = dataManager ?? throw new ArgumentNullException(nameof(dataManager));
        libraryVersion = new PrefsInt(LibraryVersionKey, 0);
        FirebaseRemote.Instance.RemoteConfigUpdated += OnRemoteConfigUpdated;
    }

    /// <summary>The library lists were rebuilt or changed.</summary>
    public event Action OnUpdate = () => { };

    /// <summary>Books or events were set.</summary>
    public event Action OnBooksUpdate = () => { };

    /// <summary>The content source this holder was made with.</summary>
    public IDataManager DataManager => _dataManager;

    /// <summary>A library is held and the progress facade has applied one.</summary>
    public bool Ready => _libraryInfo != null && _progressManager is { Ready: true };

    /// <summary>
    /// The library callback of the content source, which may come twice per request (the cached
    /// copy, then a newer server copy).
    /// </summary>
    public void SetLibrary(LibraryInfo libraryInfo)
    {
        _libraryInfo = libraryInfo;
        Log.Info($"[LibraryManager] library of {libraryInfo?.Images?.Count ?? 0} pictures (version {libraryInfo?.Version ?? 0})");
        RefreshLibrary();
        OnUpdate();
    }

    public void SetBooks(BooksInfo booksInfo)
    {
        _booksInfo = booksInfo;
        if (booksInfo != null) _progressManager?.UpdateBooks(booksInfo);
        OnBooksUpdate();
    }

    public void SetEvents(EventsInfo eventsInfo)
    {
        _eventsInfo = eventsInfo;
        if (eventsInfo != null) _progressManager?.UpdateEvents(eventsInfo);
        OnBooksUpdate();
    }

    /// <summary>The books delivered last, or an empty books document before any came.</summary>
    public BooksInfo GetBooks() => _booksInfo ?? new BooksInfo();

    public EventsInfo? GetEvents() => _eventsInfo;

    public LibraryInfo? GetLibrary() => _libraryInfo;

    /// <summary>
    /// Rebuilds the progress facade's library lists from the library and the two local libraries
    /// (either left out while not loaded), then raises <see cref="OnUpdate"/>. Without a facade or
    /// a library nothing happens.
    /// </summary>
    public void RefreshLibrary()
    {
        if (_progressManager == null || _libraryInfo == null) return;
        var remote = FirebaseRemote.Instance;
        _firstImageAfterGdpr = remote.GameConfig.FirstImageAfterGdpr;
        _pictureOrder = remote.GetValueString(RemoteConfigs.picture_order);
        _dailyUpdate = remote.GetValueString(RemoteConfigs.daily_update);
        _progressManager.UpdateLibrary(
            _libraryInfo.Images,
            UserCreatedLibrary.Instance.libraryInfo?.Images,
            BonusLibrary.Instance.libraryInfo?.Images);
        OnUpdate();
    }

    /// <summary>Takes a deleted player's picture out of every library list.</summary>
    public void RemoveUserCreatedInfoFromLibrary(ImageInfo imageInfo)
    {
        if (_progressManager == null || _libraryInfo == null) return;
        _progressManager.RemoveUserCreatedInfoFromLibrary(imageInfo);
        OnUpdate();
    }

    /// <summary>Starts the reset of a picture's progress (its files are removed) without waiting for it.</summary>
    public void RemoveProgressFromLibrary(ImageInfo imageInfo)
    {
        if (_progressManager == null || _libraryInfo == null) return;
        _progressManager.DeleteImageProgress(imageInfo);
        OnUpdate();
    }

    private void OnRemoteConfigUpdated()
    {
        var remote = FirebaseRemote.Instance;
        if (remote.GameConfig.FirstImageAfterGdpr == _firstImageAfterGdpr
            && remote.GetValueString(RemoteConfigs.picture_order) == _pictureOrder
            && remote.GetValueString(RemoteConfigs.daily_update) == _dailyUpdate)
            return;
        RefreshLibrary();
    }
}
