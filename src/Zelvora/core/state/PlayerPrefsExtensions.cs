using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>Dates in the preferences store as the decimal text of their 64-bit binary form.</summary>
public static class PlayerPrefsExtensions
{
    /// <summary>The stored date; on a missing key the default is stored and returned.</summary>
    public static DateTime GetDate(string key, DateTime defaultValue)
    {
        if (!Preferences.HasKey(key))
        {
            SetDate(key, defaultValue);
            return defaultValue;
        }
        var text = Preferences.GetString(key, "");
        if (PrefsDateTime.TryParse(text, out var date))
            return date;
        // The system never writes such a text; leave it for a later SetDate to replace.
        Log.Warning($"[PlayerPrefsExtensions] {key}: stored text \"{text}\" is not a binary date, using the default");
        return defaultValue;
    }

    public static void SetDate(string key, DateTime value) => Preferences.SetString(key, PrefsDateTime.ToText(value));
}
