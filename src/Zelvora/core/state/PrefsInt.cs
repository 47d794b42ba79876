/*
 * Keeps an integer setting cached over the store, writing and announcing only changed values.
 */
using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>A 32-bit integer setting stored as the store's integer.</summary>
public class PrefsInt : PrefsValue<int>
{
    public PrefsInt(string key, int defaultValue) : base(key, defaultValue, false)
    {
    }

    public override void Set(int v)
    {
        if (v != Value)
            base.Set(v);
        // With default 5 and no stored key, Set(5) skips the base call, so this stores 5 without
        // raising OnChange.
        if (!Exists())
            Save();
    }

    public void Increment(int amount) => Set(Value + amount);

    public override void Save() => Preferences.SetInt(Key, value);

    public override int Load(int defaultValue) => Preferences.GetInt(Key, defaultValue);
}
