using System.Text;
using Tools.IO;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

/// <summary>
/// The file operations of the progress folder. Reads and listings take paths relative to the data
/// folder; the steps of a save take the full paths that <see cref="Locate"/> gave when the save
/// was asked for, since they run later on a worker. Failures that the stores must survive (a
/// folder that has gone, a file that cannot be written or deleted) come back as results here and
/// never as errors.
/// </summary>
/// <remarks>The steps that change files are virtual so that tests can make one fail the way a disk or a crash would.</remarks>
internal class ProgressFiles
{
    public static readonly ProgressFiles Default = new();

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static ProgressFiles() => ProcessState.Register(nameof(ProgressFiles), () => Default.ForgetLeftovers());

    /// <summary>A key's marker and record file, as full paths in the data folder.</summary>
    public readonly record struct KeyFiles(string Marker, string Record);

    /// <summary>
    /// The key's two files in the data folder as it is now; none (logged) for a key that could
    /// not name a file of the progress folder.
    /// </summary>
    public KeyFiles? Locate(string key)
    {
        // The stores refuse such keys with a log line before asking; this only keeps paths inside the folder.
        if (!CatalogueKey.IsSafe(key)) return null;
        if (!LoadingLocal.TryJoinFile(ProgressStore<ImageInfo>.CompletePath(key), out var marker)
            || !LoadingLocal.TryJoinFile(ProgressStore<ImageInfo>.InProgressPath(key), out var record))
            return null;
        return new KeyFiles(marker, record);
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

    /// <summary>Deletes the file (a full path); true also when there was none, false when it could not be deleted.</summary>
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
    protected virtual void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Makes the file exist, flushed to disk, with length 0 and the time of the call as its last-write time.</summary>
    public virtual bool SaveEmpty(string path)
    {
        try
        {
            AtomicFile.Write(path, static _ => { });
            File.SetLastWriteTime(path, DateTime.Now);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning($"[progress] cannot write '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces a record file with what <paramref name="saver"/> writes, whole or not at all; on the calling thread.</summary>
    public virtual Task<bool> SaveBinary(string path, Action<BinaryWriter> saver)
    {
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
                saver(writer);
            });
            return Task.FromResult(true);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning($"[progress] cannot write '{path}': {e.Message}");
            return Task.FromResult(false);
        }
    }

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException;

    public Task<bool> LoadBinary(string path, Action<BinaryReader> loader) => LoadingBinary.LoadBinary(path, loader);
}
