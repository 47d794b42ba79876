namespace Zelvora.Engine.IO;

/// <summary>
/// Once the player's stored data has been erased, nothing may be written again in this run: the
/// seal stops the engine's writers (whole-file writes, the preferences file, log and crash files,
/// the data folder's own creation) until the process ends.
/// </summary>
public static class StorageSeal
{
    private static volatile bool _sealed;

    static StorageSeal() => ProcessState.Register(nameof(StorageSeal), () => _sealed = false);

    public static bool IsSealed => _sealed;

    public static void Seal() => _sealed = true;

    /// <summary>Makes a folder for a write, unless the storage is sealed (the write then refuses on its own).</summary>
    public static void CreateDirectory(string path)
    {
        if (!_sealed) Directory.CreateDirectory(path);
    }

    /// <exception cref="IOException">The storage is sealed.</exception>
    public static void ThrowIfSealed(string path)
    {
        if (_sealed) throw new IOException($"'{path}' is not written: the stored data was erased in this run");
    }
}
