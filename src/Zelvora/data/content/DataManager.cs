using Zelvora.Engine;
using System.Globalization;
using Data.ServerDataManager;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Threading;
using ServerClient = Data.ServerDataManager.ServerDataManager;

namespace Data;

/// <summary>
/// The content source. Every document is served from the local cache first (the downloaded copy,
/// else the copy shipped with the app) and then refreshed from the content servers when the data
/// set's small meta document says the server's copy is newer; pictures, previews and banner content
/// are fetched only when no usable cached copy exists, and stored before they are delivered.
/// </summary>
/// <remarks>
/// Keys become cache file names and parts of server addresses, so a key that is not a plain
/// catalogue key is never used: the item is simply not to be had. An exception inside an operation
/// (a callback's, say) ends that operation and goes to the crash reporter, not to the caller.
/// </remarks>
public sealed partial class DataManager : IDataManager
{
    private readonly GameConfig _gameConfig;
    private readonly StorageManager _storageManager;
    private readonly IServerDataManager _serverDataManager;

    public DataManager(GameConfig gameConfig)
        : this(gameConfig, new ServerClient(gameConfig))
    {
    }

    internal DataManager(GameConfig gameConfig, IServerDataManager serverDataManager)
    {
        _gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        _storageManager = new StorageManager();
        _serverDataManager = serverDataManager;
        ServersUpdate = UpdateServers();
    }

    /// <summary>
    /// A server list entry containing this host-name fragment is dropped (the first such entry only):
    /// the build reaches that delivery host through the others.
    /// </summary>
    public static string DroppedServerHostFragment { get; set; } = DefaultDroppedServerHostFragment;

    private const string DefaultDroppedServerHostFragment = "cdn.zelvora.example";

    static DataManager() => ProcessState.Register(nameof(DataManager), () => DroppedServerHostFragment = DefaultDroppedServerHostFragment);

    /// <summary>The server-list update the constructor started.</summary>
    internal Task ServersUpdate { get; }

    /// <summary>The operation started last (tests wait for it).</summary>
    internal Task LastOperation { get; private set; } = Task.CompletedTask;

    internal GameConfig Config => _gameConfig;

    internal StorageManager Storage => _storageManager;

    internal IServerDataManager Servers => _serverDataManager;

    public void GetLibraryInfo(Action<LibraryInfo>? callback) => Start(nameof(GetLibraryInfo), async () =>
    {
        var cached = await _storageManager.GetLocalVersion<LibraryInfo>(_gameConfig.LibraryFileName);
        if (cached.Success) callback?.Invoke(cached.Data!);
        var updated = await UpdateLibrary();
        if (updated != null) callback?.Invoke(updated);
    });

    public void GetBooksInfo(Action<BooksInfo>? callback) =>
        Start(nameof(GetBooksInfo), () => RefreshDocument(_gameConfig.BooksFileName, _gameConfig.ServerBooksSuburl, callback, MarkNewBooks));

    public void GetEventsInfo(Action<EventsInfo>? callback) =>
        Start(nameof(GetEventsInfo), () => RefreshDocument<EventsInfo>(_gameConfig.EventsFileName, _gameConfig.ServerEventsSuburl, callback, null));

    public void GetBannersInfo(Action<BannersInfo>? callback) =>
        Start(nameof(GetBannersInfo), () => RefreshDocument<BannersInfo>(_gameConfig.BannersFileName, _gameConfig.ServerBannersSuburl, callback, null));

    public void GetImage(string key, Action<Texture2D?>? callback) => Start(nameof(GetImage), async () =>
    {
        var name = FormatName(_gameConfig.ImageFileNameFormat, key);
        var serverPath = FormatName(_gameConfig.ServerImageSuburlFormat, key, forUrl: true);
        if (name == null || serverPath == null)
        {
            callback?.Invoke(null);
            return;
        }
        var cached = await _storageManager.GetLocalBinaryFile(name);
        if (cached.Success)
        {
            var image = await DecodePicture(cached.Data, "picture", key, "cached copy");
            if (image != null)
            {
                callback?.Invoke(image.ToTexture(key));
                return;
            }
        }
        var fetched = await _serverDataManager.GetServerBinaryFile(serverPath, ContentLimits.MaxPictureBytes);
        if (!fetched.Success)
        {
            callback?.Invoke(null);
            return;
        }
        var decoded = await DecodePicture(fetched.Data, "picture", key, "server copy");
        if (decoded == null)
        {
            callback?.Invoke(null);
            return;
        }
        await StorageManager.SaveBinaryFile(name, fetched.Data!);
        callback?.Invoke(decoded!.ToTexture(key));
    });

    public void GetImagePreview(string subUrl, string key, Action<Texture2D?>? callback) => Start(nameof(GetImagePreview), async () =>
    {
        var name = FormatName(_gameConfig.ImagePreviewFileNameFormat, key);
        if (name == null)
        {
            callback?.Invoke(null);
            return;
        }
        var cached = await _storageManager.GetLocalBinaryFile(name);
        if (cached.Success)
        {
            // A cached preview is never fetched again, even when it no longer decodes.
            var (image, error) = await ContentImages.DecodeWithReasonAsync(cached.Data);
            if (image == null) LogUndecodable("preview", key, "cached copy", error);
            callback?.Invoke(image?.ToTexture(key));
            return;
        }
        if (!ServerUrls.IsSafeServerPath(subUrl))
        {
            Log.Warning($"[DataManager] preview {CatalogueKey.Show(key)}: server path {CatalogueKey.Show(subUrl)} refused");
            callback?.Invoke(null);
            return;
        }
        var fetched = await _serverDataManager.GetServerBinaryFile(subUrl, ContentLimits.MaxPictureBytes);
        if (!fetched.Success)
        {
            callback?.Invoke(null);
            return;
        }
        await StorageManager.SaveBinaryFile(name, fetched.Data!);
        var (decoded, reason) = await ContentImages.DecodeWithReasonAsync(fetched.Data);
        if (decoded == null) LogUndecodable("preview", key, "server copy", reason);
        callback?.Invoke(decoded?.ToTexture(key));
    });

    public Task<bool> SaveImageAsync(string key, byte[] encodedImage)
    {
        var name = FormatName(_gameConfig.ImageFileNameFormat, key);
        if (name == null || encodedImage == null) return Task.FromResult(false);
        return StorageManager.SaveBinaryFile(name, encodedImage);
    }

    /// <summary>Stores the document as it is at this call; changes made to it afterwards are not part of this save.</summary>
    public Task SaveBooksAsync(BooksInfo booksInfo) => StorageManager.SaveVersion(_gameConfig.BooksFileName, booksInfo);

    /// <summary>Stores the document as it is at this call; changes made to it afterwards are not part of this save.</summary>
    public Task SaveEventsAsync(EventsInfo eventsInfo) => StorageManager.SaveVersion(_gameConfig.EventsFileName, eventsInfo);

    public void RemoveImageAsync(string key)
    {
        var name = FormatName(_gameConfig.ImageFileNameFormat, key);
        if (name == null || !StorageManager.TryDownloadPath(name, out var path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[{typeof(StorageManager).FullName}] {e.Message}");
        }
    }

    public void GetLockitInfo(Action<LockitInfo?>? callback) => Start(nameof(GetLockitInfo), async () =>
    {
        var name = _gameConfig.LockitFileName;
        var downloaded = await _storageManager.GetDownloadedVersion<LockitInfo>(name);
        var embedded = await _storageManager.GetEmbeddedVersion<LockitInfo>(name);
        var local = downloaded.Success ? downloaded.Data : null;
        if (embedded.Success && (local == null || embedded.Data!.Version > local.Version)) local = embedded.Data;

        var serverPath = _gameConfig.ServerLockitSuburl;
        var metaRequest = _serverDataManager.GetServerVersion<MetaInfo>(ServerUrls.PathJoin(serverPath, _gameConfig.MetaSubUrl), 0);
        // Every text of the game waits for this answer, and a server that takes the connection but
        // never answers would hold them back for good: past the wait the local table is delivered,
        // and a newer one the server still sends is kept for the next start.
        if (await Task.WhenAny(metaRequest, Tools.TaskHelper.WaitTime(LockitServerWaitSeconds)) != metaRequest)
        {
            Log.Warning($"[DataManager] the localisation table's server gave no answer within {LockitServerWaitSeconds:0} s; the local table is used");
            callback?.Invoke(local);
            _ = KeepLateLockit(metaRequest, local?.Version, serverPath, name);
            return;
        }
        var meta = await metaRequest;
        if (meta.Success && local != null && local.Version < meta.Data!.Timestamp)
        {
            var server = await _serverDataManager.GetServerVersion<LockitInfo>(serverPath, 0);
            if (server.Success)
            {
                var table = server.Data!;
                table.Version = meta.Data.Timestamp;
                // Taken before the receiver sets its locale on the table.
                var snapshot = StorageManager.Snapshot(table);
                callback?.Invoke(table);
                await StorageManager.SaveSnapshot(name, snapshot);
                return;
            }
        }
        callback?.Invoke(local);
    });

    /// <summary>Longest wait for the localisation table's meta document before the local table is delivered.</summary>
    public const float LockitServerWaitSeconds = 5f;

    /// <summary>The late end of a table refresh whose table was already delivered: a newer server table is only stored.</summary>
    private Task KeepLateLockit(Task<AsyncResult<MetaInfo>> metaRequest, long? localVersion, string serverPath, string name) =>
        Guard(nameof(GetLockitInfo), async () =>
        {
            var meta = await metaRequest;
            if (!meta.Success || localVersion is not { } version || version >= meta.Data!.Timestamp) return;
            var server = await _serverDataManager.GetServerVersion<LockitInfo>(serverPath, 0);
            if (!server.Success) return;
            server.Data!.Version = meta.Data.Timestamp;
            await StorageManager.SaveSnapshot(name, StorageManager.Snapshot(server.Data));
            Log.Info("[DataManager] a newer localisation table arrived late; it is kept for the next start");
        });

    public void GetBanner(BannerInfo bannerInfo, Action<BannerTemplate?>? callback) => Start(nameof(GetBanner), async () =>
    {
        var name = bannerInfo == null ? null : FormatName(_gameConfig.BannerFileNameFormat, bannerInfo.Key);
        if (name == null)
        {
            callback?.Invoke(null);
            return;
        }
        var cached = await _storageManager.GetLocalBinaryFile(name);
        if (cached.Success)
        {
            var package = await ReadBanner(cached.Data, bannerInfo!.Key, "cached copy");
            if (package != null)
            {
                callback?.Invoke(package.ToTemplate());
                return;
            }
        }
        var url = bannerInfo!.BannerUrl;
        if (!ServerUrls.IsSafeServerPath(url))
        {
            Log.Warning($"[DataManager] banner {CatalogueKey.Show(bannerInfo.Key)}: content path {CatalogueKey.Show(url)} refused");
            callback?.Invoke(null);
            return;
        }
        var fetched = await _serverDataManager.GetServerBinaryFile(url!, ContentLimits.MaxBannerPackageBytes);
        if (!fetched.Success)
        {
            callback?.Invoke(null);
            return;
        }
        var fresh = await ReadBanner(fetched.Data, bannerInfo.Key, "server copy");
        if (fresh == null)
        {
            callback?.Invoke(null);
            return;
        }
        callback?.Invoke(fresh.ToTemplate());
        await StorageManager.SaveBinaryFile(name, fetched.Data!);
    });

    /// <summary>Refreshes the server list: the cached one first, then the servers' own.</summary>
    public Task UpdateServers() => Start(nameof(UpdateServers), async () =>
    {
        var cached = await _storageManager.GetLocalVersion<ServersInfo>(_gameConfig.ServersFileName);
        if (cached.Success) _serverDataManager.SetServers(CleanServerList(cached.Data!));
        var fetched = await _serverDataManager.GetServerVersion<ServersInfo>(_gameConfig.ServerServersSuburl, 0);
        if (!fetched.Success) return;
        _serverDataManager.SetServers(CleanServerList(fetched.Data!));
        await StorageManager.SaveVersion(_gameConfig.ServersFileName, fetched.Data!);
    });

    private async Task RefreshDocument<T>(string cacheName, string serverPath, Action<T>? callback, Action<T, T?>? markNew)
        where T : class, IVersionedData, new()
    {
        var cached = await _storageManager.GetLocalVersion<T>(cacheName);
        if (cached.Success) callback?.Invoke(cached.Data!);
        var meta = await _serverDataManager.GetServerVersion<MetaInfo>(ServerUrls.PathJoin(serverPath, _gameConfig.MetaSubUrl), 0);
        if (!meta.Success) return;
        if (cached.Success && cached.Data!.Version >= meta.Data!.Timestamp) return;
        var server = await _serverDataManager.GetServerVersion<T>(serverPath, 0);
        if (!server.Success) return;
        var document = server.Data!;
        markNew?.Invoke(document, cached.Success ? cached.Data : null);
        document.Version = meta.Data!.Timestamp;
        await StorageManager.SaveVersion(cacheName, document);
        callback?.Invoke(document);
    }

    private static void MarkNewBooks(BooksInfo fresh, BooksInfo? cached)
    {
        foreach (var (key, book) in fresh.Books)
        {
            if (book == null) continue;
            book.NewBook = cached?.Books == null || !cached.Books.ContainsKey(key);
        }
    }

    /// <summary>
    /// Drops the first entry of the delivery host, then every entry that is not an absolute http or
    /// https address (such an entry could never be a server base). Works on the document's own list.
    /// </summary>
    private static List<string> CleanServerList(ServersInfo info)
    {
        var list = info.Servers ??= new List<string>();
        var fragment = DroppedServerHostFragment;
        if (!string.IsNullOrEmpty(fragment))
        {
            var index = list.FindIndex(s => s != null && s.Contains(fragment, StringComparison.Ordinal));
            if (index >= 0) list.RemoveAt(index);
        }
        var removed = list.RemoveAll(s => !ServerUrls.IsServerBase(s));
        if (removed > 0) Log.Warning($"[DataManager] {removed} server list entr{(removed == 1 ? "y" : "ies")} left out: not an absolute http or https address");
        return list;
    }

    /// <summary>The picture when the bytes decode to a usable one; otherwise null and one log line saying why.</summary>
    private static async Task<DecodedImage?> DecodePicture(byte[]? bytes, string what, string key, string copy)
    {
        var (image, error) = await ContentImages.DecodeWithReasonAsync(bytes);
        if (image == null)
        {
            LogUndecodable(what, key, copy, error);
            return null;
        }
        if (!ContentImages.IsUsablePicture(image))
        {
            Log.Warning($"[DataManager] {what} {CatalogueKey.Show(key)}: {copy} is a {image.Width}x{image.Height} placeholder, not a picture");
            return null;
        }
        return image;
    }

    /// <summary>A banner package read on a worker: its pictures are decoded there, under the same deadline as any picture.</summary>
    private static Task<BannerContent.Package?> ReadBanner(byte[]? bytes, string? key, string copy) =>
        Workers.RunWithDeadline(() => BannerContent.Read(bytes), ImageDecoder.DefaultDeadline, () =>
        {
            Log.Warning($"[DataManager] banner {CatalogueKey.Show(key)}: {copy} took too long to read");
            return null;
        });

    private static void LogUndecodable(string what, string key, string copy, string? error) =>
        Log.Warning($"[DataManager] {what} {CatalogueKey.Show(key)}: {copy} cannot be decoded ({error})");

    /// <summary>
    /// A cache name or (<paramref name="forUrl"/>) server path made of a format and a key, the key
    /// escaped in a server path; null (logged) for a key that is not a safe catalogue key.
    /// </summary>
    private static string? FormatName(string format, string? key, bool forUrl = false)
    {
        if (!CatalogueKey.IsSafe(key))
        {
            Log.Warning($"[DataManager] key {CatalogueKey.Show(key)} refused: not a plain catalogue key");
            return null;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, forUrl ? CatalogueKey.EscapeForUrl(key!) : key);
        }
        catch (FormatException)
        {
            Log.Warning($"[DataManager] name format '{format}' cannot be filled");
            return null;
        }
    }

    private Task Start(string operation, Func<Task> body)
    {
        var task = Guard(operation, body);
        LastOperation = task;
        return task;
    }

    private static async Task Guard(string operation, Func<Task> body)
    {
        try
        {
            await body();
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"DataManager.{operation}");
            Log.Exception(e, $"DataManager.{operation}");
        }
    }
}
