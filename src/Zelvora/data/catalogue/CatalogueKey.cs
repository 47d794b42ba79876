using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// Keys of catalogue records become file names (<c>Progress/&lt;key&gt;.sfs</c>, cached images) and
/// parts of server URLs, and they arrive from servers and links. Only keys that are safe in both
/// places are let in.
/// </summary>
public static class CatalogueKey
{
    public const int MaxLength = 64;

    /// <summary>1 to 64 characters of ASCII letters, digits, '_', '-' and '.', not starting with a dot and without "..".</summary>
    public static bool IsSafe(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength || key[0] == '.') return false;
        if (key.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.') return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a record read from a document may be kept. A reward stage that gives tools never
    /// uses its key, so only one that gives its picture needs a safe key.
    /// </summary>
    public static bool IsUsable(object? record) => record switch
    {
        null => false,
        EventStageRewardInfo reward => reward.RewardType != EventStageRewardInfo.StageRewardType.BonusImage || IsSafe(reward.Key),
        iInfoForDynamicLibrary item => IsSafe(item.Key),
        BannerInfo banner => IsSafe(banner.Key),
        _ => true,
    };

    /// <summary>The records worth keeping, in their order; every record left out gets one log line.</summary>
    public static List<T> KeepUsable<T>(IEnumerable<T?> records) where T : class
    {
        var kept = new List<T>();
        foreach (var record in records)
        {
            if (record == null) continue;
            if (IsUsable(record)) kept.Add(record);
            else LogDropped(record, KeyOf(record));
        }
        return kept;
    }

    internal static void LogDropped(object record, string? key) =>
        Log.Warning($"[catalogue] {record.GetType().Name} left out: missing or unsafe key {Show(key)}");

    internal static string? KeyOf(object record) => record switch
    {
        iInfoForDynamicLibrary item => item.Key,
        BannerInfo banner => banner.Key,
        _ => null,
    };

    /// <summary>Keys come from outside: quote and escape them, and cut long ones, before they reach a log.</summary>
    internal static string Show(string? key)
    {
        if (key == null) return "(none)";
        var cut = key.Length > MaxLength + 16 ? key[..(MaxLength + 16)] + "..." : key;
        return JsonConvert.ToString(cut);
    }
}
