using Zelvora.Engine;
using System.Text;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Platform.Analytics;

/// <summary>
/// Appends records to a JSON-lines file, one whole line per call. Lines from several threads never
/// interleave; a line cut short by a crash is closed off before the next one is written, so every
/// later line still reads on its own; a file that reaches <see cref="MaxBytes"/> is moved aside as
/// "name.1" (replacing the older one) and a fresh file is begun, so the pair stays bounded.
/// </summary>
public static class JsonLines
{
    static JsonLines() => ProcessState.Register(nameof(JsonLines), ResetForTests);

    /// <summary>The size at which a file is rotated (4 MiB unless changed).</summary>
    public const long DefaultMaxBytes = 4L << 20;

    private static readonly object Gate = new();
    private static readonly HashSet<string> Unwritable = new(StringComparer.Ordinal);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>The file an oversized file is moved to.</summary>
    public static string RotatedPathFor(string path) => path + ".1";

    /// <summary>Appends <paramref name="line"/> (without its line end); false when the file cannot be written.</summary>
    public static bool Append(string path, string line)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(line);
        if (StorageSeal.IsSealed) return false;
        var bytes = Utf8.GetBytes(line + "\n");
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // The name may hold a FIFO, a device or a link to a huge file: it is no log of
                // ours, so it goes aside like a full file and a fresh one is begun.
                if (RegularFile.Probe(path) is RegularFileStatus.NotRegular)
                {
                    Log.Warning($"[JsonLines] {path} is not a regular file; moved aside as {RotatedPathFor(path)}");
                    File.Move(path, RotatedPathFor(path), overwrite: true);
                }
                var stream = RegularFile.OpenAppend(path);
                try
                {
                    var length = stream.Length;
                    if (length > 0 && length + bytes.Length > MaxBytes)
                    {
                        stream.Dispose();
                        File.Move(path, RotatedPathFor(path), overwrite: true);
                        stream = RegularFile.OpenAppend(path);
                        length = 0;
                    }
                    if (length > 0 && EndsWithoutLineEnd(stream))
                        stream.WriteByte((byte)'\n');
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: false);
                }
                finally
                {
                    stream.Dispose();
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Once a run per file: a name that stays unusable would otherwise log every event.
                if (Unwritable.Add(path)) Log.Warning($"[JsonLines] {path} cannot be written: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Deletes the file and its rotated copy.</summary>
    public static void Delete(string path)
    {
        lock (Gate)
        {
            foreach (var file in new[] { path, RotatedPathFor(path) })
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"[JsonLines] {file} cannot be deleted: {e.Message}");
                }
            }
        }
    }

    /// <summary>Whether the file's last byte is no line end; the stream is left at its end.</summary>
    private static bool EndsWithoutLineEnd(FileStream stream)
    {
        if (stream.Length == 0) return false;
        stream.Seek(-1, SeekOrigin.End);
        var last = stream.ReadByte();
        stream.Seek(0, SeekOrigin.End);
        return last != '\n';
    }

    /// <summary>Tests only: the default size limit again.</summary>
    internal static void ResetForTests()
    {
        MaxBytes = DefaultMaxBytes;
        lock (Gate) Unwritable.Clear();
    }
}
