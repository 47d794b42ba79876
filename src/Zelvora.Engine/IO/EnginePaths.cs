namespace Zelvora.Engine.IO;

/// <summary>
/// Where the game keeps its data: the persistent data folder, the read-only assets folder and the
/// preferences file (outside the data folder, so the personal-data erase can remove both apart).
/// </summary>
public static class EnginePaths
{
    /// <summary>The variable that moves the data folder (prefix from the identity).</summary>
    public static string DataDirVariable => EngineIdentity.Current.Variable("DATA_DIR");

    public static string AssetsDirVariable => EngineIdentity.Current.Variable("ASSETS_DIR");

    public static string PrefsFileVariable => EngineIdentity.Current.Variable("PREFS_FILE");

    private static string? _dataPath;
    private static string? _assetsPath;
    private static string? _prefsFile;

    static EnginePaths() => ProcessState.Register(nameof(EnginePaths), Reset);

    /// <summary>The persistent data folder (created on first read).</summary>
    public static string DataPath
    {
        get
        {
            var path = ResolvedDataPath;
            // after the erase the folder stays gone
            if (!StorageSeal.IsSealed) Directory.CreateDirectory(path);
            return path;
        }
        set => _dataPath = value == null ? null : Path.GetFullPath(value);
    }

    private static string ResolvedDataPath => _dataPath ??= Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } env
        ? Path.GetFullPath(env)
        : Path.Combine(XdgDir("XDG_DATA_HOME", ".local/share"), EngineIdentity.Current.FolderName);

    /// <summary>
    /// Null when the data folder exists or could be made; else why it cannot serve (a file in its
    /// place, no permission), naming the folder. Asked once at start, so a bad folder ends the
    /// launch with a message instead of failing somewhere later.
    /// </summary>
    public static string? DataPathProblem()
    {
        var path = ResolvedDataPath;
        try
        {
            if (!StorageSeal.IsSealed) Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return File.Exists(path)
                ? $"the data folder {path} is a file, not a folder"
                : $"the data folder {path} cannot be made: {e.Message}";
        }
    }

    /// <summary>The read-only assets folder shipped beside the executable.</summary>
    public static string AssetsPath
    {
        get => _assetsPath ??= Environment.GetEnvironmentVariable(AssetsDirVariable) is { Length: > 0 } env
            ? Path.GetFullPath(env)
            : Path.Combine(AppContext.BaseDirectory, "assets");
        set => _assetsPath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>The preferences file, by default in the user's config folder.</summary>
    public static string PrefsFile
    {
        get => _prefsFile ??= Environment.GetEnvironmentVariable(PrefsFileVariable) is { Length: > 0 } env
            ? Path.GetFullPath(env)
            : Path.Combine(XdgDir("XDG_CONFIG_HOME", ".config"), EngineIdentity.Current.FolderName, "prefs.json");
        set => _prefsFile = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Forgets overrides so the next read resolves again (tests).</summary>
    public static void Reset()
    {
        _dataPath = null;
        _assetsPath = null;
        _prefsFile = null;
    }

    private static string XdgDir(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallbackUnderHome);
    }

    /// <summary>
    /// Joins a relative path from outside input under <paramref name="root"/>. Refuses rooted
    /// parts, drive or UNC forms, ".." segments, segments whose percent-escapes would decode to a
    /// separator or a dot segment (a later reader that decodes them must not be led out), and
    /// anything that would resolve outside the root, so a key or a name from a document can
    /// never leave its folder. An empty relative path names the root itself.
    /// </summary>
    /// <exception cref="ArgumentException">The relative part is unsafe.</exception>
    public static string SafeJoin(string root, string relative)
    {
        if (!TrySafeJoin(root, relative, out var path))
            throw new ArgumentException($"unsafe relative path '{relative}'", nameof(relative));
        return path;
    }

    public static bool TrySafeJoin(string root, string? relative, out string path)
    {
        path = "";
        if (relative == null || relative.Contains('\0')) return false;
        if (relative.Length == 0) { path = Path.GetFullPath(root); return true; }
        if (Path.IsPathRooted(relative) || relative.StartsWith('\\') || relative.Contains(':')) return false;
        foreach (var segment in relative.Split('/', '\\'))
            if (segment == ".." || EscapesOutOfSegment(segment)) return false;
        var fullRoot = Path.GetFullPath(root);
        var joined = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (joined != fullRoot && !joined.StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        path = joined;
        return true;
    }

    /// <summary>
    /// The same join for a name that must be a file inside the root: refused as well when it
    /// names the root itself or ends in a separator or a dot segment ("", ".", "a/", "a/.").
    /// </summary>
    public static bool TrySafeJoinFile(string root, string? relative, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(relative) || relative[^1] is '/' or '\\') return false;
        var last = relative[(relative.LastIndexOfAny(['/', '\\']) + 1)..];
        if (last is "." or "..") return false;
        if (!TrySafeJoin(root, relative, out var joined) || joined == Path.GetFullPath(root)) return false;
        path = joined;
        return true;
    }

    /// <summary>
    /// Whether percent-decoding the segment (once or repeatedly) would give a separator, a NUL or
    /// a dot segment. A '%' that decodes to nothing of the kind is an ordinary character.
    /// </summary>
    private static bool EscapesOutOfSegment(string segment)
    {
        var text = segment;
        for (var pass = 0; pass < 4 && text.Contains('%'); pass++)
        {
            var decoded = Uri.UnescapeDataString(text);
            if (decoded == text) break;
            if (decoded.IndexOfAny(['/', '\\', '\0']) >= 0 || decoded is "." or "..") return true;
            text = decoded;
        }
        return false;
    }
}
