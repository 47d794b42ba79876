using Zelvora.Engine.IO;

namespace Zelvora.TestSupport;

/// <summary>
/// A file system with no space left, for the writes of one file, without root or a mount: the
/// file's temporary file is made a link to /dev/full, so its creation succeeds and every write
/// through it fails with the system's own "no space left" error, as on a full disk. The failed
/// write's clean-up removes the link, so a disk that stays full is filled again before each write.
/// </summary>
public static class FullDisk
{
    private const string Device = "/dev/full";

    /// <summary>Whether this machine has the device (Linux); the tests that need it assert it.</summary>
    public static bool Available => File.Exists(Device);

    /// <summary>Makes the next write of <paramref name="targetPath"/> run into a full disk.</summary>
    public static void Fill(string targetPath)
    {
        if (!Available) throw new InvalidOperationException($"a full disk needs {Device}");
        var temp = AtomicFile.TempPathFor(targetPath);
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null) File.Delete(temp);
        File.CreateSymbolicLink(temp, Device);
    }
}
