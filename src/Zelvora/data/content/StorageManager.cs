using Tools.IO;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Threading;

namespace Data;

/// <summary>The local content store: reads that fall back from the download cache to the copies shipped with the app.</summary>
public interface IStorageManager
{
    Task<AsyncResult<T>> GetLocalVersion<T>(string fileName) where T : class;

    Task<AsyncResult<byte[]>> GetLocalBinaryFile(string fileName);
}

/// <summary>
/// The download cache <c>Downloads/</c> under the data folder, with the assets folder's copies of
/// the same names as the fallback for every read. Names are relative and may lead into
/// <c>Pages/</c>, <c>Images/</c> or <c>Banners/</c>; a name that would leave its folder is refused.
/// No read throws: a missing, unreadable or undecodable copy is a plain failure.
/// </summary>
/// <remarks>
/// Documents are written as object-graph files; the graph is taken on the calling thread (the main
/// thread, which owns the document) and only the bytes go to a worker, so a document that its
/// receiver changes afterwards is stored as it was handed over. Every write replaces its file whole
/// and at once; a second write of the same file while one runs fails and is logged.
/// </remarks>
public sealed class StorageManager : IStorageManager
{
    /// <summary>Cached documents larger than this are not decoded.</summary>
    public const long MaxDocumentBytes = 64L * 1024 * 1024;

    public StorageManager()
    {
        foreach (var folder in new[] { DownloadsPath, PagesPath, ImagesPath, BannersPath })
        {
            try
            {
                if (!Directory.Exists(folder)) StorageSeal.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogError(e);
            }
        }
        AtomicFile.RemoveStrays(DownloadsPath);
        AtomicFile.RemoveStrays(PagesPath);
        AtomicFile.RemoveStrays(ImagesPath);
        AtomicFile.RemoveStrays(BannersPath);
    }

    // Read from the data folder each time: the app sets it once before anything runs, tests bind
    // a fresh one per test.
    public static string DownloadsPath => Path.Combine(LoadingLocal.LocalPath, "Downloads");

    public static string PagesPath => Path.Combine(DownloadsPath, "Pages");

    public static string ImagesPath => Path.Combine(DownloadsPath, "Images");

    public static string BannersPath => Path.Combine(DownloadsPath, "Banners");

    /// <summary>The downloaded copy, else the embedded copy, else a failure.</summary>
    public async Task<AsyncResult<T>> GetLocalVersion<T>(string fileName) where T : class
    {
        var downloaded = await GetDownloadedBinaryFile(fileName);
        if (downloaded.Success)
        {
            var document = await Decode<T>(downloaded.Data!);
            if (document != null) return AsyncResult<T>.Of(document);
        }
        var embedded = await GetEmbeddedBinaryFile(fileName);
        if (embedded.Success)
        {
            var document = await Decode<T>(embedded.Data!);
            if (document != null) return AsyncResult<T>.Of(document);
        }
        return AsyncResult<T>.Failed;
    }

    public async Task<AsyncResult<T>> GetDownloadedVersion<T>(string fileName) where T : class
    {
        if (!TryDownloadPath(fileName, out var path) || !File.Exists(path)) return AsyncResult<T>.Failed;
        try
        {
            // Read on a worker as a regular file within the limit, whatever stands in its place.
            var read = await RegularFile.ReadAllBytesAsync(path, MaxDocumentBytes);
            if (read.Status == RegularFileStatus.TooLarge) return AsyncResult<T>.Failed;
            if (!read.IsRead) throw new IOException(read.Problem);
            var document = await SerializerAsync.Deserialize<T>(new MemoryStream(read.Bytes!, writable: false));
            return document == null ? AsyncResult<T>.Failed : AsyncResult<T>.Of(document);
        }
        catch (Exception e)
        {
            LogError(e);
            return AsyncResult<T>.Failed;
        }
    }

    public async Task<AsyncResult<T>> GetEmbeddedVersion<T>(string fileName) where T : class
    {
        var bytes = await LoadingStreaming.LoadFileBytes(fileName);
        if (bytes == null) return AsyncResult<T>.Failed;
        var document = await Decode<T>(bytes);
        return document == null ? AsyncResult<T>.Failed : AsyncResult<T>.Of(document);
    }

    public async Task<AsyncResult<byte[]>> GetLocalBinaryFile(string fileName)
    {
        var downloaded = await GetDownloadedBinaryFile(fileName);
        if (downloaded.Success) return downloaded;
        return await GetEmbeddedBinaryFile(fileName);
    }

    public async Task<AsyncResult<byte[]>> GetDownloadedBinaryFile(string fileName)
    {
        if (!TryDownloadPath(fileName, out var path) || !File.Exists(path)) return AsyncResult<byte[]>.Failed;
        try
        {
            var bytes = await LoadingFile.LoadFileBytesAsync(path);
            return bytes == null ? AsyncResult<byte[]>.Failed : AsyncResult<byte[]>.Of(bytes);
        }
        catch (Exception e)
        {
            LogError(e);
            return AsyncResult<byte[]>.Failed;
        }
    }

    /// <summary>
    /// The bytes of the copy shipped in the assets folder. Content newer than the release is not
    /// shipped, so a name the assets lack is the normal road to the server: it fails with a debug
    /// line only; an unreadable shipped copy is an error.
    /// </summary>
    public async Task<AsyncResult<byte[]>> GetEmbeddedBinaryFile(string fileName)
    {
        byte[]? bytes;
        try
        {
            bytes = await LoadingStreaming.LoadFileBytes(fileName);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return AsyncResult<byte[]>.Failed;
        }
        if (bytes == null)
        {
            Log.Debug($"[{typeof(StorageManager).FullName}] '{fileName}' is not shipped in the assets folder");
            return AsyncResult<byte[]>.Failed;
        }
        return AsyncResult<byte[]>.Of(bytes);
    }

    /// <summary>Writes <paramref name="data"/> as the cached copy of <paramref name="fileName"/>; a failure keeps the earlier copy.</summary>
    public static async Task SaveVersion<T>(string fileName, T data) where T : class
    {
        var bytes = Snapshot(data);
        if (bytes == null) return;
        if (!await WriteFile(fileName, bytes, logFailure: false))
            Log.Warning($"[{typeof(StorageManager).FullName}] the cached copy '{fileName}' was not replaced");
    }

    /// <summary>The object-graph bytes of a document as it is now; null (logged) when it cannot be written.</summary>
    public static byte[]? Snapshot<T>(T data) where T : class
    {
        try
        {
            return Serializer.Formatter.SerializeToBytes(data);
        }
        catch (Exception e)
        {
            LogError(e);
            return null;
        }
    }

    /// <summary>Writes bytes taken earlier with <see cref="Snapshot{T}"/> as the cached copy of <paramref name="fileName"/>.</summary>
    public static Task SaveSnapshot(string fileName, byte[]? snapshot) =>
        snapshot == null ? Task.CompletedTask : WriteFile(fileName, snapshot, logFailure: false);

    /// <summary>Writes the bytes as the whole new content of the cached file; true when written.</summary>
    public static Task<bool> SaveBinaryFile(string fileName, byte[] data) => WriteFile(fileName, data, logFailure: true);

    /// <summary>The full path of a cached file; false (logged) for a name that would leave the download cache.</summary>
    public static bool TryDownloadPath(string? fileName, out string path)
    {
        if (EnginePaths.TrySafeJoin(DownloadsPath, fileName, out path)) return true;
        Log.Warning($"[{typeof(StorageManager).FullName}] refused the cache name '{fileName}'");
        return false;
    }

    private static async Task<bool> WriteFile(string fileName, byte[] data, bool logFailure)
    {
        if (!TryDownloadPath(fileName, out var path)) return false;
        try
        {
            await Workers.Run(() => AtomicFile.WriteAllBytes(path, data));
            return true;
        }
        catch (Exception e)
        {
            if (logFailure) Log.Exception(e, $"[{typeof(StorageManager).FullName}] save of '{fileName}'");
            else LogError(e);
            return false;
        }
    }

    private static async Task<T?> Decode<T>(byte[] bytes) where T : class
    {
        if (bytes.Length == 0 || bytes.Length > MaxDocumentBytes) return null;
        try
        {
            return await SerializerAsync.Deserialize<T>(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e)
        {
            LogError(e);
            return null;
        }
    }

    private static void LogError(Exception e) => Log.Error($"[{typeof(StorageManager).FullName}] {e.Message}");
}
