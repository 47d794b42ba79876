using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

/// <summary>
/// The pictures shown by tiles, shared by key: a picture is loaded once however many tiles ask
/// for it, held while any tile shows it, then kept in a small cache of recently shown pictures
/// and freed (once) when it falls out of that cache. So the textures held stay bounded by the
/// tiles on screen plus the cache, whatever the length of the lists scrolled.
/// </summary>
public static class TileTextures
{
    /// <summary>Pictures kept after their last tile let go of them.</summary>
    public const int CacheSize = 8;

    private sealed class Entry
    {
        public Texture2D? Texture;
        public int Holders;
        public List<Action<string, Texture2D?>>? Waiting;
        // its place in the order of unused pictures: one node for its life, so a picture going
        // in and out of use while scrolling allocates nothing
        public LinkedListNode<string>? Node;

        public void MarkUnused(string key)
        {
            Node ??= new LinkedListNode<string>(key);
            if (Node.List == null) UnusedOrder.AddLast(Node);
        }

        public void MarkUsed()
        {
            if (Node?.List != null) UnusedOrder.Remove(Node);
        }
    }

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly LinkedList<string> UnusedOrder = new();

    /// <summary>Pictures alive now (held or cached).</summary>
    public static int Alive => Entries.Count(e => e.Value.Texture != null);

    /// <summary>Pictures held by at least one tile now.</summary>
    public static int Held => Entries.Count(e => e.Value.Holders > 0 && e.Value.Texture != null);

    /// <summary>
    /// Asks for the picture of <paramref name="key"/>: the callback runs once, with the picture
    /// (now held for the caller, who must <see cref="Release"/> it) or with none (nothing held).
    /// </summary>
    public static void Acquire(string key, Action<string, Texture2D?> callback)
    {
        if (Entries.TryGetValue(key, out var entry))
        {
            entry.Holders++;
            entry.MarkUsed();
            if (entry.Texture != null) callback(key, entry.Texture);
            else (entry.Waiting ??= new()).Add(callback);
            return;
        }
        if (MainManager.DataManager is not { } data)
        {
            callback(key, null);
            return;
        }
        Load(data, key, callback);
    }

    // Apart from Acquire: a lambda's captures there would be allocated on every call, also for a
    // picture at hand, and the library scroll asks for pictures at every row it crosses.
    private static void Load(Data.IDataManager data, string key, Action<string, Texture2D?> callback)
    {
        var entry = new Entry { Holders = 1, Waiting = new() { callback } };
        Entries[key] = entry;
        data.GetImage(key, texture => Loaded(key, entry, texture));
    }

    /// <summary>Lets go of a picture that <see cref="Acquire"/> gave; freed when no tile and no cache slot keeps it.</summary>
    public static void Release(string key, Action<string, Texture2D?>? callback = null)
    {
        if (!Entries.TryGetValue(key, out var entry) || entry.Holders <= 0) return;
        // a caller that lets go before the picture came is not called back
        if (callback != null) entry.Waiting?.Remove(callback);
        entry.Holders--;
        if (entry.Holders > 0) return;
        if (entry.Texture == null) return; // still loading: the load decides
        entry.MarkUnused(key);
        while (UnusedOrder.Count > CacheSize) Evict(UnusedOrder.First!.Value);
    }

    private static void Loaded(string key, Entry entry, Texture2D? texture)
    {
        if (!Entries.TryGetValue(key, out var current) || current != entry)
        {
            texture?.Dispose(); // forgotten meanwhile
            return;
        }
        var waiting = entry.Waiting;
        entry.Waiting = null;
        if (texture == null)
        {
            Entries.Remove(key);
            if (waiting != null) foreach (var w in waiting) Safely(w, key, null);
            return;
        }
        texture.Filter = FilterMode.Point;
        entry.Texture = texture;
        if (waiting != null) foreach (var w in waiting) Safely(w, key, texture);
        if (entry.Holders == 0)
        {
            entry.MarkUnused(key);
            while (UnusedOrder.Count > CacheSize) Evict(UnusedOrder.First!.Value);
        }
    }

    private static void Evict(string key)
    {
        UnusedOrder.RemoveFirst();
        if (!Entries.Remove(key, out var entry)) return;
        entry.Node = null;
        entry.Texture?.Dispose();
    }

    private static void Safely(Action<string, Texture2D?> callback, string key, Texture2D? texture)
    {
        try { callback(key, texture); }
        catch (Exception e) { Log.Exception(e, $"[tiles] picture '{key}' handed to a tile"); }
    }

    static TileTextures() => ProcessState.Register(nameof(TileTextures), ResetForTests);

    internal static void ResetForTests()
    {
        foreach (var e in Entries.Values) e.Texture?.Dispose();
        Entries.Clear();
        UnusedOrder.Clear();
    }
}
