using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Prefs;

/// <summary>
/// Deletes everything the game stored on this machine: its data folder and its preferences file,
/// and nothing else. Links inside the folder are removed as links; what they point at is never
/// touched. Every entry is tried, and the answer lists whatever is left, so a partial erase is
/// never taken for a whole one. The logger's and crash reporter's files are closed first and
/// every writer is sealed, so nothing is made again in this run.
/// </summary>
public static class PersonalDataEraser
{
    /// <summary>Runs before each deletion; a test makes an entry undeletable by throwing here.</summary>
    internal static Action<string>? BeforeDelete;

    static PersonalDataEraser() => Zelvora.Engine.ProcessState.Register(nameof(PersonalDataEraser), () => BeforeDelete = null);

    /// <summary>What an erase left behind; empty when everything is gone.</summary>
    public sealed record Result(IReadOnlyList<string> Remaining)
    {
        public bool Success => Remaining.Count == 0;
    }

    /// <summary>Erases the game's own data folder and preferences file.</summary>
    public static Result EraseAll() => Erase(EnginePaths.DataPath, Preferences.Store.FilePath);

    /// <summary>Erases <paramref name="dataFolder"/> and <paramref name="prefsFile"/> (when given).</summary>
    public static Result Erase(string dataFolder, string? prefsFile)
    {
        var remaining = new List<string>();
        Log.Info("[erase] deleting the personal data");
        // The log and crash files live in the data folder: closed first, or they come straight back.
        Log.CloseFileSinks();
        CrashReporter.SetFile(null);
        StorageSeal.Seal();

        if (RefusedRoot(dataFolder) is { } why)
        {
            Log.Error($"[erase] the data folder '{dataFolder}' is not erased: {why}");
            remaining.Add(dataFolder);
        }
        else
        {
            DeleteFolder(Path.GetFullPath(dataFolder), remaining);
        }

        Preferences.DeleteAll();
        // The store goes on in memory only: a later save must not write the file again.
        Preferences.Use(new PreferencesStore(null));
        if (!string.IsNullOrEmpty(prefsFile))
        {
            DeleteEntry(Path.GetFullPath(prefsFile), remaining);
            DeleteEntry(AtomicFile.TempPathFor(prefsFile), remaining);
        }

        foreach (var left in remaining) Log.Error($"[erase] could not delete '{left}'");
        if (remaining.Count == 0) Log.Info("[erase] the personal data is deleted");
        return new Result(remaining);
    }

    /// <summary>Why a folder must never be erased whole (the root, the home folder or above it), or none.</summary>
    internal static string? RefusedRoot(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "no folder is named";
        var full = Trim(Path.GetFullPath(folder));
        if (Path.GetPathRoot(full) is { } root && Trim(root) == full) return "it is the root of a file system";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            var h = Trim(Path.GetFullPath(home));
            if (h == full || h.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return "it holds the home folder";
        }
        return null;
    }

    private static string Trim(string path) =>
        path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;

    /// <summary>The files directly in the folder, then its folders with their content, then the folder itself.</summary>
    private static void DeleteFolder(string folder, List<string> remaining)
    {
        var info = new DirectoryInfo(folder);
        if (!info.Exists && info.LinkTarget == null) return;
        if (info.LinkTarget != null)
        {
            // the data folder itself is a link: the link goes, its target stays
            DeleteEntry(folder, remaining);
            return;
        }
        FileSystemInfo[] entries;
        try
        {
            entries = info.GetFileSystemInfos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[erase] cannot list '{folder}': {e.Message}");
            remaining.Add(folder);
            return;
        }
        foreach (var entry in entries.Where(e => e is not DirectoryInfo || e.LinkTarget != null))
            DeleteEntry(entry.FullName, remaining);
        foreach (var entry in entries.OfType<DirectoryInfo>().Where(e => e.LinkTarget == null))
            DeleteFolder(entry.FullName, remaining);
        try
        {
            BeforeDelete?.Invoke(folder);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!remaining.Any(r => r.StartsWith(folder, StringComparison.Ordinal))) remaining.Add(folder);
            Log.Info($"[erase] '{folder}' stays: {e.Message}");
        }
    }

    /// <summary>Deletes one file or link (a link to a folder goes as a link, its target untouched).</summary>
    private static void DeleteEntry(string path, List<string> remaining)
    {
        try
        {
            BeforeDelete?.Invoke(path);
            var info = new FileInfo(path);
            if (info.LinkTarget != null || info.Exists)
            {
                info.Delete();
            }
            else if (Directory.Exists(path))
            {
                // only reached for a link to a folder, which non-recursive deletion removes as a link
                Directory.Delete(path, recursive: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"[erase] '{path}' stays: {e.Message}");
        }
        if (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null) remaining.Add(path);
    }
}
