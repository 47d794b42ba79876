/*
 * Builds the about popup in code and connects its buttons. `Build` makes the popup, adds the
 * window component, stacks four wide buttons, sets the content height from where the stack ends,
 * and then attaches the click handlers. The handlers only pass the request on: to the link opener,
 * the window manager or the ad service.
 */
using System.Collections;
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.Platform.Ads;

/// <summary>The about popup: the terms, the privacy page, the ad choices and the way to erase the player's data.</summary>
public class AboutWindow : BaseWindow
{
    public const string TemplateName = "about_window";

    public Button? _closeButton;
    public Button? _termsButton;
    public Button? _privacyButton;
    public Button? _gdprButton;
    public Button? _deletePersonalDataButton;
    public CanvasGroup? _canvasGroup;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(AboutWindow), "About", "Zelvora, a calm diamond-painting game.", "Close");
        // The Custom style goes with the two routine overrides at the end of the class, which
        // supply the enter and leave animations.
        var window = WindowTemplates.AddWindow<AboutWindow>(parts, ActivateStyle.Custom);
        window._canvasGroup = parts.Group;
        var card = parts.Content.Owner;
        parts.Message?.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 90), new Vector2(0, -170), new Vector2(0.5f, 1));
        window._termsButton = SettingsLook.WideButton(card, "Terms", "Terms of use");
        window._privacyButton = SettingsLook.WideButton(card, "Privacy", "Privacy policy");
        window._gdprButton = SettingsLook.WideButton(card, "AdChoices", "Ad choices");
        window._deletePersonalDataButton = SettingsLook.WideButton(card, "DeleteData", "Delete my data");
        // Each button takes 112 plus a gap of 24, so the four sit at -290, -426, -562 and -698,
        // and `y` ends at 834.
        float y = 290;
        foreach (var b in new[] { window._termsButton, window._privacyButton, window._gdprButton, window._deletePersonalDataButton })
        {
            b.Owner.Rect().AnchoredPosition = new Vector2(0, -y);
            y += 112 + 24;
        }
        if (window._deletePersonalDataButton.Owner.Find("Caption")?.GetComponent<Zelvora.Engine.UI.Label>() is { } danger)
            danger.Color = Zelvora.Engine.Rendering.Color.FromHex("#E5484D");
        // Uses the `y` left by the loop: 834 + 40 + 128 + 56 gives a height of 1058, so another
        // button in the array makes the popup taller by 136.
        parts.Content.SizeDelta = new Vector2(0, y + 40 + 128 + 56);
        window._closeButton = parts.Close;
        // the close cross and Close play their own tap
        parts.Primary?.OnClick.AddListener(window.CloseMe);
        parts.Close?.OnClick.AddListener(window.CloseMe);
        // Must follow the button assignments, because `Wire` skips a null field silently and that
        // button would do nothing.
        window.Wire();
        SettingsLook.FitToScreen(parts);
        return parts.Root;
    }

    private void Wire()
    {
        // links open without a tap of their own
        _termsButton?.OnClick.AddListener(() => LinkOpener.Open(Config?.TermsUrl));
        _privacyButton?.OnClick.AddListener(() => LinkOpener.Open(Config?.PrivacyUrl));
        // Erases nothing itself; it opens the window that asks first.
        _deletePersonalDataButton?.OnClick.AddListener(() => WindowManager.Instance?.OpenDeletePersonalDataWindow());
        _gdprButton?.OnClick.AddListener(OnClickGdpr);
    }

    /// <summary>
    /// Read at each click and not when the window is built, so a config that arrives later is still
    /// used.
    /// </summary>
    private static GameConfig? Config => MainManager.GameConfig ?? FirebaseRemote.Instance.GameConfig;

    /// <summary>The back key runs the close button.</summary>
    public override bool BackButtonClick()
    {
        CloseButtonClick();
        return true;
    }

    public void CloseButtonClick()
    {
        // The tap is played here because the back key presses no button; the popup's own buttons
        // call `CloseMe` directly, which avoids a second tap.
        WindowLook.Tap();
        CloseMe();
    }

    /// <summary>The ad service's consent dialog for a player who already answered; its outcome changes nothing here.</summary>
    public void OnClickGdpr()
    {
        Log.Info("click gdpr");
        AdSdk.ShowConsentFlowForExistingUser(_ => { });
    }

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override IEnumerator CustomDeactivateRoutine() => WindowTemplates.Leave(this);
}
