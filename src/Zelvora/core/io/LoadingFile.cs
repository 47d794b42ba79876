using Zelvora.Engine.Threading;

namespace Tools.IO;

/// <summary>Reads whole files of any path of the file system, on the calling thread or on a worker.</summary>
public static class LoadingFile
{
    /// <summary>All bytes of the file; null for an empty path or a missing file.</summary>
    public static byte[]? LoadFileBytes(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// The file as text: UTF-8 unless a byte-order mark names another Unicode encoding, the mark
    /// itself left out. Null for an empty path or a missing file.
    /// </summary>
    public static string? LoadFileString(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return File.ReadAllText(path);
    }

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
