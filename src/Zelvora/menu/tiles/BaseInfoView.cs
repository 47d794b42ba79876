using System.Numerics;
using Tools;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The base of every tile that shows one list item: bound to an item, activated (shown and
/// loaded), recycled for another list position by its owner, placed in its parent.
/// </summary>
public abstract class BaseInfoView<T> : Component, IDynamicItem where T : class, iInfoForDynamicLibrary
{
    /// <summary>The source passed when this tile starts a level; the grid sets it on the tiles it makes.</summary>
    public LevelStartSource levelStartSource;

    /// <summary>The bound item.</summary>
    public T? Info { get; protected set; }

    /// <summary>Raised with the tile's item.</summary>
    public abstract event Action<T?>? OnClick;

    /// <summary>Recycles the tile for list position <paramref name="index"/>.</summary>
    public abstract void OnSetView(int index);

    /// <summary>Stores the owner's bind callback (called with the tile and a list index).</summary>
    public abstract void InitActionSetView(Action<BaseInfoView<T>, int>? onSetView);

    public abstract void Init(T? info);

    public abstract void SetNewIndicator(bool value);

    /// <summary>Shows the tile and loads its content; runs on by itself.</summary>
    public abstract void Activate(int tickDelay);

    /// <summary>Places the tile at an anchored position in its parent.</summary>
    public virtual void ResetPosition(Vector2 position) => Owner.Rect().AnchoredPosition = position;

    /// <summary>Binds an item; a rebind to the same key keeps the record object bound before.</summary>
    protected void Bind(T? info)
    {
        if (info == null) Info = null;
        else if (!string.Equals(info.Key, KeyOf(Info), StringComparison.Ordinal)) Info = info;
    }

    /// <summary>The key of an item, none for no item.</summary>
    protected static string? KeyOf(iInfoForDynamicLibrary? item) => item?.Key;
}
