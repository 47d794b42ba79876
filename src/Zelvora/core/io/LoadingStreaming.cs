using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Tools.IO;

/// <summary>
/// Reads files of the read-only assets folder shipped with the app, through
/// <see cref="LoadingRequest"/>. A name that is missing there completes with null.
/// </summary>
public static class LoadingStreaming
{
    private static string? _streamingPath;

    static LoadingStreaming() => ProcessState.Register(nameof(LoadingStreaming), () => _streamingPath = null);

    /// <summary>The assets folder, taken from the platform on first use.</summary>
    public static string StreamingPath => _streamingPath ??= EnginePaths.AssetsPath;

    /// <summary>Binds the folder to <paramref name="path"/> (tests and tools).</summary>
    internal static void Setup(string? path) => _streamingPath = path == null ? null : Path.GetFullPath(path);

    public static Task<byte[]?> LoadFileBytes(string? path) =>
        string.IsNullOrEmpty(path) || !TryJoin(path, out var full) ? Task.FromResult<byte[]?>(null) : LoadingRequest.LoadFileBytesAsync(full);

    public static Task<string?> LoadFileString(string? path) =>
        string.IsNullOrEmpty(path) || !TryJoin(path, out var full) ? Task.FromResult<string?>(null) : LoadingRequest.LoadFileStringAsync(full);

    private static bool TryJoin(string relative, out string path)
    {
        if (EnginePaths.TrySafeJoin(StreamingPath, relative, out path)) return true;
        Log.Warning($"[LoadingStreaming] refused a path outside the assets folder: '{relative}'");
        return false;
    }
}
