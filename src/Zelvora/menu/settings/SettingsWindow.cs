using System.Collections;
using Zelvora.Engine.Scene;

/// <summary>The settings popup over the menu or the game screen.</summary>
public class SettingsWindow : BaseWindow
{
    public const string TemplateName = "settings_window";

    public override bool UpdatePreviousOnExit => false;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(SettingsWindow), "Settings", "Music, sounds and vibration.", "Done", "Home");
        var window = parts.Root.AddComponent<SettingsWindow>();
        window.SetUp(parts.Content, ActivateStyle.Custom);
        window.Look = parts;
        // the buttons play their own tap
        parts.Close?.OnClick.AddListener(window.CloseMe);
        parts.Primary?.OnClick.AddListener(window.CloseMe);
        parts.Secondary?.OnClick.AddListener(window.OnHomeClick);
        return parts.Root;
    }

    /// <summary>The back key runs the close button: its tap, then the closing.</summary>
    public override bool BackButtonClick()
    {
        OnCloseClick();
        return true;
    }

    public void OnCloseClick()
    {
        MainManager.AudioManager?.PlayOneShot(Sounds.Tap, 1);
        CloseMe();
    }

    /// <summary>Back to the library from wherever the settings were opened.</summary>
    public void OnHomeClick()
    {
        MainManager.LibraryManager?.RefreshLibrary();
        MenuWindowTab.placement = MenuWindowTab.Placement.game;
        WindowManager.Instance?.GoHome();
    }

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override IEnumerator CustomDeactivateRoutine() => WindowTemplates.Leave(this);
}
