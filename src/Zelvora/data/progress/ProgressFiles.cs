using Tools.IO;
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

    /// <summary>Writes a record file: claimed on the calling thread, written on a worker.</summary>
    public virtual Task<bool> SaveBinary(string path, Action<BinaryWriter> saver) => LoadingBinary.SaveBinary(path, saver);

    public Task<bool> LoadBinary(string path, Action<BinaryReader> loader) => LoadingBinary.LoadBinary(path, loader);
}
