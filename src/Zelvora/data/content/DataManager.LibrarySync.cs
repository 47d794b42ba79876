using System.Globalization;
using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;

namespace Data;

/// <summary>
/// The paged library sync. The servers publish the library in pages, with a page index that
/// gives each page's modification time; only the pages whose cached copy is missing or older are
/// fetched (all of them while the local library version is not the current one), one at a time.
/// Then a new library is assembled from every cached page, ordered, a few recently changed
/// pictures are marked new, and the result is cached.
/// </summary>
public sealed partial class DataManager
{
    /// <summary>At most this many daily pictures, and this many others, are marked new by one sync.</summary>
    public const int NewPicturesQuota = 5;

    private const float YieldSeconds = 0.002f;

    /// <summary>
    /// Brings the cached pages in step with the servers and assembles the library from them: the
    /// new library, already cached, or null when the page index could not be fetched or no page
    /// needed an update (the cached library then stands).
    /// </summary>
    /// <remarks>
    /// A page's server path and cache name are made from its page number, never from its key in
    /// the index: the key is a server text, the number cannot lead anywhere else.
    /// </remarks>
    public async Task<LibraryInfo?> UpdateLibrary()
    {
        var localRead = await _storageManager.GetLocalVersion<LibraryPagesInfo>(_gameConfig.PagesFileName);
        var local = localRead.Success ? localRead.Data : null;

        var serverRead = await _serverDataManager.GetServerVersion<LibraryPagesInfo>(_gameConfig.ServerPagesSuburl, 0, ContentLimits.MaxPageIndexBytes);
        if (!serverRead.Success)
        {
            Log.Info("[DataManager] library sync: the page index cannot be fetched; the cached library stands");
            return null;
        }
        var server = serverRead.Data!;
        // Every page named is a fetch and a file of its own: an index naming far more pages than
        // any catalogue has is no index to follow.
        if (server.Pages.Count > ContentLimits.MaxIndexPages)
        {
            Log.Warning($"[DataManager] library sync: the page index names {server.Pages.Count} pages, more than {ContentLimits.MaxIndexPages}; the cached library stands");
            return null;
        }

        var version = LibraryVersionSetting();
        var fullSync = version.Value != LibraryManager.LIBRARY_VERSION;

        var toUpdate = await Workers.Run(() => PagesToUpdate(server, local, fullSync));
        if (toUpdate.Count == 0)
        {
            ApplicationData.PreorderedPackTimestampActive.Set(true);
            Log.Info("[DataManager] library sync: every page is up to date");
            return null;
        }

        var failed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, page) in toUpdate)
        {
            var serverPath = PageName(_gameConfig.ServerPageSuburlFormat, page.PageIndex);
            var cacheName = PageName(_gameConfig.PageFileNameFormat, page.PageIndex);
            var fetched = serverPath == null || cacheName == null
                ? AsyncResult<LibraryPageImageList>.Failed
                : await _serverDataManager.GetServerVersion<LibraryPageImageList>(serverPath, page.Timestamp);
            if (!fetched.Success)
            {
                failed.Add(key);
                continue;
            }
            fetched.Data!.Version = page.Timestamp;
            await StorageManager.SaveVersion(cacheName!, fetched.Data);
        }

        version.Set(LibraryManager.LIBRARY_VERSION);
        await StorageManager.SaveVersion(_gameConfig.PagesFileName, SavedIndex(server, local, failed));

        var library = new LibraryInfo();
        await TaskHelper.WaitTime(YieldSeconds);
        foreach (var page in server.Pages.Values)
        {
            if (page == null || PageName(_gameConfig.PageFileNameFormat, page.PageIndex) is not { } cacheName) continue;
            var list = await _storageManager.GetLocalVersion<LibraryPageImageList>(cacheName);
            if (list.Success && list.Data!.Items != null) library.Images.AddRange(list.Data.Items);
        }
        await TaskHelper.WaitTime(YieldSeconds);

        ApplicationData.PreorderedPackTimestampActive.Set(true);
        var preorderKey = ApplicationData.PreorderKey.Exists() ? ApplicationData.PreorderKey.Value : null;
        await library.Reorder(preorderKey);

        // Taken here: the order list is built from the remote settings, which the worker must not read.
        var order = new HashSet<string>(
            MainManager.ProgressManager?.GetPreOrderList() ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
        var images = library.Images;
        await Workers.Run(() => MarkNewPictures(images, local, order));

        await StorageManager.SaveVersion(_gameConfig.LibraryFileName, library);
        Log.Info($"[DataManager] library sync: {toUpdate.Count - failed.Count} of {server.Pages.Count} pages fetched"
            + (failed.Count > 0 ? $", {failed.Count} failed" : "") + $"; the library holds {library.Images.Count} pictures");
        return library;
    }

    /// <summary>
    /// The pages to fetch, in the server index's order: all of them for a full sync or without a
    /// local index, else those missing from the local index or older there than on the server.
    /// </summary>
    internal static List<KeyValuePair<string, LibraryPageInfo>> PagesToUpdate(LibraryPagesInfo server, LibraryPagesInfo? local, bool fullSync)
    {
        var pages = new List<KeyValuePair<string, LibraryPageInfo>>();
        foreach (var entry in server.Pages ?? new Dictionary<string, LibraryPageInfo>())
        {
            if (entry.Value == null) continue;
            if (!fullSync && local?.Pages != null
                && local.Pages.TryGetValue(entry.Key, out var cached) && cached != null
                && cached.Timestamp >= entry.Value.Timestamp)
                continue;
            pages.Add(entry);
        }
        return pages;
    }

    /// <summary>
    /// The index to cache: the server's, except that a page whose fetch failed keeps its local
    /// entry (or has none), so the next sync fetches it again. Its version is the newest page time saved.
    /// </summary>
    internal static LibraryPagesInfo SavedIndex(LibraryPagesInfo server, LibraryPagesInfo? local, ISet<string> failed)
    {
        var saved = new LibraryPagesInfo();
        foreach (var (key, page) in server.Pages ?? new Dictionary<string, LibraryPageInfo>())
        {
            if (page == null) continue;
            if (!failed.Contains(key))
                saved.Pages[key] = page;
            else if (local?.Pages != null && local.Pages.TryGetValue(key, out var old) && old != null)
                saved.Pages[key] = old;
        }
        saved.Version = saved.Pages.Count == 0 ? 0 : saved.Pages.Values.Max(p => p.Timestamp);
        return saved;
    }

    /// <summary>
    /// Marks as new, in library order, up to <see cref="NewPicturesQuota"/> daily pictures and as
    /// many others that changed after the previous sync's newest page (the old local index's
    /// version) and are not placed by the picture order. Nothing is marked without an old index
    /// or with an old version of 0; nothing is ever unmarked.
    /// </summary>
    internal static void MarkNewPictures(List<ImageInfo> images, LibraryPagesInfo? previous, IReadOnlySet<string> pictureOrder)
    {
        if (previous == null) return;
        var threshold = previous.Version;
        if (threshold <= 0) return;
        var daily = 0;
        var others = 0;
        foreach (var picture in images)
        {
            if (picture == null) continue;
            if (picture.Modified <= threshold || (picture.Key != null && pictureOrder.Contains(picture.Key))) continue;
            if (picture.daily)
            {
                if (daily >= NewPicturesQuota) continue;
                picture.NewImage = true;
                daily++;
            }
            else
            {
                if (others >= NewPicturesQuota) continue;
                picture.NewImage = true;
                others++;
            }
            if (daily >= NewPicturesQuota && others >= NewPicturesQuota) break;
        }
    }

    /// <summary>
    /// The holder's setting; before the holder exists, one bound to the same key (nothing else
    /// has read the key yet, so neither caches a stale value).
    /// </summary>
    private static PrefsInt LibraryVersionSetting()
    {
        if (MainManager.LibraryManager is { } holder) return holder.libraryVersion;
        Log.Warning("[DataManager] library sync before the catalogue holder exists");
        return new PrefsInt(LibraryManager.LibraryVersionKey, 0);
    }

    private static string? PageName(string format, int pageNumber)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, pageNumber);
        }
        catch (FormatException)
        {
            Log.Warning($"[DataManager] page name format '{format}' cannot be filled");
            return null;
        }
    }
}
