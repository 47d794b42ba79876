using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace TessorUI;

/// <summary>
/// The win screen of event pictures: the event's header above the finished picture, and one
/// continue button that leads to the event's next unfinished picture. When the event has ended,
/// or is no longer in the catalogue, continue closes the screen.
/// </summary>
public class EventWinWindow : WinWindow
{
    public new const string TemplateName = "event_win_window";

    internal EventProgressView? _eventProgressView;
    internal EventInfo? _eventInfo;
    internal RawImage? _picture;
    internal Button? _backButton;

    public EventInfo? EventInfo => _eventInfo;

    public EventProgressView? Header => _eventProgressView;

    /// <summary>
    /// Shows the finished event picture with its event's header; a picture that was not finished
    /// already when it was opened hands a stage it reaches to the prize window.
    /// </summary>
    public void Init(LevelStartSource source, ITexture? tex, ImageInfoWithProgress completedImage, bool finishedAtOpening, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(completedImage);
        _ = source;
        if (onClose != null) CloseCallback = onClose;
        if (_picture != null)
        {
            _picture.Texture = tex;
            _picture.Color = tex == null ? WindowLook.Soft : Color.White;
        }
        _eventInfo = EventRules.EventOf(EventSources.Events(), completedImage.ImageInfo.Key);
        // the event may have left the catalogue meanwhile: the screen then shows no header
        _eventProgressView?.Owner.SetActive(_eventInfo != null);
        if (_eventInfo != null) _eventProgressView?.Init(_eventInfo);
        _backButton?.Owner.SetActive(true);
        if (!finishedAtOpening) _ = EventStageFinishedWindow.OpenIfStageReached(completedImage.ImageInfo);
    }

    /// <summary>The continue button: the event's next unfinished picture, or out when there is none.</summary>
    public void OnlyMoreImagesBlockMoreButtonClick() => _ = ContinueAsync();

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

    /// <summary>Closes the win screen and, through its callback, the game screen under it.</summary>
    private void Close()
    {
        CloseMe();
        CloseCallback?.Invoke();
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Screen(parent, nameof(EventWinWindow), "Well done!", "", back: true);
        var window = parts.Root.AddComponent<EventWinWindow>();
        window.SetUp(parts.Content, ActivateStyle.Custom);
        window.Look = parts;
        window._backButton = parts.Close;
        parts.Close?.OnClick.AddListener(() => window.BackButtonClick());
        var content = parts.Content.Owner;
        // the screen's own message card is not used: the header and the picture take its place
        parts.Message?.Owner.Parent?.SetActive(false);

        var body = content.CreateChild("Body");
        body.Rect().Stretch(0, 0, 0, WindowLook.TopBarHeight);
        var header = EventProgressView.Build(body);
        window._eventProgressView = header;

        // the picture in a white frame of its own proportions, as large as the room between header and button allows
        var area = body.CreateChild("PictureArea");
        var areaRect = area.Rect();
        areaRect.AnchorMin = Vector2.Zero;
        areaRect.AnchorMax = Vector2.One;
        areaRect.OffsetMin = new Vector2(GridLook.Edge, 290);
        areaRect.OffsetMax = new Vector2(-GridLook.Edge, -EventProgressView.Height - 60);
        var frame = area.CreateChild("Frame");
        frame.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 600));
        PanelLook.Card(frame, WindowLook.Card);
        var picture = frame.CreateChild("Screenshot").AddComponent<RawImage>();
        picture.RectTransform.Stretch(AspectFit.Padding, AspectFit.Padding, AspectFit.Padding, AspectFit.Padding);
        picture.RaycastTarget = false;
        frame.AddComponent<AspectFit>()._image = picture;
        window._picture = picture;

        var label = WindowLook.AddLabel(body, "Done", "Picture complete!", 48, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 190), new Vector2(0.5f, 0));
        var next = WindowLook.AddButton(body, "Continue", "Continue", WindowLook.Primary, WindowLook.PrimaryText);
        next.Owner.Rect().Place(new Vector2(0.5f, 0), new Vector2(600, 132), new Vector2(0, 48), new Vector2(0.5f, 0));
        next.OnClick.AddListener(window.OnlyMoreImagesBlockMoreButtonClick);
        return parts.Root;
    }
}

/// <summary>Keeps a framed picture in its own proportions, as large as its area allows.</summary>
public sealed class AspectFit : Component
{
    public const float Padding = 24;

    internal RawImage? _image;
    private Vector2 _fitted;
    private ITexture? _for;

    protected override void LateUpdate()
    {
        if (_image?.Texture is not { } tex || Owner.Parent?.Rect() is not { } area) return;
        var room = area.Rect.Size;
        if (_for == tex && _fitted == room) return;
        _for = tex;
        _fitted = room;
        var inner = room - new Vector2(2 * Padding, 2 * Padding);
        var scale = Math.Max(0, Math.Min(inner.X / Math.Max(1, tex.Width), inner.Y / Math.Max(1, tex.Height)));
        Owner.Rect().SizeDelta = new Vector2(tex.Width * scale + 2 * Padding, tex.Height * scale + 2 * Padding);
    }
}
