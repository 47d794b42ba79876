using Tools.IO;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

/// <summary>
/// The file operations of the progress folder, on paths relative to the data folder. Failures
/// that the stores must survive (a folder that has gone, a file that cannot be deleted) come back
/// as results here and never as errors.
/// </summary>
/// <remarks>The steps that change files are virtual so that tests can make one fail the way a disk or a crash would.</remarks>
internal class ProgressFiles
{
    public static readonly ProgressFiles Default = new();

    static ProgressFiles() => ProcessState.Register(nameof(ProgressFiles), () =>
    {
        Default.ForgetLeftovers();
        lock (Default._unreadable) Default._unreadable.Clear();
    });

    /// <summary>Suffix of a record file that could not be read and was kept aside, as a damaged library file is.</summary>
    public const string CorruptSuffix = ".corrupt";

    /// <summary>A key's marker and record file, and the data folder they were asked for in.</summary>
    public readonly record struct KeyFiles(string Folder, string Marker, string Record);

    /// <summary>The key's two files in the data folder as it is now; none for a key that could not name a file of the folder.</summary>
    public static KeyFiles? Locate(string key)
    {
        // The stores refuse such keys with a log line before asking; this only keeps paths inside the folder.
        if (!CatalogueKey.IsSafe(key)) return null;
        return new KeyFiles(LoadingLocal.LocalPath, ProgressStore<ImageInfo>.CompletePath(key), ProgressStore<ImageInfo>.InProgressPath(key));
    }

    /// <summary>
    /// Whether the data folder is still the one a save was asked for in. The steps of a save run
    /// later, on a worker; one whose folder has been bound elsewhere since (tests and tools do)
    /// touches no file rather than land in a folder it was not meant for.
    /// </summary>
    public static bool StillIn(KeyFiles files)
    {
        if (string.Equals(LoadingLocal.LocalPath, files.Folder, StringComparison.Ordinal)) return true;
        Log.Warning($"[progress] '{files.Record}' not saved: the data folder is no longer '{files.Folder}'");
        return false;
    }

    /// <summary>Full paths of the files in the folder, unsorted; none when the folder cannot be listed.</summary>
    public string[] List(string folder)
    {
        try
        {
            return LoadingBinary.GetFileSaves(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[progress] cannot list '{folder}': {e.Message}");
            return [];
        }
    }

    public bool Exists(string path) => LoadingBinary.Exists(path);

    /// <summary>The file's last-write time on the local clock.</summary>
    public DateTime LastWriteTime(string path) => LoadingBinary.GetFileInfo(path).LastWriteTime;

    /// <summary>Deletes the file; true also when there was none, false when it could not be deleted.</summary>
    public bool Remove(string path)
    {
        try
        {
            Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[progress] cannot delete '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Files of an earlier state that a save could not remove after writing the new one, with
    /// the key each belongs to; the next scan removes them.
    /// </summary>
    private readonly Dictionary<string, string> _leftovers = new(StringComparer.Ordinal);

    /// <summary>Notes a file of an earlier state that a save left behind (any thread).</summary>
    public void NoteLeftover(string path)
    {
        lock (_leftovers) _leftovers[path] = Path.GetFileNameWithoutExtension(path);
    }

    private void ForgetLeftovers()
    {
        lock (_leftovers) _leftovers.Clear();
    }

    /// <summary>Forgets a noted file: a newer save of its key settles it (any thread).</summary>
    public void ForgetLeftover(string path)
    {
        lock (_leftovers) _leftovers.Remove(path);
    }

    /// <summary>
    /// Removes the noted files of every key that <paramref name="isWriting"/> says has no write
    /// running; one that still cannot be removed stays noted for the scan after.
    /// </summary>
    public void RemoveLeftovers(Func<string, bool> isWriting)
    {
        KeyValuePair<string, string>[] noted;
        lock (_leftovers)
        {
            if (_leftovers.Count == 0) return;
            noted = _leftovers.ToArray();
        }
        foreach (var (path, key) in noted)
        {
            if (isWriting(key) || !Remove(path)) continue;
            Log.Info($"[progress] removed '{path}', left behind by an earlier save");
            lock (_leftovers) _leftovers.Remove(path);
        }
    }

    /// <summary>Unreadable record files that could not be kept aside: no save may replace them until they are.</summary>
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    /// <summary>
    /// Moves a record file that is there but does not read out of the way before any save can
    /// replace it: to "name.corrupt", or a name of its own beside it when an earlier copy holds
    /// that one. One that cannot be moved is kept from every save until it can (any thread).
    /// </summary>
    /// <returns>True when the file is aside or gone, false when it is still in the way.</returns>
    public bool KeepAside(string path, string? cause)
    {
        if (!LoadingLocal.TryJoinFile(path, out var full)) return false;
        try
        {
            if (!File.Exists(full))
            {
                Settled(path);
                return true;
            }
            var aside = RegularFile.FreeAsidePath(full);
            MoveAside(full, aside);
            Settled(path);
            Log.Warning($"[progress] the unreadable '{path}' ({cause ?? "cannot be opened"}) was kept as '{Path.GetFileName(aside)}'; the picture starts again from nothing");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_unreadable) _unreadable.Add(path);
            Log.Error($"[progress] cannot keep the unreadable '{path}' aside ({e.Message}); no save replaces it");
            return false;
        }
    }

    /// <summary>Whether a save may replace or remove the record file: not while an unreadable copy there could not be kept aside (which is tried again).</summary>
    public bool MayReplace(string path)
    {
        lock (_unreadable)
        {
            if (!_unreadable.Contains(path)) return true;
        }
        return KeepAside(path, null);
    }

    private void Settled(string path)
    {
        lock (_unreadable) _unreadable.Remove(path);
    }

    /// <summary>Renames the file; a failure is an error.</summary>
    protected virtual void MoveAside(string path, string aside) => File.Move(path, aside);

    /// <summary>Deletes the file if there is one; a failed delete is an error.</summary>
    protected virtual void Delete(string path) => LoadingBinary.Remove(path);

    /// <summary>Writes the empty finished marker; a failure is logged with its cause.</summary>
    public virtual bool SaveEmpty(string path) =>
        LoadingBinary.SaveEmpty(path, out var failure) || NotWritten(path, failure);

    /// <summary>Writes a record file on the calling thread (the write queue's worker); a failure is logged with its cause.</summary>
    public virtual bool SaveBinary(string path, Action<BinaryWriter> saver) =>
        LoadingBinary.WriteBinary(path, saver, out var failure) || NotWritten(path, failure);

    private static bool NotWritten(string path, Exception? failure)
    {
        // After the erase nothing is written on purpose.
        Log.Write(StorageSeal.IsSealed ? LogLevel.Info : LogLevel.Error, $"[progress] '{path}' not written: {failure?.Message ?? "unknown cause"}");
        return false;
    }

    public Task<bool> LoadBinary(string path, Action<BinaryReader> loader) => LoadingBinary.LoadBinary(path, loader);
}
