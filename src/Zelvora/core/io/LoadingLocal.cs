using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Tools.IO;

/// <summary>
/// The persistent data folder of the app and reads of files under it. Names joined to the
/// folder never leave it: a rooted name, one with ".." or one whose escapes decode to a
/// separator or a dot segment reads as a missing file.
/// </summary>
public static class LoadingLocal
{
    private static string? _localPath;

    static LoadingLocal() => ProcessState.Register(nameof(LoadingLocal), () => _localPath = null);

    /// <summary>The persistent data folder, set by <see cref="Setup()"/> before the first scene loads.</summary>
    public static string LocalPath => _localPath ?? EnginePaths.DataPath;

    public static void Setup() => _localPath = EnginePaths.DataPath;

    /// <summary>Binds the folder to <paramref name="path"/> (tests and tools); null follows the platform's folder again.</summary>
    internal static void Setup(string? path) => _localPath = path == null ? null : Path.GetFullPath(path);

    public static byte[]? LoadFileBytes(string? path) =>
        string.IsNullOrEmpty(path) || !TryJoin(path, out var full) ? null : LoadingFile.LoadFileBytes(full);

    public static string? LoadFileString(string? path) =>
        string.IsNullOrEmpty(path) || !TryJoin(path, out var full) ? null : LoadingFile.LoadFileString(full);

    public static Task<byte[]?> LoadFileBytesAsync(string? path) =>
        string.IsNullOrEmpty(path) || !TryJoin(path, out var full) ? Task.FromResult<byte[]?>(null) : LoadingFile.LoadFileBytesAsync(full);

    public static Task<string?> LoadFileStringAsync(string? path) =>
        string.IsNullOrEmpty(path) || !TryJoin(path, out var full) ? Task.FromResult<string?>(null) : LoadingFile.LoadFileStringAsync(full);

    /// <summary>
    /// Joins a relative name that must name a file inside <see cref="LocalPath"/>; refuses (and
    /// logs) one that would leave the folder or names no file in it ("", ".", "a/").
    /// </summary>
    public static bool TryJoinFile(string relative, out string path)
    {
        if (EnginePaths.TrySafeJoinFile(LocalPath, relative, out path)) return true;
        Log.Warning($"[LoadingLocal] refused a name that is no file of the data folder: '{relative}'");
        return false;
    }

    /// <summary>Joins a relative name under <see cref="LocalPath"/>; refuses (and logs) one that would leave it.</summary>
    public static bool TryJoin(string relative, out string path)
    {
        if (EnginePaths.TrySafeJoin(LocalPath, relative, out path)) return true;
        Log.Warning($"[LoadingLocal] refused a path outside the data folder: '{relative}'");
        return false;
    }
}
