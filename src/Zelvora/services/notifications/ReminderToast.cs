using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.Engine.Tweening;
using Zelvora.Platform.Notifications;

/// <summary>
/// A reminder that falls due while the game runs: a card that slides in at the top of the window
/// for a few seconds. Tapping it is opening the reminder as the device's notification code would:
/// the composition root gets the payload (its key is reported), and the link goes to the running
/// app's link receiver. The same object asks the scheduler once per frame for due reminders.
/// </summary>
public sealed class ReminderToast : Component
{
    public const float ShowSeconds = 6f;
    private const float CardHeight = 190;
    private const float SlideSeconds = 0.3f;

    private static ReminderToast? _ticker;

    private RectTransform? _card;
    private Label? _title;
    private Label? _message;
    private string? _uri;
    private string? _key;
    private double _hideAt;

    /// <summary>
    /// The registered reset only forgets the toast and the shown reminder; it destroys nothing, and
    /// the next EnsureTicker builds a new toast.
    /// </summary>
    static ReminderToast() => ProcessState.Register(nameof(ReminderToast), () =>
    {
        _ticker = null;
        Current = null;
    });

    /// <summary>The reminder on screen, or null.</summary>
    public static NotificationsReminder? Current { get; private set; }

    /// <summary>The one toast object of the run, made on first need.</summary>
    public static ReminderToast EnsureTicker()
    {
        // A toast that was destroyed, or that belongs to a world other than the current one, is
        // not reused: a new one takes its place.
        if (_ticker is { IsDestroyed: false } alive && alive.Owner.World == EngineLoop.Current)
            return alive;
        var canvas = Canvas.Create(nameof(ReminderToast), WindowLook.OverSplashSortingOrder + 100);
        canvas.Owner.KeepAcrossScenes();
        _ticker = canvas.Owner.AddComponent<ReminderToast>();
        _ticker.Build();
        return _ticker;
    }

    public static void Show(DesktopNotificationPlugin.Reminder reminder)
    {
        ArgumentNullException.ThrowIfNull(reminder);
        var toast = EnsureTicker();
        Log.Info($"[notifications] reminder {reminder.Id} due: {reminder.Title}");
        toast.Present(reminder);
    }

    private void Build()
    {
        var cardObj = Owner.CreateChild("Card");
        _card = cardObj.Rect();
        // The width comes from the anchors alone: a share of 0.9 would give 0.05 and 0.95, and the
        // zero width in SizeDelta adds nothing.
        _card.AnchorMin = new Vector2((1 - WindowLook.CardWidthShare) / 2, 1);
        _card.AnchorMax = new Vector2(1 - (1 - WindowLook.CardWidthShare) / 2, 1);
        _card.Pivot = new Vector2(0.5f, 1);
        _card.SizeDelta = new Vector2(0, CardHeight);
        // With the pivot on the top edge, 190 + 40 puts the card's lower edge 40 units above the
        // window, out of sight.
        _card.AnchoredPosition = new Vector2(0, CardHeight + 40);
        var shadow = cardObj.CreateChild("Shadow").AddComponent<Image>();
        shadow.Sprite = WindowLook.ShadowSprite;
        shadow.Type = ImageType.Sliced;
        shadow.Color = WindowLook.Shadow with { A = 1 };
        shadow.RaycastTarget = false;
        shadow.RectTransform.Stretch(-24, -32, -24, -16);
        var face = cardObj.CreateChild("Face").AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card;
        face.RectTransform.Stretch();
        var button = face.Owner.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = face;
        button.OnClick.AddListener(Open);
        var accent = cardObj.CreateChild("Accent").AddComponent<Image>();
        accent.Sprite = WindowLook.Circle;
        accent.Type = ImageType.Sliced;
        accent.Color = WindowLook.Primary;
        accent.RaycastTarget = false;
        accent.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(44, 0));
        _title = WindowLook.AddLabel(cardObj, "Title", "", WindowLook.BodySize + 4, FontStyle.Bold, WindowLook.Text, TextAnchor.UpperLeft);
        _title.RectTransform.Stretch(88, CardHeight - 100, 36, 40);
        _title.Wrap = false;
        _message = WindowLook.AddLabel(cardObj, "Message", "", WindowLook.BodySize - 4, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.UpperLeft);
        _message.RectTransform.Stretch(88, 28, 36, 112);
        cardObj.SetActive(false);
    }

    private void Present(DesktopNotificationPlugin.Reminder reminder)
    {
        if (_card == null || _title == null || _message == null)
            return;
        Current = new NotificationsReminder(reminder.Title, reminder.Message, reminder.Uri);
        _uri = reminder.Uri;
        _key = reminder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _title.Text = reminder.Title;
        _message.Text = reminder.Message;
        _card.Owner.SetActive(true);
        _card.AnchoredPosition = new Vector2(0, CardHeight + 40);
        _card.TweenAnchorPos(new Vector2(0, -40), SlideSeconds).SetEase(Ease.OutCubic);
        _hideAt = Time.UnscaledTime + ShowSeconds;
    }

    /// <summary>The card's tap: hides it and opens the reminder.</summary>
    public void Open()
    {
        var (uri, key) = (_uri, _key);
        Hide();
        if (string.IsNullOrEmpty(uri)) return;
        // What the notification code hands over when a notification is opened: the link and the key.
        var payload = new Newtonsoft.Json.Linq.JObject { ["uri"] = uri, ["key"] = key };
        MainManager.RoutineHost?.OnOpenNotification(payload.ToString(Newtonsoft.Json.Formatting.None));
        // The app is running, so the link also arrives as a link received while it runs.
        App.RaiseLinkReceived(uri);
    }

    private void Hide()
    {
        Current = null;
        _uri = null;
        _key = null;
        _card?.Owner.SetActive(false);
    }

    protected override void Update()
    {
        NotificationsManager.Instance.Plugin.Tick();
        if (Current != null && Time.UnscaledTime >= _hideAt)
            Hide();
    }
}

/// <summary>What the reminder card shows.</summary>
public sealed record NotificationsReminder(string Title, string Message, string Uri);
