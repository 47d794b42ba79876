/// <summary>
/// A hash map that the asset serializer can store: the map is the live form, and the two parallel
/// arrays are its stored form, filled just before a save and emptied after a load.
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    // Entry i of one array belongs to entry i of the other.
    public TKey[]? m_keys;
    public TValue[]? m_values;

    public SerializableDictionary()
    {
    }

    /// <summary>A map of <paramref name="dict"/>'s entries in its enumeration order; a repeated key keeps the last value.</summary>
    public SerializableDictionary(IEnumerable<KeyValuePair<TKey, TValue>> dict)
        : base(dict is ICollection<KeyValuePair<TKey, TValue>> c ? c.Count : 0)
    {
        foreach (var (key, value) in dict)
            this[key] = value;
    }

    public void CopyFrom(IEnumerable<KeyValuePair<TKey, TValue>> dict)
    {
        Clear();
        foreach (var (key, value) in dict)
            this[key] = value;
    }

    public void OnBeforeSerialize()
    {
        m_keys = new TKey[Count];
        m_values = new TValue[Count];
        var i = 0;
        foreach (var (key, value) in this)
        {
            m_keys[i] = key;
            m_values[i] = value;
            i++;
        }
    }

    /// <summary>
    /// Rebuilds the map from the stored arrays. Arrays that are missing or of different lengths
    /// cannot be paired, so both the map and the arrays are then left as they are.
    /// </summary>
    public void OnAfterDeserialize()
    {
        if (m_keys == null || m_values == null || m_keys.Length != m_values.Length)
            return;
        Clear();
        for (var i = 0; i < m_keys.Length; i++)
            this[m_keys[i]] = m_values[i];
        m_keys = null;
        m_values = null;
    }
}

/// <summary>The default text of each remote setting, as the settings asset holds it.</summary>
public class RemoteConfigDictionary : SerializableDictionary<RemoteConfigs, string>
{
}
