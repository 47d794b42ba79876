using Tools;
using Zelvora.Engine.Scene;

namespace Daily.Tools;

/// <summary>What a pooled view is told about its life in the pool.</summary>
public interface IPoolable
{
    void OnSpawn();
    void OnDespawn();
    void OnCreate();
}

/// <summary>
/// A pool of view objects made from a named template. Items are never destroyed: when a spawn finds
/// no idle item the pool grows by a group, and idle items wait under the container. The oldest idle
/// item is handed out first. Main thread only.
/// </summary>
public class MonoObjectPool<T> where T : Component, IPoolable
{
    private readonly int initialGroupCount;
    private readonly SceneObject container;
    private readonly string itemTemplate;
    private readonly HashList<T> pool;
    private readonly HashList<T> active;

    /// <param name="initialCount">Items made at once.</param>
    /// <param name="initialGroupCount">Items made each time a spawn finds the pool empty.</param>
    /// <param name="container">Where idle items wait.</param>
    /// <param name="itemTemplate">The registered template an item is built from; its root carries T.</param>
    public MonoObjectPool(int initialCount, int initialGroupCount, SceneObject container, string itemTemplate)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(itemTemplate);
        pool = new HashList<T>();
        active = new HashList<T>();
        this.initialGroupCount = initialGroupCount;
        this.container = container;
        this.itemTemplate = itemTemplate;
        Resize(initialCount);
    }

    /// <summary>Items in use, in spawn order.</summary>
    public HashList<T> Active => active;

    /// <summary>Idle items, oldest first.</summary>
    public HashList<T> Idle => pool;

    /// <summary>Builds one item under the container; it joins neither set.</summary>
    public T CreateOne()
    {
        var made = Templates.Instantiate(itemTemplate, container)
            ?? throw new InvalidOperationException($"no template named '{itemTemplate}' for the pool of {typeof(T).Name}");
        var item = made.GetComponent<T>()
            ?? throw new InvalidOperationException($"template '{itemTemplate}' has no {typeof(T).Name} on its root");
        item.OnCreate();
        return item;
    }

    public void Resize(int count)
    {
        for (var i = 0; i < count; i++)
            pool.Add(CreateOne());
    }

    public T Spawn()
    {
        // A group of zero would leave nothing to hand out.
        if (pool.Count == 0)
            Resize(Math.Max(1, initialGroupCount));
        var item = pool[0];
        pool.RemoveAt(0);
        active.Add(item);
        item.OnSpawn();
        return item;
    }

    public void Despawn(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        active.Remove(item);
        pool.Add(item);
        if (item.Owner.Parent != container)
            item.Owner.SetParent(container);
        item.OnDespawn();
    }

    public void DespawnAll()
    {
        while (active.Count > 0)
            Despawn(active[0]);
    }
}
