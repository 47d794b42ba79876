using System.Globalization;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>
/// A date setting stored as the decimal text of the date's 64-bit binary form (ticks and kind; a
/// local date is kept as its UTC instant with the local mark, so its text is negative and it reads
/// back in the device's current zone). Every set stores and announces.
/// </summary>
public class PrefsDateTime : PrefsValue<DateTime>
{
    public PrefsDateTime(string key, DateTime defaultValue) : base(key, defaultValue, false)
    {
    }

    public override void Save() => Preferences.SetString(Key, ToText(value));

    public override DateTime Load(DateTime defaultValue)
    {
        var text = Preferences.GetString(Key, "");
        if (TryParse(text, out var date))
            return date;
        Log.Warning($"[PrefsDateTime] {Key}: stored text \"{text}\" is not a binary date, using the default");
        return defaultValue;
    }

    /// <summary>The decimal text of the date's binary form.</summary>
    public static string ToText(DateTime date) => date.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Decodes a binary-form text; false for anything that is not a valid binary date.</summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
            return false;
        try
        {
            date = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
