using Data;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tools.Json;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// The translation table: locale → key → text, as the content source serves and caches it. A
/// lookup starts at <see cref="CurrentLocale"/>, falls back to its language part and then to
/// English, and ends at the key itself.
/// </summary>
public class LockitInfo : IVersionedData
{
    private const string FallbackLocale = "en";

    /// <summary>The server time stamp of the document, set by the content source.</summary>
    public long Version { get; set; }

    /// <summary>The locale lookups start from; set by the translator.</summary>
    public string? CurrentLocale;

    public Dictionary<string, Dictionary<string, string>> Localization = new();

    /// <summary>
    /// Reads {"localization": {locale: {key: text}}}. A member that cannot be read is skipped; a
    /// value that is not a JSON text becomes the empty text (so lookups fall back past it). False,
    /// with the table unchanged, when the text is not a JSON object at all.
    /// </summary>
    public bool Parse(string json)
    {
        try
        {
            // Every member error is skipped; only a text that is no JSON object fails the read.
            if (!LenientJson.TryDeserialize<ServerLockitInfo>(json, out var server))
                return false;

            // An absent member leaves the reader's empty table; an explicit null table or locale
            // is a broken document, and replacing a filled table with it would blank every label.
            if (server.Localization == null)
            {
                Log.Warning("[LockitInfo] the localisation document has a null table; the previous table stays");
                return false;
            }
            var table = new Dictionary<string, Dictionary<string, string>>();
            foreach (var (locale, texts) in server.Localization)
            {
                if (texts == null)
                {
                    Log.Warning($"[LockitInfo] the localisation document has a null table for '{locale}'; the previous table stays");
                    return false;
                }
                var entries = new Dictionary<string, string>();
                foreach (var (key, value) in texts)
                    entries[key] = value is { Type: JTokenType.String } ? value.Value<string>() ?? "" : "";
                table[locale] = entries;
            }
            Localization = table;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[LockitInfo] the localisation document cannot be read: {e.Message}");
            return false;
        }
    }

    /// <summary>The translation of <paramref name="key"/>; the key itself when no locale has a text for it.</summary>
    public string this[string key]
    {
        get
        {
            var text = GetValue(CurrentLocale, key);
            if (text != null)
                return text;

            var locale = CurrentLocale;
            if (locale != null)
            {
                // A locale with both separators is cut at the dash only.
                var cut = locale.IndexOf('-', StringComparison.Ordinal);
                if (cut < 0)
                    cut = locale.IndexOf('_', StringComparison.Ordinal);
                if (cut >= 0)
                {
                    text = GetValue(locale[..cut], key);
                    if (text != null)
                        return text;
                }
            }

            return GetValue(FallbackLocale, key) ?? key;
        }
    }

    /// <summary>The text of one locale and key; null when either is absent or the text is empty.</summary>
    public string? GetValue(string? locale, string? key)
    {
        if (locale == null || key == null)
            return null;
        if (!Localization.TryGetValue(locale, out var texts) || texts == null)
            return null;
        return texts.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text) ? text : null;
    }
}

/// <summary>The JSON shape of the localisation document.</summary>
public class ServerLockitInfo
{
    [JsonProperty("localization")]
    public Dictionary<string, Dictionary<string, JToken?>?>? Localization = new();
}
