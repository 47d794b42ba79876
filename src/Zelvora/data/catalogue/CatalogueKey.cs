using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// Keys of catalogue records become file names (<c>Progress/&lt;key&gt;.sfs</c>, cached images) and
/// parts of server URLs, and they arrive from servers and links. Any key that is safe as one
/// file-name segment is let in (spaces and letters of every script included); where a key becomes
/// part of a URL it is escaped there (<see cref="EscapeForUrl"/>).
/// </summary>
public static class CatalogueKey
{
    /// <summary>Longest key in UTF-8 bytes: with its extension it stays well inside a file-name limit.</summary>
    public const int MaxBytes = 128;

    /// <summary>
    /// 1 to 128 UTF-8 bytes with no path separator, NUL or other control character and no unpaired
    /// surrogate, and not "." or "..": a name that stays one file in its folder.
    /// </summary>
    public static bool IsSafe(string? key)
    {
        if (string.IsNullOrEmpty(key) || key is "." or "..") return false;
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (c is '/' or '\\' || char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return System.Text.Encoding.UTF8.GetByteCount(key) <= MaxBytes;
    }

    /// <summary>
    /// The key as one URL path segment: every character outside the unreserved set is
    /// percent-encoded, so a "%" (or "?", "#", a space) in a key stays that literal character.
    /// </summary>
    public static string EscapeForUrl(string key) => Uri.EscapeDataString(key);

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
        var cut = key.Length > MaxBytes + 16 ? key[..(MaxBytes + 16)] + "..." : key;
        return JsonConvert.ToString(cut);
    }
}
