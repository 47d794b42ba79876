namespace Tools;

/// <summary>
/// A keyed cache of created objects: each key's object is made once by the creator and handed out
/// again on later requests. Keys compare by their own equality (a colour key matches only an
/// exactly equal colour).
/// </summary>
public class PoolOfObjects<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> pool;
    private readonly Func<TKey, TValue> creator;
    private readonly Action<TValue> cleaner;

    public PoolOfObjects(Func<TKey, TValue> instantiateMethod, Action<TValue> destroyMethod)
    {
        ArgumentNullException.ThrowIfNull(instantiateMethod);
        ArgumentNullException.ThrowIfNull(destroyMethod);
        pool = new Dictionary<TKey, TValue>();
        creator = instantiateMethod;
        cleaner = destroyMethod;
    }

    public TValue Get(TKey key)
    {
        if (pool.TryGetValue(key, out var value))
            return value;
        value = creator(key);
        pool[key] = value;
        return value;
    }

    /// <summary>Runs the cleaner on every cached object and forgets them all.</summary>
    public void DestroyAll()
    {
        foreach (var value in pool.Values)
            cleaner(value);
        pool.Clear();
    }
}
