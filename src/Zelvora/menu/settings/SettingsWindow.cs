using System.Collections;
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The settings popup over the menu or the game screen: the music, sounds, vibration and
/// progress-preview switches, the support mail, the way to the about window and, inside a level,
/// home or back to the zones, whichever fits what the board shows.
/// </summary>
public class SettingsWindow : BaseWindow
{
    public const string TemplateName = "settings_window";

    private const float RowHeight = 132;
    private const float ButtonHeight = 112;
    private const float Gap = 24;
    private const float Top = 190;
    private const float Bottom = 56 + 128 + 40;

    public Button? _closeButton;
    public SettingsWindowSwitcherElement? _soundEffectsSwitcherButton;
    public SettingsWindowSwitcherElement? _musicEffectsSwitcherButton;
    public SettingsWindowSwitcherElement? _vibrationSwitcherButton;
    public List<SceneObject> _vibrationParts = new();
    public SettingsWindowSwitcherElement? _progressOnGameScreenSwitcherButton;
    public Button? _contactUsButton;
    public Button? _aboutButton;
    public Button? _homeButton;
    public Button? _backButton;
    public CanvasGroup? _canvasGroup;

    private bool _isFromGame;
    private Action? _onClose;
    private IGroupController? _watched;

    // the card's rows from the top, laid out again whenever one shows or hides
    private readonly List<SceneObject> _stack = new();

    public override bool UpdatePreviousOnExit => false;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(SettingsWindow), "Settings", "", "Done");
        var window = WindowTemplates.AddWindow<SettingsWindow>(parts, ActivateStyle.Custom);
        window._canvasGroup = parts.Group;
        window._closeButton = parts.Close;
        parts.Message?.Owner.SetActive(false);
        var card = parts.Content.Owner;

        window._musicEffectsSwitcherButton = SettingsLook.SwitchRow(card, "Music", "Music");
        window._soundEffectsSwitcherButton = SettingsLook.SwitchRow(card, "Sounds", "Sounds");
        window._vibrationSwitcherButton = SettingsLook.SwitchRow(card, "Vibration", "Vibration");
        window._vibrationParts.Add(window._vibrationSwitcherButton.Owner);
        window._progressOnGameScreenSwitcherButton = SettingsLook.SwitchRow(card, "ProgressPreview", "Progress preview");
        window._contactUsButton = SettingsLook.WideButton(card, "ContactUs", "Contact us");
        window._aboutButton = SettingsLook.WideButton(card, "About", "About");
        window._homeButton = SettingsLook.WideButton(card, "Home", "Home");
        window._backButton = SettingsLook.WideButton(card, "Back", "Back to the zones");
        // inside a level only: the template shows neither
        window._homeButton.Owner.SetActive(false);
        window._backButton.Owner.SetActive(false);
        window._stack.AddRange([
            window._musicEffectsSwitcherButton.Owner, window._soundEffectsSwitcherButton.Owner,
            window._vibrationSwitcherButton.Owner, window._progressOnGameScreenSwitcherButton.Owner,
            window._contactUsButton.Owner, window._aboutButton.Owner, window._homeButton.Owner, window._backButton.Owner,
        ]);
        // the close cross and Done play their own tap
        parts.Primary?.OnClick.AddListener(window.Close);
        window.Wire();
        SettingsLook.FitToScreen(parts);
        return parts.Root;
    }

    /// <summary>The wiring made once, when the window is made.</summary>
    private void Wire()
    {
        _homeButton?.OnClick.AddListener(HomeButtonClick);
        _backButton?.OnClick.AddListener(BackToPickGroupClick);
        _closeButton?.OnClick.AddListener(Close);

        _musicEffectsSwitcherButton?.Init(ApplicationData.MusicEnabled, v => MainManager.AudioManager?.CheckBackgroundPlay(v));
        _soundEffectsSwitcherButton?.Init(ApplicationData.SoundsEnabled, null);
        if (!VibroWrapper.IsVibroAvailable())
            foreach (var part in _vibrationParts) part.SetActive(false);
        _vibrationSwitcherButton?.Init(ApplicationData.VibroEnabled, null);
        _progressOnGameScreenSwitcherButton?.Owner.SetActive(ProgressSwitchShown);
        _progressOnGameScreenSwitcherButton?.Init(ApplicationData.ProgressOnGameScreenEnabled, AnalyticsManager.SendPreviewTurn);

        _contactUsButton?.OnClick.AddListener(MailTo);
        _aboutButton?.OnClick.AddListener(() => WindowManager.Instance?.OpenAboutWindow());

        if (DiamandGameManager.runtime?.GroupController is { } covers)
        {
            _watched = covers;
            covers.OnUnzoomed += UpdateCloseButtons;
        }
        Relayout();
    }

    private static bool ProgressSwitchShown => FirebaseRemote.Instance.GetValueBool(RemoteConfigs.progress_on_gamescreen);

    /// <summary>Called after every opening: where it was opened from and what to run once on the way out.</summary>
    public void Init(bool isFromGame, Action? onClose)
    {
        _isFromGame = isFromGame;
        _onClose = onClose;
        UpdateCloseButtons();
        _progressOnGameScreenSwitcherButton?.Owner.SetActive(ProgressSwitchShown);
        Relayout();
    }

    /// <summary>Inside a level: home while the whole board is in view, back to the zones while a zone is open.</summary>
    public void UpdateCloseButtons()
    {
        if (!_isFromGame) return;
        var zoneOpen = DiamandGameManager.runtime?.GroupController is { Unzoomed: false };
        _homeButton?.Owner.SetActive(!zoneOpen);
        _backButton?.Owner.SetActive(zoneOpen);
        Relayout();
    }

    /// <summary>The back key runs the close button: its tap, then the closing.</summary>
    public override bool BackButtonClick()
    {
        CloseButtonClick();
        return true;
    }

    public void CloseButtonClick()
    {
        WindowLook.Tap();
        Close();
    }

    private void Close()
    {
        RunOnClose();
        CloseMe();
        MainManager.AdsManager?.ShowInterIfAvailable(InterstitialPlacement.settings_closed, null, null);
    }

    /// <summary>Back to the library from wherever the settings were opened.</summary>
    public void HomeButtonClick()
    {
        MainManager.LibraryManager?.RefreshLibrary();
        RunOnClose();
        MainManager.AdsManager?.ShowInterIfAvailable(InterstitialPlacement.back_game_screen, null, null);
        MenuWindowTab.placement = MenuWindowTab.Placement.game;
        WindowManager.Instance?.GoHome();
    }

    /// <summary>The camera goes back to the zone overview of the running level.</summary>
    public void BackToPickGroupClick()
    {
        DiamandGameManager.runtime?.MoveToSelectMode(false, "settings", null);
        RunOnClose();
        CloseMe();
    }

    /// <summary>Opens the support mail, with the device lines under the player's text.</summary>
    public void MailTo()
    {
        var address = MainManager.GameConfig?.SupportEmail ?? FirebaseRemote.Instance.GameConfig.SupportEmail;
        if (!LinkOpener.Open(SupportMail.ForThisDevice(address)))
            Log.Info("[settings] the support mail could not be handed to a mail app");
    }

    private void RunOnClose()
    {
        var callback = _onClose;
        _onClose = null;
        callback?.Invoke();
    }

    /// <summary>Stacks the shown rows under the title and fits the card around them.</summary>
    private void Relayout()
    {
        if (Look?.Content is not { } card) return;
        float y = Top;
        var lastWasRow = true;
        foreach (var item in _stack)
        {
            if (!item.ActiveSelf) continue;
            var isRow = item.GetComponent<SettingsWindowSwitcherElement>() != null;
            if (!isRow && lastWasRow) y += Gap;
            lastWasRow = isRow;
            var rect = item.Rect();
            rect.AnchoredPosition = new Vector2(0, -y);
            y += isRow ? RowHeight : ButtonHeight + Gap;
        }
        card.SizeDelta = new Vector2(0, y + Bottom);
    }

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.OnUnzoomed -= UpdateCloseButtons;
    }

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override IEnumerator CustomDeactivateRoutine() => WindowTemplates.Leave(this);
}

/// <summary>The pieces of the settings and about cards.</summary>
public static class SettingsLook
{
    public const float RowInset = 64;

    /// <summary>A row of the card: its label at the left and the switch at the right; a tap anywhere on it flips the switch.</summary>
    public static SettingsWindowSwitcherElement SwitchRow(SceneObject card, string name, string label)
    {
        var row = card.CreateChild(name);
        var rect = row.Rect();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * RowInset, SettingsWindowRowHeight);
        // the hit area of the row, invisible
        var hit = row.AddComponent<Image>();
        hit.Color = Color.White with { A = 0 };
        var button = row.AddComponent<Button>();
        button.Transition = Transition.None;
        button.OnClick.AddListener(WindowLook.Tap);

        var text = WindowLook.AddLabel(row, "Label", label, 44, FontStyle.Normal, WindowLook.Text, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(0, 0, 200, 0);
        text.BestFit = true;
        text.BestFitMinSize = 30;
        text.BestFitMaxSize = 44;
        text.Wrap = false;

        var line = row.CreateChild("Line").AddComponent<Image>();
        line.Color = WindowLook.Soft;
        line.RaycastTarget = false;
        line.RectTransform.AnchorMin = new Vector2(0, 0);
        line.RectTransform.AnchorMax = new Vector2(1, 0);
        line.RectTransform.Pivot = new Vector2(0.5f, 0);
        line.RectTransform.SizeDelta = new Vector2(0, 3);

        var element = row.AddComponent<SettingsWindowSwitcherElement>();
        element._button = button;
        element._switcher = Toggle(row);
        return element;
    }

    private const float SettingsWindowRowHeight = 132;

    /// <summary>The skinned toggle: a rounded track in the skin's switch colour and a white knob.</summary>
    public static Switcher Toggle(SceneObject parent)
    {
        var trackObj = parent.CreateChild("Switch");
        var track = trackObj.Rect();
        track.Place(new Vector2(1, 0.5f), new Vector2(150, 84), Vector2.Zero, new Vector2(1, 0.5f));
        var face = trackObj.AddComponent<Image>();
        face.Sprite = WindowLook.Circle;
        face.Type = ImageType.Sliced;
        face.RaycastTarget = false;

        RectTransform Place(string name, float x)
        {
            var place = trackObj.CreateChild(name).Rect();
            place.Place(new Vector2(0.5f, 0.5f), new Vector2(68, 68), new Vector2(x, 0));
            return place;
        }
        var on = Place("On", 33);
        var off = Place("Off", -33);

        var knobObj = trackObj.CreateChild("Knob");
        var knob = knobObj.Rect();
        knob.Place(new Vector2(0.5f, 0.5f), new Vector2(68, 68), off.AnchoredPosition);
        var shade = knobObj.CreateChild("Shade").AddComponent<Image>();
        shade.Sprite = WindowLook.Circle;
        shade.Type = ImageType.Sliced;
        shade.Color = WindowLook.Shadow;
        shade.RaycastTarget = false;
        shade.RectTransform.Stretch(-2, -5, -2, 1);
        var dot = knobObj.CreateChild("Face").AddComponent<Image>();
        dot.Sprite = WindowLook.Circle;
        dot.Type = ImageType.Sliced;
        dot.Color = Color.White;
        dot.RaycastTarget = false;
        dot.RectTransform.Stretch();

        var switcher = trackObj.AddComponent<Switcher>();
        switcher._pointer = knob;
        switcher._enabledPosition = on;
        switcher._disabledPosition = off;
        switcher._background = face;
        switcher._enabledColor = MenuSkin.ColorOf(s => s.SettingSwitcherColor, WindowLook.Primary);
        switcher._curve = t => 1 - (1 - Math.Clamp(t, 0, 1)) * (1 - Math.Clamp(t, 0, 1));
        switcher.UpdateColors();
        return switcher;
    }

    /// <summary>Lets the popup shrink to fit a short window.</summary>
    public static void FitToScreen(WindowLook.Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var fit = parts.Root.AddComponent<FitCardToScreen>();
        fit._card = parts.Content;
        fit._dim = parts.Root.Find("Dim")?.Rect();
    }

    /// <summary>A soft full-width button of the card.</summary>
    public static Button WideButton(SceneObject card, string name, string caption)
    {
        var button = WindowLook.AddButton(card, name, caption, WindowLook.Soft, WindowLook.Primary);
        var rect = button.Owner.Rect();
        rect.AnchorMin = new Vector2(0.5f, 1);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(640, 112);
        return button;
    }
}

/// <summary>
/// Keeps a tall popup card on a short window: the whole popup shrinks until the card fits with a
/// margin, and its dim grows back to cover the screen.
/// </summary>
public class FitCardToScreen : Zelvora.Engine.Scene.Component
{
    public const float Margin = 48;

    public RectTransform? _card;
    public RectTransform? _dim;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (_card == null || Owner.Rect() is not { } root) return;
        var available = root.Size.Y - 2 * Margin;
        var needed = _card.SizeDelta.Y;
        var scale = needed <= 0 || available <= 0 ? 1 : Math.Min(1, available / needed);
        if (Math.Abs(root.LocalScale.X - scale) < 1e-4f) return;
        root.LocalScale = new Vector3(scale, scale, 1);
        if (_dim != null) _dim.LocalScale = new Vector3(1 / scale, 1 / scale, 1);
    }
}
