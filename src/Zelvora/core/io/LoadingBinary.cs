using System.Text;
using Zelvora.Engine.IO;
using Zelvora.Engine.Threading;

namespace Tools.IO;

/// <summary>
/// Binary record files and the small file operations the progress stores use, all on paths
/// relative to <see cref="LoadingLocal.LocalPath"/>. Failures stay here: the caller gets false,
/// a default or an empty result, and nothing is logged or reported, except that a missing or
/// unreadable folder listing and a failed delete reach the caller as errors, and a record file
/// that is no usable file is logged and kept aside. The write forms can also hand back what
/// stopped a write, for the caller to log.
///
/// Writes land whole (see <see cref="AtomicFile"/>): a write that fails or is cut short leaves
/// the file's earlier content, a second write of a path whose write is still running fails and
/// leaves the first write's content, and a reader always sees one complete version of a file.
/// </summary>
public static class LoadingBinary
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes a record file: the file is claimed on the calling thread, so that a second write of
    /// it while this one runs fails at once; the temporary file, <paramref name="saver"/>, the
    /// flush and the rename all run on a worker, so the calling thread never waits for the disk.
    /// True when the callback returned and the file was replaced.
    /// </summary>
    public static async Task<bool> SaveBinary(string fileNamePath, Action<BinaryWriter> saver)
    {
        ArgumentNullException.ThrowIfNull(saver);
        if (!TryClaim(fileNamePath, out var path, out _)) return false;
        // Nothing after the write needs the calling thread.
        return await Workers.Run(() => WriteClaimed(path, saver, out _)).ConfigureAwait(false);
    }

    /// <summary>
    /// The same write as <see cref="SaveBinary(string, Action{BinaryWriter})"/>, all of it on the
    /// calling thread: for callers that already run on a worker of their own, so the write takes
    /// no second hop to another one.
    /// </summary>
    public static bool WriteBinary(string fileNamePath, Action<BinaryWriter> saver) => WriteBinary(fileNamePath, saver, out _);

    /// <summary>
    /// The same write, with what stopped it when it failed (a full disk, a folder in the way, a
    /// running write of the file), for callers that must say why their data is not on disk.
    /// </summary>
    public static bool WriteBinary(string fileNamePath, Action<BinaryWriter> saver, out Exception? failure)
    {
        ArgumentNullException.ThrowIfNull(saver);
        return TryClaim(fileNamePath, out var path, out failure) && WriteClaimed(path, saver, out failure);
    }

    /// <summary>The whole write of a claimed record file, on the calling thread; the claim ends with it.</summary>
    private static bool WriteClaimed(string path, Action<BinaryWriter> saver, out Exception? failure)
    {
        if (!TryOpenClaimed(path, out var file, out failure)) return false;
        try
        {
            using (var writer = new BinaryWriter(file.Stream, Utf8, leaveOpen: true))
            {
                saver(writer);
                writer.Flush();
            }
            file.Commit();
            return true;
        }
        catch (Exception e)
        {
            failure = e;
            return false;
        }
        finally
        {
            file.Dispose();
        }
    }

    /// <summary>
    /// Reads a record file: opened on the calling thread, <paramref name="loader"/> reads on a
    /// worker. False at once, without a worker or a call, when the file does not exist; false
    /// after any error, with what the callback built so far left as it is.
    /// </summary>
    public static async Task<bool> LoadBinary(string fileNamePath, Action<BinaryReader> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        try
        {
            // The read too runs on the worker: whatever stands in the file's place, the caller never waits on it.
            return await Workers.Run(() =>
            {
                if (!TryOpenRead(fileNamePath, out var stream)) return false;
                using (stream)
                using (var reader = new BinaryReader(stream, Utf8, leaveOpen: true))
                    loader(reader);
                return true;
            });
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The same write as the task form, on the calling thread through <see cref="IBinaryFormatData.Save"/>.</summary>
    public static bool SaveBinary(string fileNamePath, IBinaryFormatData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return WriteBinary(fileNamePath, data.Save);
    }

    /// <summary>The same read as the task form, on the calling thread through <see cref="IBinaryFormatData.Load"/>.</summary>
    public static bool LoadBinary(string fileNamePath, IBinaryFormatData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!TryOpenRead(fileNamePath, out var stream)) return false;
        try
        {
            using var reader = new BinaryReader(stream, Utf8, leaveOpen: true);
            data.Load(reader);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>Makes the file exist with length 0 and the time of the call as its last-write time.</summary>
    public static bool SaveEmpty(string fileNamePath) => SaveEmpty(fileNamePath, out _);

    /// <summary>The same, with what stopped it when it failed.</summary>
    public static bool SaveEmpty(string fileNamePath, out Exception? failure)
    {
        if (!TryClaim(fileNamePath, out var path, out failure) || !TryOpenClaimed(path, out var file, out failure)) return false;
        try
        {
            file.Commit();
            File.SetLastWriteTime(file.TargetPath, DateTime.Now);
            return true;
        }
        catch (Exception e)
        {
            failure = e;
            return false;
        }
        finally
        {
            file.Dispose();
        }
    }

    public static bool Exists(string fileNamePath) => LoadingLocal.TryJoin(fileNamePath, out var path) && File.Exists(path);

    /// <summary>Information on the file, made whether or not it exists.</summary>
    /// <exception cref="ArgumentException">The path leads outside the data folder.</exception>
    public static FileInfo GetFileInfo(string fileNamePath) => new(Join(fileNamePath));

    /// <summary>
    /// The full paths of the files directly in the folder, in the order the file system gives
    /// them: no sub-folders, no name filter beyond leaving out this layer's own temporary files
    /// (whose strays it deletes on the way).
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static string[] GetFileSaves(string directory)
    {
        var folder = Join(directory);
        var files = Directory.GetFiles(folder);
        if (!files.Any(AtomicFile.IsTempFile)) return files;
        AtomicFile.RemoveStrays(folder);
        return files.Where(f => !AtomicFile.IsTempFile(f)).ToArray();
    }

    /// <summary>Deletes the file: false when it does not exist; a failed delete reaches the caller.</summary>
    public static bool Remove(string fileNamePath)
    {
        if (!LoadingLocal.TryJoinFile(fileNamePath, out var path) || !File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    public static bool DirectoryExists(string directoryNamePath) =>
        LoadingLocal.TryJoin(directoryNamePath, out var path) && Directory.Exists(path);

    /// <summary>Creates the folder and any missing parents.</summary>
    /// <exception cref="ArgumentException">The path leads outside the data folder.</exception>
    public static void CreateDirectory(string directoryNamePath)
    {
        // after the erase nothing is made again
        if (!StorageSeal.IsSealed) Directory.CreateDirectory(Join(directoryNamePath));
    }

    private static string Join(string relative) =>
        LoadingLocal.TryJoin(relative, out var path) ? path : throw new ArgumentException($"'{relative}' leads outside the data folder", nameof(relative));

    /// <summary>Claims a record file for one write: false for a name that is no file of the folder, or one being written.</summary>
    private static bool TryClaim(string fileNamePath, out string path, out Exception? failure)
    {
        failure = null;
        if (!LoadingLocal.TryJoinFile(fileNamePath, out path))
        {
            failure = new ArgumentException($"'{fileNamePath}' names no file of the data folder", nameof(fileNamePath));
            return false;
        }
        try
        {
            if (AtomicFile.TryClaim(path)) return true;
            failure = new IOException($"'{path}' is already being written");
            return false;
        }
        catch (Exception e)
        {
            failure = e;
            return false;
        }
    }

    /// <summary>Opens the temporary file of a claimed path; a failure (a missing folder too) ends the claim.</summary>
    private static bool TryOpenClaimed(string path, out AtomicFile file, out Exception? failure)
    {
        failure = null;
        try
        {
            file = AtomicFile.Open(path);
            return true;
        }
        catch (Exception e)
        {
            file = null!;
            failure = e;
            return false;
        }
    }

    /// <summary>The most a record file may hold: far more than the largest picture's record.</summary>
    public const long MaxRecordBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The file's bytes, read whole, when it is a regular file within <see cref="MaxRecordBytes"/>.
    /// Anything else in its place (a FIFO, a device, a folder, a link to a huge file) is logged
    /// and moved aside as "name.corrupt", so the player's record it stands for is kept and no
    /// later save writes over it; the caller sees a missing file.
    /// </summary>
    private static bool TryOpenRead(string fileNamePath, out Stream stream)
    {
        stream = null!;
        if (!LoadingLocal.TryJoin(fileNamePath, out var path)) return false;
        var read = RegularFile.ReadAllBytes(path, MaxRecordBytes);
        if (read.IsUnusable)
        {
            // a record file stands for the player's painting: an earlier copy aside stays too
            var aside = RegularFile.FreeAsidePath(path);
            var moveError = RegularFile.SetAside(path, aside);
            Zelvora.Engine.Diagnostics.Log.Warning(moveError == null
                ? $"[files] {read.Problem}; kept aside as {aside}"
                : $"[files] {read.Problem}; it could not be kept aside: {moveError}");
        }
        if (!read.IsRead) return false;
        stream = new MemoryStream(read.Bytes!, writable: false);
        return true;
    }
}
