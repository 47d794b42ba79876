using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>A subtab of the library tab: one scroll view with its grid, shown while it is the selected one.</summary>
public abstract partial class LibrarySubtab : Component
{
    // The member names travel to analytics in lower case.
    public enum LibrarySubtabType
    {
        Event = 0,
        All = 1,
        Books = 2,
        Bonus = 3,
    }

    /// <summary>Where the Bonus and Books empty states sit: halfway down the room below the header, a little up.</summary>
    public const float EmptyStateHeader = 184;

    internal ScrollRect? _scrolRect;
    private readonly DataHooks _hooks = new();

    /// <summary>The subtab's scroll view.</summary>
    public ScrollRect? ScrollView => _scrolRect;

    public abstract LibrarySubtabType Type { get; }

    /// <summary>Raised when the subtab takes another scroll view (the sticky header follows it).</summary>
    public event Action<LibrarySubtab>? ScrollViewChanged;

    /// <summary>Makes <paramref name="scroll"/> the subtab's scroll view (content built later brings its own).</summary>
    public void UseScrollView(ScrollRect scroll)
    {
        _scrolRect = scroll;
        ScrollViewChanged?.Invoke(this);
    }

    /// <summary>Shown, then its list rebuilt (when out of date).</summary>
    public virtual void OnActivate(bool silent)
    {
        Listen();
        Owner.SetActive(true);
        RefreshLibrary();
    }

    /// <summary>The top offset of the list below the banner, handed over on every subtab change.</summary>
    public abstract void SetTopBannerPos(float topBannerYPos);

    public virtual void OnDeactivate() => Owner.SetActive(false);

    public virtual void DoubleClick() => MoveToTop();

    public virtual void MoveToTop() { }

    public abstract void RefreshLibrary();

    public void DeactivateInstant() => Owner.SetActive(false);

    /// <summary>Subscribes the subtab's data events once the facades exist (the list is dirty until then anyway).</summary>
    internal void Listen() => _hooks.Ensure(Subscribe);

    /// <summary>The subtab's own subscriptions.</summary>
    protected virtual void Subscribe(DataHooks hooks) { }

    protected override void Start() => Listen();

    protected override void OnDestroy() => _hooks.Drop();

    /// <summary>Moves an empty-state card to where the banner offset leaves room.</summary>
    protected static void PlaceEmptyState(SceneObject? card, float topBannerYPos)
    {
        if (card != null) card.Rect().AnchoredPosition = new System.Numerics.Vector2(0, EmptyStateY(topBannerYPos));
    }

    /// <summary>The anchored y of an empty-state card for a banner offset.</summary>
    public static float EmptyStateY(float topBannerYPos) => (topBannerYPos - EmptyStateHeader) * 0.5f + 20;
}
