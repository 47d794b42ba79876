using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace TessorUI;

/// <summary>
/// The win screen of event pictures: the win screen with the event's header under its title,
/// and one continue button that leads to the event's next unfinished picture. When the event has
/// ended, or is no longer in the catalogue, continue closes the screen.
/// </summary>
public class EventWinWindow : WinWindow
{
    public new const string TemplateName = "event_win_window";

    internal EventProgressView? _eventProgressView;
    internal EventInfo? _eventInfo;

    public EventInfo? EventInfo => _eventInfo;

    public EventProgressView? Header => _eventProgressView;

    /// <summary>The win screen's own set-up, then the header of the picture's event, and the back button shown.</summary>
    public override void Init(LevelStartSource source, Texture2D? tex, ImageInfoWithProgress completedImage, bool finishedAtOpening, Action? onClose)
    {
        // the win screen lays out its single button (hiding back) before its first wait
        base.Init(source, tex, completedImage, finishedAtOpening, onClose);
        _eventInfo = EventRules.EventOf(EventSources.Events(), completedImage.ImageInfo.Key);
        // the event may have left the catalogue meanwhile: the screen then shows no header
        _eventProgressView?.Owner.SetActive(_eventInfo != null);
        if (_eventInfo != null) _eventProgressView?.Init(_eventInfo);
        BackButton?.Owner.SetActive(true);
    }

    /// <summary>The continue button: the event's next unfinished picture, or out when there is none.</summary>
    public override void OnlyMoreImagesBlockMoreButtonClick() => _ = ContinueAsync();

    public async Task ContinueAsync()
    {
        var eventInfo = _eventInfo;
        if (eventInfo == null || !eventInfo.IsActiveAt(EventSources.Now()))
        {
            AnalyticsManager.SendWinscreenAction("continue");
            Close();
            return;
        }
        var progress = await EventSources.Progress(eventInfo);
        var next = progress.List.FirstOrDefault(r => !r.Finished);
        AnalyticsManager.SendWinscreenAction("continue");
        if (next != null && eventInfo.Images.TryGetValue(next.Key, out var picture) && picture != null)
            Gamer.StartLevel(picture, LevelStartSource.win);
        else
            Close();
    }

    /// <summary>The win screen's template with the event header under the title; the picture keeps clear of it.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var window = WinWindowLook.Build<EventWinWindow>(parent);
        if (window._look?.Frame is { } frame)
        {
            var header = EventProgressView.Build(frame.Owner);
            header.Owner.Rect().AnchoredPosition = new Vector2(0, -WindowLook.TopBarHeight);
            window._eventProgressView = header;
            window._look._topReserve = EventProgressView.Height + 16;
            window._look.Arrange(twoTiles: false);
        }
        return window.Owner;
    }
}
