using Zelvora.Boot;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Prefs;
using Zelvora.Platform.Analytics;
using Zelvora.Platform.Notifications;

/// <summary>
/// Deletes everything the game stored on this machine, and nothing else: the files and folders
/// the game makes in its data folder, its preferences file and the copies it set aside of that
/// file. Paths are resolved through their links first, and a data folder that is, or holds, a
/// system folder or the home folder is refused whole. Whatever else the data folder holds is
/// not the game's and stays; links are removed as links, what they point at is never touched.
/// Every entry is tried, and the answer lists whatever could not go, so a partial erase is never
/// taken for a whole one. The logger's and crash reporter's files are closed first and every
/// writer is sealed, so nothing is made again in this run.
/// </summary>
public static class PersonalDataEraser
{
    /// <summary>Runs before each deletion; a test makes an entry undeletable by throwing here.</summary>
    internal static Action<string>? BeforeDelete;

    /// <summary>Folders directly in the data folder that the game makes and fills with names of its own.</summary>
    internal static readonly string[] OwnFolders =
    [
        ProgressStore<ImageInfo>.PROGRESS_FOLDER, "Saves", "Downloads", LibraryManager.LibrariesFolder, "RemoteConfig",
        AnalyticsSdk.FolderName, "logs",
    ];

    /// <summary>Files directly in the data folder that the game makes; their temporary and aside copies are the game's too.</summary>
    internal static readonly string[] OwnFiles =
    [
        DesktopNotificationPlugin.ScheduleFileName, LinkHandOver.SocketFileName, DataFolderOwner.LockFileName,
    ];

    /// <summary>Folders of the system that no erase may empty or hold (besides the root and the home folder).</summary>
    private static readonly string[] SystemFolders =
    [
        "/bin", "/boot", "/dev", "/etc", "/home", "/lib", "/lib32", "/lib64", "/libx32", "/media", "/mnt", "/opt",
        "/proc", "/root", "/run", "/sbin", "/snap", "/srv", "/sys", "/tmp", "/usr", "/var",
    ];

    // Links followed on one path before it counts as a loop (the kernel's own limit).
    private const int MaxLinkHops = 40;

    static PersonalDataEraser() => Zelvora.Engine.ProcessState.Register(nameof(PersonalDataEraser), () => BeforeDelete = null);

    /// <summary>What an erase could not delete (empty when all of the game's data is gone), and what it left alone as not the game's.</summary>
    public sealed record Result(IReadOnlyList<string> Remaining, IReadOnlyList<string>? LeftAlone = null)
    {
        public bool Success => Remaining.Count == 0;
    }

    /// <summary>Erases the game's own data folder and preferences file.</summary>
    public static Result EraseAll() => Erase(EnginePaths.DataPath, Preferences.Store.FilePath);

    /// <summary>Erases the game's data in <paramref name="dataFolder"/> and <paramref name="prefsFile"/> (when given).</summary>
    public static Result Erase(string dataFolder, string? prefsFile)
    {
        var remaining = new List<string>();
        var leftAlone = new List<string>();
        Log.Info("[erase] deleting the personal data");
        // The log and crash files live in the data folder: closed first, or they come straight back.
        Log.CloseFileSinks();
        CrashReporter.SetFile(null);
        StorageSeal.Seal();

        EraseDataFolder(dataFolder, remaining, leftAlone);

        Preferences.DeleteAll();
        // The store goes on in memory only: a later save must not write the file again.
        Preferences.Use(new PreferencesStore(null));
        if (!string.IsNullOrEmpty(prefsFile)) ErasePrefsFile(prefsFile, remaining);

        if (leftAlone.Count > 0) Log.Info($"[erase] left alone, not the game's: {string.Join(", ", leftAlone)}");
        foreach (var left in remaining) Log.Error($"[erase] could not delete '{left}'");
        if (remaining.Count == 0) Log.Info("[erase] the personal data is deleted");
        return new Result(remaining, leftAlone);
    }

    private static void EraseDataFolder(string dataFolder, List<string> remaining, List<string> leftAlone)
    {
        if (string.IsNullOrWhiteSpace(dataFolder))
        {
            Log.Error("[erase] no data folder is named");
            return;
        }
        var given = Trim(Path.GetFullPath(dataFolder));
        if (RefusedRoot(given) is { } why)
        {
            Log.Error($"[erase] the data folder '{given}' is not erased: {why}");
            remaining.Add(given);
            return;
        }
        var real = RealPath(given);
        if (!Directory.Exists(real))
        {
            // nothing there, or a file or a dangling link in its place: nothing of the game's to delete
            if (File.Exists(real)) leftAlone.Add(given);
            if (new FileInfo(given).LinkTarget != null) DeleteEntry(given, remaining);
            return;
        }
        FileSystemInfo[] entries;
        try
        {
            entries = new DirectoryInfo(real).GetFileSystemInfos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[erase] cannot list '{real}': {e.Message}");
            remaining.Add(real);
            return;
        }
        foreach (var entry in entries)
        {
            if (entry.LinkTarget != null && IsOwn(entry.Name, folder: null)) DeleteEntry(entry.FullName, remaining);
            else if (entry is DirectoryInfo && IsOwn(entry.Name, folder: true)) DeleteFolder(entry.FullName, remaining);
            else if (entry is FileInfo && IsOwn(entry.Name, folder: false)) DeleteEntry(entry.FullName, remaining);
            else leftAlone.Add(entry.FullName);
        }
        if (new FileInfo(given).LinkTarget != null)
        {
            // the data folder was a link: the link goes, the folder it names is not the game's
            DeleteEntry(given, remaining);
            return;
        }
        if (leftAlone.Count > 0 || remaining.Count > 0) return;
        try
        {
            BeforeDelete?.Invoke(real);
            Directory.Delete(real, recursive: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            remaining.Add(real);
            Log.Info($"[erase] '{real}' stays: {e.Message}");
        }
    }

    /// <summary>The preferences file (a link goes as a link) and the copies of it that the game set aside beside it.</summary>
    private static void ErasePrefsFile(string prefsFile, List<string> remaining)
    {
        var path = Trim(Path.GetFullPath(prefsFile));
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists) DeleteEntry(path, remaining);
        else if (Directory.Exists(path)) Log.Warning($"[erase] the preferences path '{path}' is a folder; not the game's, left alone");
        var folder = Path.GetDirectoryName(path);
        if (folder == null || !Directory.Exists(folder)) return;
        IEnumerable<FileSystemInfo> copies;
        try
        {
            copies = new DirectoryInfo(folder).EnumerateFileSystemInfos(info.Name + ".*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[erase] cannot list '{folder}': {e.Message}");
            remaining.Add(folder);
            return;
        }
        foreach (var copy in copies)
            if (copy is FileInfo || copy.LinkTarget != null) DeleteEntry(copy.FullName, remaining);
    }

    /// <summary>
    /// Whether <paramref name="name"/>, directly in the data folder, is one the game makes:
    /// a folder of its own, or a file of its own or a copy of one ("notifications.json.zvtmp").
    /// A link of either name (<paramref name="folder"/> null) is the game's to remove.
    /// </summary>
    internal static bool IsOwn(string name, bool? folder)
    {
        var ownFolder = OwnFolders.Contains(name, StringComparer.Ordinal);
        var ownFile = OwnFiles.Any(f => name == f || name.StartsWith(f + ".", StringComparison.Ordinal));
        return folder switch
        {
            true => ownFolder,
            false => ownFile,
            null => ownFolder || ownFile,
        };
    }

    /// <summary>
    /// Why a folder must never be erased (it is, or holds, the root, a system folder, the home
    /// folder or one of its well-known folders, or it is the current folder), or null. The
    /// folder and every protected one are compared as real paths, every link resolved.
    /// </summary>
    internal static string? RefusedRoot(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "no folder is named";
        string real;
        try
        {
            real = RealPath(folder);
        }
        catch (IOException e)
        {
            return $"its real path cannot be found: {e.Message}";
        }
        if (Path.GetPathRoot(real) == real) return "it is the root of a file system";
        foreach (var (name, path) in Protected())
        {
            foreach (var candidate in new[] { Trim(Path.GetFullPath(path)), SafeRealPath(path) })
            {
                if (candidate == null) continue;
                if (candidate == real) return $"it is {name} ({candidate})";
                if (IsInside(candidate, real)) return $"it holds {name} ({candidate})";
            }
        }
        if (SafeRealPath(Environment.CurrentDirectory) == real) return "it is the current folder";
        return null;
    }

    private static IEnumerable<(string Name, string Path)> Protected()
    {
        foreach (var folder in SystemFolders) yield return ("a system folder", folder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return ("the home folder", home);
            foreach (var known in new[] { ".local", ".local/share", ".config", ".cache", "Desktop", "Documents", "Downloads", "Music", "Pictures", "Videos" })
                yield return ("a folder of the home folder", Path.Combine(home, known));
        }
        foreach (var variable in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME" })
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value && Path.IsPathRooted(value))
                yield return ($"the {variable} folder", value);
    }

    /// <summary>Whether <paramref name="inner"/> lies below <paramref name="outer"/> (both full and trimmed).</summary>
    private static bool IsInside(string inner, string outer)
    {
        var prefix = outer.EndsWith(Path.DirectorySeparatorChar) ? outer : outer + Path.DirectorySeparatorChar;
        return inner.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static string? SafeRealPath(string path)
    {
        try
        {
            return RealPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The full path with every link on the way resolved (parts that do not exist are kept as
    /// written), without a trailing separator.
    /// </summary>
    /// <exception cref="IOException">The links loop.</exception>
    internal static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var parts = new List<string>(Split(full[root.Length..]));
        var current = root;
        var hops = 0;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) throw new IOException($"too many links on '{path}'");
            // the link's target, written relative to the link's folder unless rooted, then the rest of the path
            var rest = parts.Skip(i + 1);
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                target = target[current.Length..];
            }
            parts = [.. Split(target), .. rest];
            i = -1;
        }
        return Trim(current);
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static string Trim(string path) =>
        path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;

    /// <summary>A folder of the game's, whole: files and links first (links as links), then its folders, then the folder itself.</summary>
    private static void DeleteFolder(string folder, List<string> remaining)
    {
        var info = new DirectoryInfo(folder);
        if (!info.Exists && info.LinkTarget == null) return;
        if (info.LinkTarget != null)
        {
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
