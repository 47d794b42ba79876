using Data;
using Zelvora.Engine.Diagnostics;

public partial class MainManager
{
    /// <summary>
    /// Creates the content source on the settings asset and publishes both, unless they exist
    /// already; its server-list refresh starts in the background.
    /// </summary>
    public static IDataManager InitDataManager(GameConfig gameConfig)
    {
        ArgumentNullException.ThrowIfNull(gameConfig);
        GameConfig ??= gameConfig;
        DataManager ??= new Data.DataManager(GameConfig);
        return DataManager;
    }

    /// <summary>
    /// The catalogue loading: once the progress facade exists, creates and publishes the catalogue
    /// holder, requests the library, the books and the events for it (none awaited; each may come
    /// twice, the cached copy first), and starts the loads of the two local libraries. Needs the
    /// content source (<see cref="InitDataManager"/>).
    /// </summary>
    public static async Task<LibraryManager?> InitLibrary()
    {
        if (LibraryManager != null) return LibraryManager;
        var progress = await InitProgressManager();
        if (LibraryManager != null) return LibraryManager;
        if (DataManager is not { } dataManager)
        {
            Log.Error("[initialization] the catalogue cannot load: no content source");
            return null;
        }
        var holder = new LibraryManager(progress, dataManager);
        LibraryManager = holder;
        dataManager.GetLibraryInfo(holder.SetLibrary);
        dataManager.GetBooksInfo(holder.SetBooks);
        dataManager.GetEventsInfo(events => LibraryManager?.SetEvents(events));
        UserCreatedLibrary.Instance.Initialize();
        BonusLibrary.Instance.Initialize();
        return holder;
    }
}
