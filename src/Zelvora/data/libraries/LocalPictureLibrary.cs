using Tools;
using Tools.IO;
using Tools.Singletons;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Threading;

/// <summary>
/// A small library of pictures that lives only on the device, as one object-graph file under
/// <see cref="LibraryManager.LibrariesFolder"/>: loaded once in the background, rewritten whole
/// after every change.
/// </summary>
/// <remarks>
/// Main thread only; the file is read and written on workers. The player's own pictures live in
/// these files and nowhere else, so the file is guarded: a write replaces it only once the new
/// content is complete on disk; writes run one after another, each taking its copy of the list
/// on the main thread when its turn comes (after the earlier write and its undo); and a file that
/// cannot be read is moved aside before the library starts empty, or, when even that fails, is
/// never written over.
/// </remarks>
public abstract class LocalPictureLibrary<T> : Singletone<T> where T : LocalPictureLibrary<T>, new()
{
    /// <summary>A library file larger than this is not decoded.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Suffix of a library file that could not be read and was moved aside.</summary>
    public const string CorruptSuffix = ".corrupt";

    /// <summary>Full path of the library file, fixed when the instance is made.</summary>
    public readonly string path;

    /// <summary>The library; none until loaded.</summary>
    public LibraryInfo? libraryInfo;

    private Task? _load;
    private Task<bool> _lastWrite = Task.FromResult(true);

    // Set when an unreadable file could not be moved aside: the empty list must never replace it.
    private bool _fileKept;

    protected LocalPictureLibrary(string fileName)
    {
        path = Path.Combine(LoadingLocal.LocalPath, LibraryManager.LibrariesFolder, fileName);
    }

    /// <summary>The library has been loaded.</summary>
    public bool Inited => libraryInfo != null;

    /// <summary>The load that <see cref="Initialize"/> started last, with its rebuild (tests wait for it).</summary>
    internal Task Initializing { get; private set; } = Task.CompletedTask;

    /// <summary>The write queued last (tests wait for it).</summary>
    internal Task<bool> LastWrite => _lastWrite;

    /// <summary>Starts the load and returns at once; when it has ended the library lists are rebuilt.</summary>
    public void Initialize() => Initializing = InitializeAsync();

    /// <summary>Writes the whole library to its file, after any write already queued.</summary>
    public Task<bool> SaveAsync() => QueueWrite(null);

    private async Task InitializeAsync()
    {
        await Load();
        MainManager.LibraryManager?.RefreshLibrary();
    }

    /// <summary>The one load of this library; a change asked for before it has ended waits for it.</summary>
    protected Task Load() => _load ??= LoadOnce();

    private async Task LoadOnce()
    {
        if (libraryInfo != null) return;
        var (loaded, kept) = await Workers.Run(() => ReadFile(path));
        _fileKept = kept;
        libraryInfo ??= loaded;
    }

    /// <summary>
    /// Queues a write of the library. <paramref name="undo"/> runs when this write fails, before
    /// the next queued write takes its copy of the list.
    /// </summary>
    protected Task<bool> QueueWrite(Action? undo)
    {
        var write = WriteAfter(_lastWrite, undo);
        _lastWrite = write;
        return write;
    }

    private async Task<bool> WriteAfter(Task<bool> previous, Action? undo)
    {
        await previous;
        var written = await WriteNow();
        if (!written && undo != null)
        {
            try
            {
                undo();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[libraries] undoing a change of {FileName}");
            }
        }
        return written;
    }

    private async Task<bool> WriteNow()
    {
        var library = libraryInfo;
        if (library == null)
        {
            Log.Warning($"[libraries] {FileName} is not loaded; nothing written");
            return false;
        }
        if (_fileKept)
        {
            Log.Warning($"[libraries] {FileName} could not be read or moved aside; it is kept as it is and not written");
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = Serializer.Formatter.SerializeToBytes(library);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"Serializer.Serialize<{nameof(LibraryInfo)}>");
            return false;
        }
        var target = path;
        try
        {
            await Workers.Run(() =>
            {
                StorageSeal.CreateDirectory(Path.GetDirectoryName(target)!);
                AtomicFile.WriteAllBytes(target, bytes);
            });
            return true;
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"Serializer.Serialize<{nameof(LibraryInfo)}>");
            Log.Warning($"[libraries] {FileName} was not written: {e.Message}");
            return false;
        }
    }

    protected string FileName => Path.GetFileName(path);

    /// <summary>
    /// The library stored at <paramref name="file"/>, or an empty one when there is none or it
    /// cannot be read; an unreadable file is moved aside first (<c>kept</c> is true when that
    /// failed too, and the file must then not be written over).
    /// </summary>
    internal static (LibraryInfo Library, bool Kept) ReadFile(string file)
    {
        try
        {
            StorageSeal.CreateDirectory(Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[libraries] cannot create the folder of {Path.GetFileName(file)}: {e.Message}");
        }
        if (!File.Exists(file)) return (new LibraryInfo(), false);

        try
        {
            // A FIFO or a device in the file's place is never waited on, nor read past the limit.
            var read = RegularFile.ReadAllBytes(file, MaxFileBytes);
            if (!read.IsRead) throw new InvalidDataException(read.Problem);
            using var stream = new MemoryStream(read.Bytes!, writable: false);
            var library = Serializer.Deserialize<LibraryInfo>(stream);
            if (library != null)
            {
                library.Images ??= new List<ImageInfo>();
                return (library, false);
            }
            throw new InvalidDataException("the file holds no library");
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"Serializer.Deserialize<{nameof(LibraryInfo)}>");
            Log.Warning($"[libraries] {Path.GetFileName(file)} cannot be read: {e.Message}");
        }
        return (new LibraryInfo(), !MoveAside(file));
    }

    /// <summary>Renames an unreadable file out of the way, so that the next change does not overwrite it.</summary>
    private static bool MoveAside(string file)
    {
        var aside = RegularFile.FreeAsidePath(file);
        try
        {
            File.Move(file, aside);
            Log.Warning($"[libraries] the unreadable {Path.GetFileName(file)} was kept as {Path.GetFileName(aside)}; the library starts empty");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[libraries] cannot move the unreadable {Path.GetFileName(file)} aside: {e.Message}");
            return false;
        }
    }

    /// <summary>Takes out exactly this record object (not an equal one).</summary>
    protected static void RemoveRecord(List<ImageInfo> images, ImageInfo record)
    {
        var index = images.FindIndex(i => ReferenceEquals(i, record));
        if (index >= 0) images.RemoveAt(index);
    }

    /// <summary>Tests only: forgets the instance, as a new process would.</summary>
    internal static void ResetForTests() => ResetInstance();
}
