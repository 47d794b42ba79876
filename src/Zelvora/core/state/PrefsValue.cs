using Zelvora.Engine.Prefs;

namespace Tools;

/// <summary>
/// A typed setting bound to one key of the preferences store: read from the store once, cached,
/// written back on set. One key has exactly one owner object: the cache is never re-read, so a
/// write to the key by any other means is not seen once the setting has been read.
/// Main thread only, except for adding and removing <see cref="OnChange"/> callbacks.
/// </summary>
public abstract class PrefsValue<T>
{
    private static readonly Action EmptyCallback = () => { };

    protected T value = default!;
    private Func<T> getter;
    private readonly Func<T> _cachedReader;

    protected PrefsValue(string key, T defaultValue, bool autoSave)
    {
        ArgumentNullException.ThrowIfNull(key);
        Key = key;
        _cachedReader = ReadCached;
        // The loader alone knows the default and the auto-save flag.
        getter = () => LoadFirst(defaultValue, autoSave);
    }

    public string Key { get; }

    /// <summary>Raised after a set that stored a new value. Starts holding one empty callback.</summary>
    public event Action OnChange = EmptyCallback;

    /// <summary>The store is read on the first access only; later reads return the cached value.</summary>
    public T Value => getter();

    /// <summary>Caches, stores and announces the value without comparing it to the old one.</summary>
    public virtual void Set(T v)
    {
        value = v;
        getter = _cachedReader;
        Save();
        OnChange?.Invoke();
    }

    /// <summary>Whether the store holds the key (asked of the store on every call).</summary>
    public bool Exists() => Preferences.HasKey(Key);

    /// <summary>Writes the cached value under the key in this type's encoding.</summary>
    public abstract void Save();

    /// <summary>Reads the stored value; only called when the key exists.</summary>
    public abstract T Load(T defaultValue);

    private T ReadCached() => value;

    private T LoadFirst(T defaultValue, bool autoSave)
    {
        if (Exists())
        {
            value = Load(defaultValue);
        }
        else
        {
            value = defaultValue;
            if (autoSave)
                Save();
        }
        getter = _cachedReader;
        return value;
    }
}
