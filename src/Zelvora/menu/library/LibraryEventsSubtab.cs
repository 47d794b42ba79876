using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// What the events subtab shows: built once into the subtab's slot, then told of the subtab's
/// activations, rebuilds and header offset.
/// </summary>
public interface IEventsSubtabContent
{
    /// <summary>Builds the content under <paramref name="slot"/>, which fills the subtab.</summary>
    void Build(LibraryEventsSubtab subtab, SceneObject slot);

    void OnActivate(bool silent);

    void OnDeactivate();

    void RefreshLibrary();

    void SetTopBannerPos(float topBannerYPos);

    void MoveToTop();
}

/// <summary>
/// The subtab of the running time-limited event. Its content comes from the events screens; until
/// they are there it shows a friendly card saying no event is on.
/// </summary>
public class LibraryEventsSubtab : LibrarySubtab
{
    internal SceneObject? _slot;
    internal float _listTop;
    internal SceneObject? _noEvents;
    private IEventsSubtabContent? _content;

    /// <summary>Makes the content of every events subtab built from now on; none shows the card.</summary>
    public static Func<IEventsSubtabContent>? ContentFactory { get; set; }

    static LibraryEventsSubtab() => ProcessState.Register(nameof(LibraryEventsSubtab), () => ContentFactory = null);

    public override LibrarySubtabType Type => LibrarySubtabType.Event;

    public IEventsSubtabContent? Content => _content;

    public SceneObject? NoEventsCard => _noEvents;

    /// <summary>The room the library keeps above its lists (banner, subtab bar and margin).</summary>
    public float ListTop => _listTop;

    /// <summary>Builds the content into the slot the first time there is a content to build.</summary>
    internal void EnsureContent()
    {
        if (_content != null || _slot == null || ContentFactory == null) return;
        _content = ContentFactory();
        _content.Build(this, _slot);
        _noEvents?.SetActive(false);
    }

    public override void OnActivate(bool silent)
    {
        Listen();
        EnsureContent();
        if (_content == null)
        {
            base.OnActivate(silent);
            return;
        }
        Owner.SetActive(true);
        _content.OnActivate(silent);
    }

    public override void OnDeactivate()
    {
        _content?.OnDeactivate();
        base.OnDeactivate();
    }

    public override void SetTopBannerPos(float topBannerYPos)
    {
        EnsureContent();
        _content?.SetTopBannerPos(topBannerYPos);
        PlaceEmptyState(_noEvents, topBannerYPos);
    }

    public override void MoveToTop() => _content?.MoveToTop();

    public override void RefreshLibrary()
    {
        EnsureContent();
        _content?.RefreshLibrary();
        _noEvents?.SetActive(_content == null);
    }
}
