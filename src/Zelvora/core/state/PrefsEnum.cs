using System.Runtime.CompilerServices;
using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>
/// An enumeration setting stored as the member's integer value. The stored integer is not
/// validated: it reads back as a member of T whether T defines that value or not.
/// </summary>
public class PrefsEnum<T> : PrefsValue<T> where T : struct, Enum
{
    public PrefsEnum(string key, T defaultValue) : base(key, defaultValue, false)
    {
        if (Unsafe.SizeOf<T>() != sizeof(int))
            throw new ArgumentException($"{typeof(T).Name} is not a 32-bit enumeration");
    }

    public override void Set(T v)
    {
        if (!EqualityComparer<T>.Default.Equals(v, Value))
            base.Set(v);
        if (!Exists())
            Save();
    }

    public override void Save() => Preferences.SetInt(Key, ToInt(value));

    public override T Load(T defaultValue)
    {
        var stored = Preferences.GetInt(Key, ToInt(defaultValue));
        return Unsafe.As<int, T>(ref stored);
    }

    private static int ToInt(T v) => Unsafe.As<T, int>(ref v);
}
