namespace Zelvora.Engine.IO;

/// <summary>
/// Replaces a whole file so that a crash or power cut leaves either the old content or the new,
/// never a mix: the bytes go to a temporary file beside the target, are flushed to disk, and the
/// temporary file is renamed over the target. Callers that write one target from several threads
/// keep those writes in order themselves.
/// </summary>
public static class AtomicWrite
{
    /// <summary>The temporary file's name for a target (the step a crash may leave behind).</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = TempPathFor(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
