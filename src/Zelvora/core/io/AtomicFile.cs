namespace Tools.IO;

/// <summary>
/// One whole-file write that either lands completely or not at all: the content goes to a
/// temporary file beside the target, is flushed to disk, and is then renamed over the target.
/// A crash or power cut mid-write leaves the old file as it was (and a stray temporary file,
/// which the next write of the same target reuses). Only one write of a target runs at a time:
/// a second one, from this process or another, fails to begin and leaves the first untouched.
/// </summary>
public sealed class AtomicFile : IDisposable
{
    /// <summary>Suffix of the temporary files; folder listings leave such files out.</summary>
    public const string TempSuffix = ".zvtmp";

    private static readonly HashSet<string> Claimed = new(StringComparer.Ordinal);

    private bool _committed;
    private bool _flushed;
    private bool _disposed;

    private AtomicFile(string target, FileStream stream)
    {
        TargetPath = target;
        TempPath = target + TempSuffix;
        Stream = stream;
    }

    public string TargetPath { get; }

    public string TempPath { get; }

    /// <summary>The temporary file, open for writing and locked against other writers.</summary>
    public FileStream Stream { get; }

    public static bool IsTempFile(string path) => path.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>Whether a write of <paramref name="targetPath"/> is running in this process.</summary>
    public static bool IsBeingWritten(string targetPath)
    {
        lock (Claimed) return Claimed.Contains(Path.GetFullPath(targetPath));
    }

    /// <summary>Starts a write of <paramref name="targetPath"/>.</summary>
    /// <exception cref="IOException">A write of the target is already running, or the temporary file cannot be made.</exception>
    public static AtomicFile Begin(string targetPath)
    {
        var target = Path.GetFullPath(targetPath);
        lock (Claimed)
        {
            if (!Claimed.Add(target)) throw new IOException($"'{target}' is already being written");
        }
        try
        {
            // FileShare.None locks the temporary file against a writer in another process; on
            // this platform the lock is taken before any stray content is cut away.
            var stream = new FileStream(target + TempSuffix, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
            return new AtomicFile(target, stream);
        }
        catch
        {
            lock (Claimed) Claimed.Remove(target);
            throw;
        }
    }

    /// <summary>
    /// Pushes everything written to the disk, so that <see cref="Commit"/> only renames; call it
    /// last, after the content is complete (it may run on a worker).
    /// </summary>
    public void Flush()
    {
        Stream.Flush(flushToDisk: true);
        _flushed = true;
    }

    /// <summary>Flushes, closes the temporary file and renames it over the target.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_flushed) Stream.Flush(flushToDisk: true);
        Stream.Dispose();
        File.Move(TempPath, TargetPath, overwrite: true);
        _committed = true;
    }

    /// <summary>Ends the write; without <see cref="Commit"/> the target keeps its old content.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Stream.Dispose();
            if (!_committed) File.Delete(TempPath);
        }
        catch (IOException)
        {
            // Left for the next write of this target, which reuses the file.
        }
        catch (UnauthorizedAccessException)
        {
        }
        finally
        {
            lock (Claimed) Claimed.Remove(TargetPath);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole content of the file.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = Begin(path);
        file.Stream.Write(bytes);
        file.Commit();
    }

    /// <summary>
    /// Deletes the temporary files in <paramref name="directory"/> that no write is using: the
    /// remains of writes that a crash cut short.
    /// </summary>
    public static void RemoveStrays(string directory)
    {
        string[] temps;
        try
        {
            temps = Directory.GetFiles(directory, "*" + TempSuffix, SearchOption.TopDirectoryOnly);
        }
        catch (IOException)
        {
            return;
        }
        catch (UnauthorizedAccessException)
        {
            return;
        }
        foreach (var temp in temps)
        {
            if (!IsTempFile(temp)) continue;
            lock (Claimed)
            {
                if (Claimed.Contains(temp[..^TempSuffix.Length])) continue;
                try
                {
                    // Held only while no other process writes it.
                    using (new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                        File.Delete(temp);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
