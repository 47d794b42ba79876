using System.Globalization;
using Zelvora.Engine.Prefs;

/// <summary>
/// The application state's view of the preferences store. Its encodings differ from the typed
/// settings' and are in stored data: booleans are the texts "1" and "0", dates the invariant
/// "MM/dd/yyyy HH:mm:ss" text. A key is always read with the helper that wrote it.
/// Nothing here flushes the store.
/// </summary>
public static class PlayerPrefsWrapper
{
    private const string TrueText = "1";
    private const string FalseText = "0";

    public static bool Exists(string key) => Preferences.HasKey(key);

    /// <summary>The stored text; empty when the key is missing.</summary>
    public static string GetString(string key) => Preferences.GetString(key, "");

    public static void SetString(string key, string value) => Preferences.SetString(key, value);

    /// <summary>True exactly when the stored text (or <paramref name="defaultValue"/> when the key is missing) is "1".</summary>
    public static bool GetBool(string key, string defaultValue)
    {
        var text = Preferences.HasKey(key) ? Preferences.GetString(key, "") : defaultValue;
        return text == TrueText;
    }

    public static void SetBool(string key, bool value) => Preferences.SetString(key, value ? TrueText : FalseText);

    public static int GetInt(string key) => Preferences.GetInt(key, 0);

    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public static float GetFloat(string key) => Preferences.GetFloat(key, 0f);

    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    /// <summary>The stored date (unspecified kind, whole seconds); the minimum date when missing or unreadable.</summary>
    public static DateTime GetDateTime(string key)
    {
        if (Preferences.HasKey(key)
            && DateTime.TryParse(Preferences.GetString(key, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            return date;
        }
        return DateTime.MinValue;
    }

    /// <summary>Stores the invariant general date-and-time text: sub-seconds and the kind are dropped.</summary>
    public static void SetDateTime(string key, DateTime value) =>
        Preferences.SetString(key, value.ToString(CultureInfo.InvariantCulture));
}
