using Zelvora.Engine.IO;
using Zelvora.Engine.Threading;

namespace Tools.IO;

/// <summary>Reads whole files of any path of the file system, on the calling thread or on a worker.</summary>
public static class LoadingFile
{
    /// <summary>The most a whole-file read takes in; no file the app reads this way comes near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>All bytes of the file; null for an empty path, a missing file or a folder.</summary>
    /// <exception cref="IOException">The name leads to no usable file: unreadable, over
    /// <see cref="MaxFileBytes"/>, or a FIFO or device (never waited on).</exception>
    public static byte[]? LoadFileBytes(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var read = RegularFile.ReadAllBytes(path, MaxFileBytes);
        if (read.IsRead) return read.Bytes;
        if (read.Status == RegularFileStatus.Missing || Directory.Exists(path)) return null;
        throw new IOException(read.Problem);
    }

    /// <summary>
    /// The file as text: UTF-8 unless a byte-order mark names another Unicode encoding, the mark
    /// itself left out. Null for an empty path, a missing file or a folder.
    /// </summary>
    /// <exception cref="IOException">As for <see cref="LoadFileBytes"/>.</exception>
    public static string? LoadFileString(string? path) =>
        LoadFileBytes(path) is { } bytes ? ResponseBuffer.DecodeText(bytes) : null;

    public static async Task<byte[]?> LoadFileBytesAsync(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return await Workers.Run(() => LoadFileBytes(path));
    }

    public static async Task<string?> LoadFileStringAsync(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return await Workers.Run(() => LoadFileString(path));
    }
}
