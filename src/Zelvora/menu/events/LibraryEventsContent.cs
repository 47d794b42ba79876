using Zelvora.Engine.Scene;

/// <summary>
/// The events screens in the library's Events subtab: the header and pictures are built into the
/// subtab's slot below the library's banner and bar, the subtab scrolls with their list (so the
/// sticky header follows it), and the subtab's operations are handed on.
/// </summary>
public sealed class LibraryEventsContent : IEventsSubtabContent
{
    private EventsSubtabContent? _content;

    public EventsSubtabContent? Content => _content;

    public void Build(LibraryEventsSubtab subtab, SceneObject slot)
    {
        _content = EventsSubtabContent.Build(slot, subtab.ListTop);
        if (_content.ScrollRect is { } scroll) subtab.UseScrollView(scroll);
    }

    public void OnActivate(bool silent) => _content?.OnActivate(silent);

    public void OnDeactivate() => _content?.OnDeactivate();

    public void RefreshLibrary() => _content?.RefreshLibrary();

    public void SetTopBannerPos(float topBannerYPos) => _content?.SetTopBannerPos(topBannerYPos);

    public void MoveToTop() => _content?.MoveToTop();
}
