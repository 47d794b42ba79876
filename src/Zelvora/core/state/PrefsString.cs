using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>
/// A text setting. Every set stores and announces, also an unchanged text. A null value is stored
/// as the empty text.
/// </summary>
public class PrefsString : PrefsValue<string?>
{
    public PrefsString(string key, string? defaultValue) : base(key, defaultValue, false)
    {
    }

    public override void Save() => Preferences.SetString(Key, value ?? "");

    public override string? Load(string? defaultValue) => Preferences.GetString(Key, defaultValue ?? "");
}
