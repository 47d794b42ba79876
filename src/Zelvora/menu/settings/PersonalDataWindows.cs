using System.Collections;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.Platform.Analytics;

/// <summary>The first step of the personal-data erase: yes goes on to the second confirmation.</summary>
public class DeletePersonalDataWindow : BaseWindow
{
    public const string TemplateName = "delete_personal_data_window";

    public Button? _closeBtn;
    public Button? _yesBtn;
    public Button? _noBtn;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(DeletePersonalDataWindow), "Delete my data?",
            "Your pictures, progress and settings will be removed from this device.", "Yes, delete", "No");
        var window = WindowTemplates.AddWindow<DeletePersonalDataWindow>(parts, ActivateStyle.Bottom);
        PersonalDataLook.Danger(parts.Primary);
        (window._closeBtn, window._yesBtn, window._noBtn) = (parts.Close, parts.Primary, parts.Secondary);
        window._closeBtn?.OnClick.AddListener(window.CloseMe);
        window._noBtn?.OnClick.AddListener(window.CloseMe);
        window._yesBtn?.OnClick.AddListener(() => WindowManager.Instance?.OpenConfirmDeletePersonalDataWindow(window.Close));
        SettingsLook.FitToScreen(parts);
        return parts.Root;
    }

    /// <summary>Closes this window one frame later (after the second confirmation has gone).</summary>
    public void Close()
    {
        if (Owner.ActiveInHierarchy) StartRoutine(CloseNextFrame());
        else CloseMe();
    }

    private IEnumerator CloseNextFrame()
    {
        yield return null;
        CloseMe();
    }
}

/// <summary>The second confirmation of the personal-data erase; yes runs the erase, one step a frame.</summary>
public class ConfirmDeletePersonalDataWindow : BaseWindow
{
    public const string TemplateName = "confirm_delete_personal_data_window";

    public Button? _closeBtn;
    public Button? _yesBtn;
    public Button? _noBtn;

    /// <summary>Given by the opener when it creates the window.</summary>
    internal Action? _closeCallback;

    private bool _erasing;

    /// <summary>The erase itself (the real data folder and preferences file unless a test says otherwise).</summary>
    internal Func<PersonalDataEraser.Result> Eraser { get; set; } = PersonalDataEraser.EraseAll;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(ConfirmDeletePersonalDataWindow), "Are you sure?",
            "This cannot be undone. The game closes when your data is gone.", "Delete everything", "Keep my data");
        var window = WindowTemplates.AddWindow<ConfirmDeletePersonalDataWindow>(parts, ActivateStyle.Bottom);
        PersonalDataLook.Danger(parts.Primary);
        (window._closeBtn, window._yesBtn, window._noBtn) = (parts.Close, parts.Primary, parts.Secondary);
        window._closeBtn?.OnClick.AddListener(window.Close);
        window._noBtn?.OnClick.AddListener(window.Close);
        window._yesBtn?.OnClick.AddListener(window.Yes);
        SettingsLook.FitToScreen(parts);
        return parts.Root;
    }

    public void Init(Action? closeCallback) => _closeCallback = closeCallback;

    /// <summary>Closes this window, then lets the first confirmation go too.</summary>
    public void Close()
    {
        if (_erasing) return;
        CloseMe();
        _closeCallback?.Invoke();
    }

    public override bool BackButtonClick()
    {
        // once the erase has begun there is no way back
        if (!_erasing) CloseMe();
        return true;
    }

    private void Yes()
    {
        if (_erasing) return;
        _erasing = true;
        StartRoutine(ResetProcess());
    }

    /// <summary>The erase: the report, the analytics reset, the deletion, then the notice, a frame apart.</summary>
    public IEnumerator ResetProcess()
    {
        AnalyticsManager.SendConfirmUserDataErase();
        yield return null;
        AnalyticsSdk.ResetAnalyticsData();
        AnalyticsSdk.CollectionEnabled = false;
        AttributionSdk.GdprForgetMe();
        yield return null;
        var result = Eraser();
        yield return null;
        if (result.Success) WindowManager.Instance?.OpenPersonalDataDeletedWindow();
        else WindowManager.Instance?.OpenPersonalDataEraseFailedWindow();
    }
}

/// <summary>A last notice of the erase: its one button, and the back key, end the game.</summary>
public abstract class EraseNoticeWindow : BaseWindow
{
    public Button? _okBtn;

    public override bool BackButtonClick()
    {
        App.Quit();
        return true;
    }
}

/// <summary>The notice after the erase.</summary>
public class PersonalDataDeletedWindow : EraseNoticeWindow
{
    public const string TemplateName = "personal_data_deleted_window";

    public static SceneObject Build(SceneObject? parent) =>
        PersonalDataLook.Ending<PersonalDataDeletedWindow>(parent, "Data deleted",
            "Everything the game kept on this device is gone. It closes now and starts fresh next time.");
}

/// <summary>
/// Told instead of the notice when something could not be deleted: the game stops writing and
/// closes, and the player can try again at the next start.
/// </summary>
public class PersonalDataEraseFailedWindow : EraseNoticeWindow
{
    public const string TemplateName = "personal_data_erase_failed_window";

    public static SceneObject Build(SceneObject? parent) =>
        PersonalDataLook.Ending<PersonalDataEraseFailedWindow>(parent, "Not everything was deleted",
            "Some files could not be removed. The game closes now; try again after the next start.");
}

/// <summary>The ad service's consent dialog: house ads only, nothing to choose.</summary>
public class AdChoicesWindow : BaseWindow
{
    public const string TemplateName = "ad_choices_window";

    private Action<string?>? _completed;

    public static SceneObject Build(SceneObject? parent)
    {
        var window = WindowTemplates.Popup<AdChoicesWindow>(parent, "Ad choices",
            "This game shows only its own house ads. Nothing about you is shared with an ad network.", "OK",
            ActivateStyle.Bottom);
        if (window.Look is { } parts) SettingsLook.FitToScreen(parts);
        return window.Owner;
    }

    /// <summary>Shows the dialog; <paramref name="completed"/> runs once when it closes.</summary>
    public static void Present(Action<string?> completed)
    {
        if (WindowManager.Instance is not { } manager)
        {
            completed(null);
            return;
        }
        manager.OpenAdChoicesWindow()._completed = completed;
    }

    public override void OnDeactivate()
    {
        base.OnDeactivate();
        var completed = _completed;
        _completed = null;
        completed?.Invoke(null);
    }
}

internal static class PersonalDataLook
{
    /// <summary>The erase's own button, in a warning red.</summary>
    public static void Danger(Button? button)
    {
        if (button?.TargetGraphic is Image face) face.Color = Zelvora.Engine.Rendering.Color.FromHex("#E5484D");
    }

    /// <summary>A last notice without a close cross, whose one button ends the game.</summary>
    public static SceneObject Ending<T>(SceneObject? parent, string title, string message) where T : EraseNoticeWindow, new()
    {
        var parts = WindowLook.Popup(parent, typeof(T).Name, title, message, "OK", closeCross: false);
        var window = WindowTemplates.AddWindow<T>(parts, BaseWindow.ActivateStyle.Bottom);
        window._okBtn = parts.Primary;
        window._okBtn?.OnClick.AddListener(App.Quit);
        SettingsLook.FitToScreen(parts);
        return parts.Root;
    }
}
