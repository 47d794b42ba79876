using System.Globalization;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>
/// A float setting stored as text: the value's 7 significant digits in fixed-point notation with
/// exactly 20 decimals (0.5 is "0.50000000000000000000"). Stored texts from earlier installs have
/// this form, so it must not change.
/// </summary>
public class PrefsFloat : PrefsValue<float>
{
    private const string Format = "F20";

    // Above this the decimal conversion overflows (decimal.MaxValue is about 7.92e28).
    private const float DecimalLimit = 7.9e28f;

    public PrefsFloat(string key, float defaultValue) : base(key, defaultValue, false)
    {
    }

    public override void Set(float v)
    {
        // float equality: two not-a-number values count as equal.
        if (!v.Equals(Value))
            base.Set(v);
        if (!Exists())
            Save();
    }

    public void Increment(float amount) => Set(Value + amount);

    public override void Save() => Preferences.SetString(Key, ToText(value));

    public override float Load(float defaultValue)
    {
        var text = Preferences.GetString(Key, "");
        if (TryParse(text, out var parsed))
            return parsed;
        Log.Warning($"[PrefsFloat] {Key}: stored text \"{text}\" is not a number, using the default");
        return defaultValue;
    }

    /// <summary>The stored text of a float.</summary>
    public static string ToText(float v)
    {
        var culture = CultureInfo.InvariantCulture;
        // .NET prints the float's exact binary digits under "F20" (0.1f gives 0.10000000149...);
        // the decimal conversion keeps 7 significant digits, which gives the stored form.
        if (float.IsFinite(v) && Math.Abs(v) < DecimalLimit)
            return ((decimal)v).ToString(Format, culture);
        if (!float.IsFinite(v))
            return v.ToString(culture); // "NaN", "Infinity", "-Infinity": these parse back
        return LargeToText(v, culture);
    }

    public static bool TryParse(string? text, out float v) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out v);

    // Past the decimal range: the same form, 7 significant digits followed by zeros.
    private static string LargeToText(float v, CultureInfo culture)
    {
        var scientific = Math.Abs(v).ToString("E6", culture); // d.ddddddE+xxx
        var mark = scientific.IndexOf('E');
        var digits = scientific[..mark].Replace(".", "");
        var exponent = int.Parse(scientific[(mark + 1)..], NumberStyles.AllowLeadingSign, culture);
        var integer = digits.PadRight(exponent + 1, '0');
        return (v < 0 ? "-" : "") + integer + "." + new string('0', 20);
    }
}
