/*
 * Passes preference calls to one shared store, created from the engine's prefs path on first use
 * unless Use supplied another; changes stay in memory until Save.
 */
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Prefs;

/// <summary>Static access to the process's preferences store.</summary>
public static class Preferences
{
    private static PreferencesStore? _store;

    /// <summary>
    /// Dropping the store does not save it; the next access builds a new one from the path.
    /// </summary>
    static Preferences() => ProcessState.Register(nameof(Preferences), () => _store = null);

    public static PreferencesStore Store => _store ??= new PreferencesStore(EnginePaths.PrefsFile);

    /// <summary>
    /// Null makes the next access create the default store again.
    /// </summary>
    public static void Use(PreferencesStore? store) => _store = store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Also true when nothing is written because the store has no file or storage is sealed.
    /// </summary>
    public static bool Save() => Store.Save();
}
