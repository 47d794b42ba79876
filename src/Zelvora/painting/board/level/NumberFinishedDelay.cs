using System.Globalization;
using Newtonsoft.Json;
using Tools;

/// <summary>
/// The pause, in seconds, the ads manager keeps before an interstitial after a finished number.
/// A per-picture list wins outright; otherwise a remote setting chosen by the install age and the
/// second-picture rule, read for the picture's complexity, with one fallback setting.
/// </summary>
/// <remarks>
/// A remote value is a JSON object of complexity names to seconds ({"easy": 60, ...}) or a plain
/// integer for every complexity. The per-picture list reads "30:k1,k2;60:k3".
/// </remarks>
public static class NumberFinishedDelay
{
    /// <summary>The ads manager's placement name the delay is handed over under.</summary>
    public const string Placement = "number_finished";

    /// <summary>The delay before any setting was read: in effect, no such interstitial.</summary>
    public const int Unset = 10_000_000;

    /// <summary>The delay a value that is neither an object nor an integer gives.</summary>
    public const int Unreadable = 35;

    /// <summary>Installations older than this many days read the after-four-days setting.</summary>
    public const double LongInstallDays = 4.9;

    /// <summary>What "second_picture_key" holds once the second-picture rule has ended.</summary>
    public const string Stop = "stop";

    /// <summary>The install version whose installations never get the second-picture delay.</summary>
    public const string OldInstallVersion = "2.6";

    /// <summary>
    /// The delay for a picture. <paramref name="secondPicture"/> is the preference that remembers
    /// the player's second picture; it is created here on the first picture after the tutorial.
    /// </summary>
    public static int Choose(string pictureKey, ImageComplexity complexity, Func<RemoteConfigs, string?> remote,
        PrefsString secondPicture, string tutorialKey, string? installDate, string? installVersion, DateTime localNow)
    {
        ArgumentNullException.ThrowIfNull(remote);
        ArgumentNullException.ThrowIfNull(secondPicture);
        var perPicture = ParsePerPicture(remote(RemoteConfigs.delay_on_picture));
        if (perPicture.TryGetValue(pictureKey, out var fixedDelay)) return fixedDelay;

        var delay = Unset;
        var longInstall = InstalledLongAgo(installDate, localNow);
        var key = longInstall ? RemoteConfigs.inter_number_time_delay_after_4_day : RemoteConfigs.inter_number_time_delay_2;
        if (pictureKey != tutorialKey)
        {
            if (secondPicture.Exists())
            {
                if (secondPicture.Value == pictureKey) key = RemoteConfigs.delay_on_second_picture;
            }
            else if (installVersion == OldInstallVersion)
                secondPicture.Set(Stop);
            else
            {
                secondPicture.Set(pictureKey);
                key = RemoteConfigs.delay_on_second_picture;
            }
        }
        if (TryRead(remote(key), complexity, ref delay)) return delay;

        var fallback = key == RemoteConfigs.delay_on_second_picture ? RemoteConfigs.inter_number_time_delay_2 : key;
        if (longInstall) fallback = RemoteConfigs.inter_number_time_delay_after_4_day;
        TryRead(remote(fallback), complexity, ref delay);
        return delay;
    }

    /// <summary>
    /// The per-picture list: spaces removed, entries split at ";", each "N:key,key"; an entry
    /// that is not two parts with an integer first is skipped; a later entry wins for a key.
    /// </summary>
    public static Dictionary<string, int> ParsePerPicture(string? text)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var entry in text.Replace(" ", "", StringComparison.Ordinal).Split(';'))
        {
            var parts = entry.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) continue;
            foreach (var key in parts[1].Split(',')) result[key] = seconds;
        }
        return result;
    }

    /// <summary>
    /// Reads a remote value for a complexity. An object with the name gives its value; an object
    /// without it, an empty text or null fail and leave <paramref name="delay"/> as it was; a
    /// plain integer gives itself; anything else (or no text at all) fails and gives 35.
    /// </summary>
    public static bool TryRead(string? text, ImageComplexity complexity, ref int delay)
    {
        Dictionary<string, int>? map;
        try
        {
            map = text == null ? throw new JsonException("no text") : JsonConvert.DeserializeObject<Dictionary<string, int>>(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or OverflowException or InvalidCastException or FormatException)
        {
            if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var plain))
            {
                delay = plain;
                return true;
            }
            delay = Unreadable;
            return false;
        }
        if (map == null || !map.TryGetValue(complexity.ToString(), out var value)) return false;
        delay = value;
        return true;
    }

    /// <summary>
    /// Whether the install date (Unix seconds as text, read as a UTC calendar date) lies more than
    /// 4.9 days before today's local date; false when the text is not such a number.
    /// </summary>
    public static bool InstalledLongAgo(string? installDate, DateTime localNow)
    {
        if (!long.TryParse(installDate, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return false;
        DateTime installed;
        try { installed = DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime.Date; }
        catch (ArgumentOutOfRangeException) { return false; }
        var days = Math.Round((localNow.Date - installed).TotalDays, MidpointRounding.ToEven);
        return days > LongInstallDays;
    }
}
