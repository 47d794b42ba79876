using Tools.Singletons;

namespace Tools.Updater;

/// <summary>Something ticked once per frame by <see cref="UpdaterMono"/>.</summary>
public interface IUpdateMono
{
    void Tick();
}

/// <summary>
/// A per-frame tick list for plain classes. Entries tick in list order; the length is re-read at
/// every step, so an entry added during the pass is ticked in the same pass.
/// </summary>
public class UpdaterMono : SingletoneComponent<UpdaterMono>
{
    private readonly List<IUpdateMono> _updateList = new();

    /// <summary>Appends; an entry added twice ticks twice.</summary>
    public void Add(IUpdateMono item) => _updateList.Add(item);

    /// <summary>Removes the first occurrence.</summary>
    public void Remove(IUpdateMono item) => _updateList.Remove(item);

    protected override void Update()
    {
        for (var i = 0; i < _updateList.Count; i++)
            _updateList[i].Tick();
    }
}
