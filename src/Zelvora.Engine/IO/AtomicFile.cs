namespace Zelvora.Engine.IO;

/// <summary>
/// The one way files are replaced: the content goes to a temporary file beside the target, is
/// flushed to disk, and the temporary file is then renamed over the target, so a crash or power
/// cut leaves either the old content or the new, never a mix (and at most a stray temporary
/// file, which <see cref="RemoveStrays"/> or the next write of the target clears).
/// </summary>
/// <remarks>
/// Only one write of a target runs at a time. Within the process a target is claimed before its
/// temporary file is opened; across processes the temporary file is held under an exclusive
/// lock while it is written. <see cref="Begin"/> fails at once when the target is taken, for
/// callers whose contract is to refuse an overlapping write; <see cref="WriteAllBytes"/> waits
/// its turn for a while, for callers that only want the content on disk.
/// </remarks>
public sealed class AtomicFile : IDisposable
{
    /// <summary>Suffix of the temporary files; folder listings leave such files out.</summary>
    public const string TempSuffix = ".zvtmp";

    /// <summary>How long <see cref="WriteAllBytes"/> waits for a running write of the same target.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    private static readonly HashSet<string> Claimed = new(StringComparer.Ordinal);

    private bool _committed;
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

    /// <summary>The temporary file that a write of <paramref name="targetPath"/> uses.</summary>
    public static string TempPathFor(string targetPath) => Path.GetFullPath(targetPath) + TempSuffix;

    public static bool IsTempFile(string path) => path.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>Whether a write of <paramref name="targetPath"/> is running in this process.</summary>
    public static bool IsBeingWritten(string targetPath)
    {
        lock (Claimed) return Claimed.Contains(Path.GetFullPath(targetPath));
    }

    /// <summary>
    /// Claims <paramref name="targetPath"/> for one write in this process without changing
    /// anything on disk; the claim passes to <see cref="Open"/>, or ends with <see cref="Release"/>.
    /// </summary>
    /// <returns>False when a write of the target is already running in this process.</returns>
    public static bool TryClaim(string targetPath)
    {
        var target = CheckedTarget(targetPath);
        lock (Claimed) return Claimed.Add(target);
    }

    /// <summary>Ends a claim that <see cref="Open"/> did not take over.</summary>
    public static void Release(string targetPath)
    {
        var target = Path.GetFullPath(targetPath);
        lock (Claimed)
        {
            Claimed.Remove(target);
            Monitor.PulseAll(Claimed);
        }
    }

    /// <summary>Starts a write of <paramref name="targetPath"/>.</summary>
    /// <exception cref="IOException">A write of the target is already running, or the temporary file cannot be made.</exception>
    /// <exception cref="ArgumentException">The path names a folder rather than a file.</exception>
    public static AtomicFile Begin(string targetPath)
    {
        if (!TryClaim(targetPath)) throw new IOException($"'{Path.GetFullPath(targetPath)}' is already being written");
        return Open(targetPath);
    }

    /// <summary>
    /// Opens the temporary file of a target claimed with <see cref="TryClaim"/> (its folder must
    /// exist); a failure ends the claim.
    /// </summary>
    /// <exception cref="IOException">The temporary file cannot be made, or another process is writing it.</exception>
    public static AtomicFile Open(string targetPath)
    {
        var target = Path.GetFullPath(targetPath);
        try
        {
            // FileShare.None locks the temporary file against a writer in another process; on
            // this platform the lock is taken before any stray content is cut away.
            var stream = new FileStream(target + TempSuffix, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
            return new AtomicFile(target, stream);
        }
        catch
        {
            Release(target);
            throw;
        }
    }

    /// <summary>Flushes, closes the temporary file and renames it over the target.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Stream.Flush(flushToDisk: true);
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
            // A write that failed for want of space fails again as its buffer is flushed on close;
            // the handle is closed all the same, and the temporary file must still go.
            Quietly(Stream.Dispose);
            if (!_committed) Quietly(() => File.Delete(TempPath));
        }
        finally
        {
            Release(TargetPath);
        }
    }

    /// <summary>Runs a clean-up step whose failure leaves the file for the next write of this target, which reuses it.</summary>
    private static void Quietly(Action step)
    {
        try
        {
            step();
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of the file (whose folder must exist),
    /// after any running write of it in this process or another has ended (waiting at most
    /// <see cref="DefaultWait"/>).
    /// </summary>
    /// <exception cref="IOException">The file cannot be written, or the running write did not end in time.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = BeginWaiting(path, DefaultWait);
        file.Stream.Write(bytes);
        file.Commit();
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark, as <see cref="WriteAllBytes"/> does.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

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
            if (IsTempFile(temp)) RemoveStray(temp[..^TempSuffix.Length]);
    }

    /// <summary>Deletes the temporary file of <paramref name="targetPath"/> when no write is using it.</summary>
    public static void RemoveStray(string targetPath)
    {
        var target = Path.GetFullPath(targetPath);
        var temp = target + TempSuffix;
        lock (Claimed)
        {
            if (Claimed.Contains(target) || !File.Exists(temp)) return;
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

    private static AtomicFile BeginWaiting(string targetPath, TimeSpan wait)
    {
        var target = CheckedTarget(targetPath);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            ClaimBefore(target, deadline);
            try
            {
                return Open(target);
            }
            catch (IOException) when (DateTime.UtcNow < deadline && File.Exists(target + TempSuffix))
            {
                // Another process holds the temporary file (Open has ended the claim): give its
                // write a moment to end, then try again.
                Thread.Sleep(10);
            }
        }
    }

    private static void ClaimBefore(string target, DateTime deadline)
    {
        lock (Claimed)
        {
            while (!Claimed.Add(target))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(Claimed, left))
                    throw new IOException($"'{target}' is still being written");
            }
        }
    }

    /// <summary>The full path of a target, refused when it cannot name a file (empty, or ending in a separator).</summary>
    private static string CheckedTarget(string targetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        var target = Path.GetFullPath(targetPath);
        StorageSeal.ThrowIfSealed(target);
        var name = Path.GetFileName(target);
        if (name.Length == 0 || name is "." or ".." || Directory.Exists(target))
            throw new ArgumentException($"'{targetPath}' does not name a file", nameof(targetPath));
        return target;
    }
}
