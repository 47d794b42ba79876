using System.Globalization;
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// Asks for a rating when a finished picture brings the count of finished pictures to one of the
/// milestones of the remote settings. Rate sends the player to the game's page and the window
/// never comes back; not now only closes. Closing in any way runs the way on (the continuation)
/// once.
/// </summary>
public class RateWindow : BaseWindow
{
    public const string TemplateName = "rate_window";

    public const int StarCount = 5;

    private Button? _submitButton;
    private Button? _cancelButton;
    private Action? onCloseCallback;
    private readonly List<RectTransform> _stars = new();
    private Image? _backdrop;

    public override bool UpdatePreviousOnExit => false;

    /// <summary>The template: the card with the stars, rate and not now.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(RateWindow), "Enjoying Zelvora?",
            "Your stars help other painters find us.", "Rate", "Not now", closeCross: false);
        var window = WindowTemplates.AddWindow<RateWindow>(parts, ActivateStyle.Bottom);
        parts.Message?.RectTransform.Stretch(70, 330, 70, 310);
        // The window below is put away while this one is open: the soft background stands in for it.
        if (parts.Root.Find("Dim")?.GetComponent<Image>() is { } dim)
        {
            window._backdrop = dim;
            window.ShowWhatIsBelow(false);
        }
        var row = parts.Content.Owner.CreateChild("Stars").Rect();
        row.Place(new Vector2(0.5f, 1), new Vector2(5 * 104, 104), new Vector2(0, -184), new Vector2(0.5f, 1));
        var star = SkinArt.Find("icon_star");
        for (var i = 0; i < StarCount; i++)
        {
            var image = row.Owner.CreateChild("Star" + i).AddComponent<Image>();
            image.Sprite = star;
            image.Color = Color.FromHex("#FFC53D");
            image.RaycastTarget = false;
            image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2((i - 2) * 104, 0));
            window._stars.Add(image.RectTransform);
        }
        window._submitButton = parts.Primary;
        window._cancelButton = parts.Secondary;
        window._submitButton?.OnClick.AddListener(window.SubmitButtonClick);
        window._cancelButton?.OnClick.AddListener(window.CancelButtonClick);
        return parts.Root;
    }

    /// <summary>Whether the window is due now: not rated, a count not shown yet, and that count a milestone.</summary>
    public static bool IsTimeForRateDialog() =>
        IsDue(ApplicationData.Rated, ApplicationData.LastLevelRateShown, ApplicationData.CompletedImages,
            FirebaseRemote.Instance.GetValueString(RemoteConfigs.rate_us_levels_count));

    /// <summary>
    /// The test of <see cref="IsTimeForRateDialog"/> on its inputs. A milestone list with any entry
    /// that is not a whole number (an empty one included) shows the window never.
    /// </summary>
    internal static bool IsDue(bool rated, int lastShown, int completed, string? milestones)
    {
        if (rated || lastShown >= completed || string.IsNullOrEmpty(milestones))
            return false;
        var found = false;
        foreach (var part in milestones.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var milestone))
                return false;
            found |= milestone == completed;
        }
        return found;
    }

    /// <summary>
    /// The backdrop: the soft background that stands in for a window put away below (the
    /// default, set again at every opening), or the plain dim over a window that stays in view.
    /// </summary>
    public void ShowWhatIsBelow(bool value)
    {
        if (_backdrop == null) return;
        _backdrop.Sprite = value ? null : WindowLook.BackgroundSprite;
        _backdrop.Color = value ? WindowLook.Dim : Color.White;
    }

    /// <summary>Called right after opening: records the showing and keeps the way on.</summary>
    public void Init(Action? onClose)
    {
        ShowWhatIsBelow(false);
        AnalyticsManager.SendRateUsShown();
        ApplicationData.LastLevelRateShown = ApplicationData.CompletedImages;
        onCloseCallback = onClose;
    }

    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        // the stars pop in one after another
        for (var i = 0; i < _stars.Count; i++)
        {
            var star = _stars[i];
            star.LocalScale = Vector3.Zero;
            star.Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetDelay(0.15f + i * 0.07f);
        }
    }

    public void SubmitButtonClick()
    {
        WindowLook.Tap();
        AnalyticsManager.SendRateUsAction("rate");
        ApplicationData.Rated = true;
        var page = MainManager.GameConfig?.ProjectPageUrl ?? FirebaseRemote.Instance.GameConfig.ProjectPageUrl;
        if (!LinkOpener.Open(page))
            Log.Info("[rate] the game's page could not be opened; the player is not asked again");
        CloseMe();
    }

    public void CancelButtonClick()
    {
        WindowLook.Tap();
        CloseMe();
        AnalyticsManager.SendRateUsAction("cancel");
    }

    /// <summary>Closes the window; for a template button.</summary>
    public void OkButtonClick() => CloseMe();

    /// <summary>Every way of closing ends here; the way on runs once per opening.</summary>
    public override void OnDeactivate()
    {
        base.OnDeactivate();
        var callback = onCloseCallback;
        onCloseCallback = null;
        callback?.Invoke();
    }
}
