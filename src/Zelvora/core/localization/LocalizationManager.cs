using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// The global translator over the localisation table. It exists once the table has arrived;
/// before that <see cref="Instance"/> is empty and callers test for it (self-translating labels
/// wait for it).
/// </summary>
public class LocalizationManager
{
    private readonly LockitInfo _lockitInfo;

    // The locale set before any translator exists (catalogue texts and tests read it through
    // CurrentLocale as well).
    private static string? _localeWithoutTable;

    static LocalizationManager() => ProcessState.Register(nameof(LocalizationManager), ResetForTests);

    private LocalizationManager(LockitInfo table, string locale)
    {
        _lockitInfo = table;
        _lockitInfo.CurrentLocale = NormaliseLocale(locale);
    }

    public static LocalizationManager? Instance { get; private set; }

    /// <summary>
    /// The normalised device locale the lookups start from; null before the translator exists,
    /// unless set. Setting it changes where the lookups start.
    /// </summary>
    public static string? CurrentLocale
    {
        get => Instance != null ? Instance._lockitInfo.CurrentLocale : _localeWithoutTable;
        set
        {
            if (Instance != null)
                Instance._lockitInfo.CurrentLocale = value;
            else
                _localeWithoutTable = value;
        }
    }

    /// <summary>
    /// Creates the translator from the table and the device locale and publishes it. Without a
    /// table or a locale no translator is made. The translator is made once per process.
    /// </summary>
    public static void Init(LockitInfo? table, string? locale)
    {
        if (table == null || locale == null)
        {
            Log.Warning($"[LocalizationManager] no translator: {(table == null ? "no localisation table" : "no device locale")}");
            return;
        }
        if (Instance != null)
        {
            Log.Warning("[LocalizationManager] the translator exists already; a second table is ignored");
            return;
        }
        Instance = new LocalizationManager(table, locale);
        _localeWithoutTable = null;
    }

    /// <summary>
    /// Japanese is written "jp" and Chinese "cn" in the table: a locale that starts with "ja" has
    /// every "ja" replaced, then one that starts with "zh" every "zh" (ordinal, case-sensitive).
    /// </summary>
    public static string NormaliseLocale(string locale)
    {
        if (locale.StartsWith("ja", StringComparison.Ordinal))
            locale = locale.Replace("ja", "jp", StringComparison.Ordinal);
        if (locale.StartsWith("zh", StringComparison.Ordinal))
            locale = locale.Replace("zh", "cn", StringComparison.Ordinal);
        return locale;
    }

    public string GetString(string key) => _lockitInfo[key];

    /// <summary>The translation, or <paramref name="defaultValue"/> for a null key or a key without one.</summary>
    public string GetString(string? key, string defaultValue)
    {
        if (key == null)
            return defaultValue;
        var text = _lockitInfo[key];
        return text == key ? defaultValue : text;
    }

    /// <summary>Tests only: forgets the translator so the next case starts as a fresh process.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        _localeWithoutTable = null;
    }
}
