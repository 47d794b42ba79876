using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>A switch stored as the integer 1 (true) or 0 (false); only a stored 1 reads true.</summary>
public class PrefsBool : PrefsValue<bool>
{
    public PrefsBool(string key, bool defaultValue, bool autoSave = false) : base(key, defaultValue, autoSave)
    {
    }

    public override void Set(bool v)
    {
        if (v != Value)
            base.Set(v);
        // An unchanged value still becomes stored once, while the key is missing.
        if (!Exists())
            Save();
    }

    public override void Save() => Preferences.SetInt(Key, value ? 1 : 0);

    public override bool Load(bool defaultValue) => Preferences.GetInt(Key, defaultValue ? 1 : 0) == 1;
}
