using Tools.IO;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// The file operations of the progress folder, on paths relative to the data folder. Failures
/// that the stores must survive (a folder that has gone, a file that cannot be deleted) come back
/// as results here and never as errors.
/// </summary>
/// <remarks>The steps that change files are virtual so that tests can make one fail the way a disk or a crash would.</remarks>
internal class ProgressFiles
{
    public static readonly ProgressFiles Default = new();

    static ProgressFiles() => ProcessState.Register(nameof(ProgressFiles), () => Default.ForgetLeftovers());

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

    /// <summary>Deletes the file if there is one; a failed delete is an error.</summary>
    protected virtual void Delete(string path) => LoadingBinary.Remove(path);

    public virtual bool SaveEmpty(string path) => LoadingBinary.SaveEmpty(path);

    /// <summary>Writes a record file on the calling thread (the write queue's worker).</summary>
    public virtual bool SaveBinary(string path, Action<BinaryWriter> saver) => LoadingBinary.WriteBinary(path, saver);

    public Task<bool> LoadBinary(string path, Action<BinaryReader> loader) => LoadingBinary.LoadBinary(path, loader);
}
