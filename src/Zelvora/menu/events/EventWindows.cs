using System.Globalization;
using System.Numerics;
using TessorUI;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// Hands out the prize of a finished event stage: uses of a triple tool, or a bonus picture. The
/// prize is granted when the window opens; its claim buttons only close it.
/// </summary>
public class EventStageFinishedWindow : EventPopupWindow
{
    public const string TemplateName = "event_stage_finished_window";

    internal SceneObject? _toolAwardPart;
    internal SceneObject? _horizToolImage;
    internal SceneObject? _vertToolImage;
    internal Label? _toolCount;
    internal SceneObject? _pictureAwardPart;
    internal ImageView? _imageView;
    internal Button? _toolAwardClaimButton;
    internal Button? _pictureAwardClaimButton;

    /// <summary>The prize shown; set by <see cref="Init"/>.</summary>
    public EventStageRewardInfo? Reward { get; private set; }

    public string ToolCountText => _toolCount?.Text ?? "";

    /// <summary>The bonus picture's grant under way (its file is written after the window shows it); none for tools.</summary>
    public Task<bool>? Granting { get; private set; }

    /// <summary>
    /// For the win screen: when <paramref name="finished"/> pictures of <paramref name="eventInfo"/>
    /// reach one of its stages exactly, opens this window with that stage's prize.
    /// </summary>
    /// <returns>The window opened, or none when no stage is reached at that count.</returns>
    public static EventStageFinishedWindow? OpenForStage(EventInfo? eventInfo, int finished)
    {
        if (EventRules.RewardAt(eventInfo, finished) is not { } reward || WindowManager.Instance is not { } windows) return null;
        // a second hand-over of the same win finds the prize shown already: it is granted once
        if (windows.TopWindow is EventStageFinishedWindow { State: WindowState.Active } shown && shown.Reward == reward) return shown;
        var window = windows.OpenEventStageFinishedWindow();
        window.Init(reward);
        return window;
    }

    /// <summary>
    /// For the win screen, after an event picture was finished: opens this window when the count
    /// of the event's finished pictures is now exactly one of its stages.
    /// </summary>
    /// <returns>The window opened, or none (not an event picture, or no stage reached at this count).</returns>
    public static async Task<EventStageFinishedWindow?> OpenIfStageReached(ImageInfo? finishedPicture)
    {
        if (finishedPicture is not { FromEvent: true } || EventRules.EventOf(EventSources.Events(), finishedPicture.Key) is not { } eventInfo)
            return null;
        var progress = await EventSources.Progress(eventInfo);
        // a win always follows a finished picture: no count of none reaches a stage
        return progress.Finished > 0 ? OpenForStage(eventInfo, progress.Finished) : null;
    }

    public void Init(EventStageRewardInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Reward = info;
        Granting = null;
        if (info.Item0 > 0)
        {
            ShowTool(horizontal: true, "+ " + info.Item0.ToString(CultureInfo.InvariantCulture));
            Tool(GameToolType.TripleHorizontal)?.Add(info.Item0);
            AnalyticsManager.SendEventStagePrizeGet(EventStageRewardInfo.StageRewardType.HorizontalTool, "", 0, info.Item0);
        }
        else if (info.Item1 > 0)
        {
            ShowTool(horizontal: false, info.Item1.ToString(CultureInfo.InvariantCulture));
            Tool(GameToolType.TripleVerctical)?.Add(info.Item1);
            AnalyticsManager.SendEventStagePrizeGet(EventStageRewardInfo.StageRewardType.VerticalTool, "", info.Item1, 0);
        }
        else
        {
            _toolAwardPart?.SetActive(false);
            _pictureAwardPart?.SetActive(true);
            Granting = BonusLibrary.Instance.AddNewImage(info);
            if (_imageView != null)
            {
                _imageView.Init(info);
                _imageView.Activate(0);
            }
            AnalyticsManager.SendEventStagePrizeGet(EventStageRewardInfo.StageRewardType.BonusImage, info.Key ?? "", 0, 0);
        }
    }

    private void ShowTool(bool horizontal, string count)
    {
        _toolAwardPart?.SetActive(true);
        _pictureAwardPart?.SetActive(false);
        _horizToolImage?.SetActive(horizontal);
        _vertToolImage?.SetActive(!horizontal);
        if (_toolCount != null) _toolCount.Text = count;
    }

    private static GameTool? Tool(GameToolType type)
    {
        var tool = GameToolsManager.Instance.GameTools.FirstOrDefault(t => t.ToolType == type);
        if (tool == null) Log.Warning($"[events] no {type} tool to add the stage prize to");
        return tool;
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = EventWindowLook.Popup(parent, nameof(EventStageFinishedWindow), "Stage complete!", "", 900);
        var window = parts.Root.AddComponent<EventStageFinishedWindow>();
        EventWindowLook.Attach(window, parts, ActivateStyle.Custom);
        var card = parts.Content.Owner;

        var tool = card.CreateChild("ToolAward");
        tool.Rect().Stretch();
        var caption = WindowLook.AddLabel(tool, "Caption", "Your reward", WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 60), new Vector2(0, -170), new Vector2(0.5f, 1));
        var plate = PanelLook.Sliced(tool, "Plate", WindowLook.Rounded, WindowLook.Soft);
        plate.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 360), new Vector2(0, -250), new Vector2(0.5f, 1));
        window._horizToolImage = EventWindowLook.Icon(plate.Owner, "Horizontal", EventArt.HorizontalTool, 300, new Vector2(0, 40)).Owner;
        window._vertToolImage = EventWindowLook.Icon(plate.Owner, "Vertical", EventArt.VerticalTool, 300, new Vector2(0, 40)).Owner;
        var count = WindowLook.AddLabel(plate.Owner, "Count", "", 72, FontStyle.Bold, TileLook.Accent, TextAnchor.MiddleCenter);
        count.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, 100), new Vector2(0, 20), new Vector2(0.5f, 0));
        window._toolCount = count;
        window._toolAwardClaimButton = EventWindowLook.BottomButton(tool, "Claim");
        window._toolAwardClaimButton.OnClick.AddListener(window.CloseMe);
        window._toolAwardPart = tool;

        var picture = card.CreateChild("PictureAward");
        picture.Rect().Stretch();
        var pictureCaption = WindowLook.AddLabel(picture, "Caption", "A bonus picture for you", WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        pictureCaption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 60), new Vector2(0, -170), new Vector2(0.5f, 1));
        var holder = picture.CreateChild("Tile");
        holder.Rect().Place(new Vector2(0.5f, 1), new Vector2(420, 420), new Vector2(0, -240), new Vector2(0.5f, 1));
        var tile = TileLook.PictureTile(holder, 420);
        window._imageView = tile;
        window._pictureAwardClaimButton = EventWindowLook.BottomButton(picture, "Claim");
        window._pictureAwardClaimButton.OnClick.AddListener(window.CloseMe);
        window._pictureAwardPart = picture;
        picture.SetActive(false);
        return parts.Root;
    }
}

namespace TessorUI
{
    /// <summary>Explains the Events subtab, page by page, the first time it is shown.</summary>
    public class EventTabTutorialWindow : EventPopupWindow
    {
        public const string TemplateName = "event_tab_tutorial_window";

        internal List<SceneObject> _pages = new();
        internal List<SceneObject> _points = new();
        internal List<string> _buttonKeys = new();
        internal Button? _okButton;
        internal Label? _buttonText;
        internal int _currentPage;

        public int CurrentPage => _currentPage;

        public string ButtonText => _buttonText?.Text ?? "";

        public void Init()
        {
            _currentPage = 0;
            ChangePage(0);
            AnalyticsManager.SendTutorialStart();
        }

        public void ChangePage(int index)
        {
            for (int j = 0; j < _pages.Count; j++) _pages[j].SetActive(j == index);
            for (int j = 0; j < _points.Count; j++)
                if (_points[j].GetComponent<Image>() is { } dot) dot.Color = j == index ? WindowLook.Primary : WindowLook.Soft;
            if (_buttonText != null && index >= 0 && index < _buttonKeys.Count) _buttonText.Text = EventRules.Text(_buttonKeys[index]);
        }

        public void NextPage()
        {
            _currentPage++;
            if (_currentPage < _pages.Count)
            {
                ChangePage(_currentPage);
                return;
            }
            CloseMe();
            AnalyticsManager.SendTutorialEnd();
        }

        private static readonly (string Key, string Text, Func<Sprite> Icon, string Button)[] Pages =
        {
            ("event_tutorial_1", "Paint the event pictures to reach the reward stages.", () => EventArt.ClosedGift, "next"),
            ("event_tutorial_2", "Each stage gives you tools or a bonus picture.", () => EventArt.HorizontalTool, "next"),
            ("event_tutorial_3", "Finish before the event ends!", () => EventArt.Clock, "got_it"),
        };

        public static SceneObject Build(SceneObject? parent)
        {
            var parts = EventWindowLook.Popup(parent, nameof(EventTabTutorialWindow), "Events", "", 860);
            var window = parts.Root.AddComponent<EventTabTutorialWindow>();
            EventWindowLook.Attach(window, parts, ActivateStyle.Custom);
            var card = parts.Content.Owner;
            foreach (var (key, text, icon, button) in Pages)
            {
                var page = card.CreateChild("Page");
                page.Rect().Stretch();
                var plate = PanelLook.Sliced(page, "Plate", WindowLook.Circle, WindowLook.Soft);
                plate.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(260, 260), new Vector2(0, -180), new Vector2(0.5f, 1));
                var art = EventWindowLook.Icon(plate.Owner, "Icon", icon(), 190, Vector2.Zero);
                // the clock is drawn white for the time pill: here it takes the text's ink
                if (key == "event_tutorial_3") art.Color = WindowLook.Primary;
                var label = WindowLook.AddLabel(page, "Text", EventRules.TextOr(key, text), 40, FontStyle.Normal, WindowLook.Text, TextAnchor.UpperCenter);
                label.RectTransform.Stretch(70, 300, 70, 470);
                window._pages.Add(page);
                window._buttonKeys.Add(button);
            }
            var dots = card.CreateChild("Points");
            dots.Rect().Place(new Vector2(0.5f, 0), new Vector2(Pages.Length * 40, 20), new Vector2(0, 220), new Vector2(0.5f, 0));
            for (int i = 0; i < Pages.Length; i++)
            {
                var dot = PanelLook.Sliced(dots, "Point", WindowLook.Circle, WindowLook.Soft);
                dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(10 + i * 40, 0), new Vector2(0, 0.5f));
                window._points.Add(dot.Owner);
            }
            var ok = EventWindowLook.BottomButton(card, "Next");
            ok.OnClick.AddListener(window.NextPage);
            window._okButton = ok;
            window._buttonText = ok.Owner.Find("Caption")?.GetComponent<Label>();
            window.ChangePage(0);
            return parts.Root;
        }
    }

    /// <summary>Tells the player that an event has ended.</summary>
    public class EventIsOverWindow : EventNoticeWindow
    {
        public const string TemplateName = "event_is_over_window";

        public static SceneObject Build(SceneObject? parent) =>
            EventWindowLook.Notice<EventIsOverWindow>(parent, "The event is over", "Thank you for painting with us. New events are on their way!",
                EventArt.Clock, WindowLook.SecondaryText);
    }

    /// <summary>Celebrates an event whose pictures are all finished.</summary>
    public class EventCompletedWindow : EventNoticeWindow
    {
        public const string TemplateName = "event_completed_window";

        public static SceneObject Build(SceneObject? parent) =>
            EventWindowLook.Notice<EventCompletedWindow>(parent, "Event completed!", "You finished every picture of the event. Well done!",
                EventArt.OpenedGift, Color.White);
    }
}

/// <summary>An event popup: it fades and grows in, and fades out, like the other popups with their own look.</summary>
public abstract class EventPopupWindow : BaseWindow
{
    protected override System.Collections.IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override System.Collections.IEnumerator CustomDeactivateRoutine() => WindowTemplates.Leave(this);
}

/// <summary>An end-of-event notice: its texts are the template's, and its OK button closes it.</summary>
public abstract class EventNoticeWindow : EventPopupWindow
{
    internal Button? _okButton;

    public void Init()
    {
    }
}

/// <summary>The shapes the event windows share: a taller popup card, an icon, a bottom button, a notice.</summary>
internal static class EventWindowLook
{
    public static WindowLook.Parts Popup(SceneObject? parent, string name, string title, string message, float height)
    {
        var parts = WindowLook.Popup(parent, name, title, message, "OK");
        parts.Content.SizeDelta = new Vector2(parts.Content.SizeDelta.X, height);
        // the event windows bring their own buttons
        parts.Primary?.Owner.SetActive(false);
        if (string.IsNullOrEmpty(message)) parts.Message?.Owner.SetActive(false);
        return parts;
    }

    public static void Attach(BaseWindow window, WindowLook.Parts parts, BaseWindow.ActivateStyle style)
    {
        window.SetUp(parts.Content, style);
        window.Look = parts;
        parts.Close?.OnClick.AddListener(window.CloseMe);
    }

    public static Image Icon(SceneObject parent, string name, Sprite sprite, float size, Vector2 position)
    {
        var image = parent.CreateChild(name).AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), position);
        return image;
    }

    public static Button BottomButton(SceneObject card, string caption)
    {
        var button = WindowLook.AddButton(card, "Button", caption, WindowLook.Primary, WindowLook.PrimaryText);
        button.Owner.Rect().Place(new Vector2(0.5f, 0), new Vector2(560, 128), new Vector2(0, 56), new Vector2(0.5f, 0));
        return button;
    }

    /// <summary>A notice: a round plate with an icon, the title, a line of text and an OK button that closes it.</summary>
    public static SceneObject Notice<T>(SceneObject? parent, string title, string message, Sprite icon, Color iconInk)
        where T : EventNoticeWindow, new()
    {
        var parts = Popup(parent, typeof(T).Name, title, message, 820);
        var window = parts.Root.AddComponent<T>();
        Attach(window, parts, BaseWindow.ActivateStyle.Custom);
        var card = parts.Content.Owner;
        var plate = PanelLook.Sliced(card, "Plate", WindowLook.Circle, WindowLook.Soft);
        plate.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(240, 240), new Vector2(0, -186), new Vector2(0.5f, 1));
        var art = Icon(plate.Owner, "Icon", icon, 170, Vector2.Zero);
        art.Color = iconInk;
        parts.Message?.RectTransform.Stretch(70, 200, 70, 450);
        var ok = BottomButton(card, "OK");
        ok.OnClick.AddListener(window.CloseMe);
        window._okButton = ok;
        return parts.Root;
    }
}
