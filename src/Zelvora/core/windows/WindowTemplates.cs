using System.Collections;
using TessorUI;
using Zelvora.Engine.Scene;

/// <summary>
/// The window templates: one registered builder per window kind, by the name its opener asks for.
/// </summary>
public static class WindowTemplates
{
    /// <summary>Registers every window template (again, harmlessly, when already there).</summary>
    public static void Register()
    {
        Templates.Register(MenuWindow.TemplateName, MenuWindow.Build);
        Templates.Register(GameWindow.TemplateName, GameWindow.Build);
        Templates.Register(BookWindow.TemplateName, BookWindow.Build);
        Templates.Register(WinWindow.TemplateName, p => WinWindowLook.Build<WinWindow>(p).Owner);
        Templates.Register(EventWinWindow.TemplateName, EventWinWindow.Build);
        Templates.Register(RateWindow.TemplateName, RateWindow.Build);
        Templates.Register(SettingsWindow.TemplateName, SettingsWindow.Build);
        Templates.Register(AboutWindow.TemplateName, AboutWindow.Build);
        Templates.Register(AdChoicesWindow.TemplateName, AdChoicesWindow.Build);
        Templates.Register(DeletePersonalDataWindow.TemplateName, DeletePersonalDataWindow.Build);
        Templates.Register(ConfirmDeletePersonalDataWindow.TemplateName, ConfirmDeletePersonalDataWindow.Build);
        Templates.Register(PersonalDataDeletedWindow.TemplateName, PersonalDataDeletedWindow.Build);
        Templates.Register(PersonalDataEraseFailedWindow.TemplateName, PersonalDataEraseFailedWindow.Build);
        Templates.Register(NoConnectionWindow.TemplateName, NoConnectionWindow.Build);
        Templates.Register(RestartWindow.TemplateName, RestartWindow.Build);
        Templates.Register(DeletePhotoWindow.TemplateName, DeletePhotoWindow.Build);
        Templates.Register(EventStageFinishedWindow.TemplateName, EventStageFinishedWindow.Build);
        Templates.Register(EventTabTutorialWindow.TemplateName, EventTabTutorialWindow.Build);
        Templates.Register(EventIsOverWindow.TemplateName, EventIsOverWindow.Build);
        Templates.Register(EventCompletedWindow.TemplateName, EventCompletedWindow.Build);
        Templates.Register(BonusImageWindow.TemplateName, BonusImageWindow.Build);
        Templates.Register(CreatePictureWindow.TemplateName, CreatePictureLook.Build);
    }

    /// <summary>A popup window whose close cross and primary button both go back.</summary>
    public static T Popup<T>(SceneObject? parent, string title, string message, string primary, BaseWindow.ActivateStyle style,
        string? secondary = null, bool closeCross = true) where T : BaseWindow, new()
    {
        var parts = WindowLook.Popup(parent, typeof(T).Name, title, message, primary, secondary, closeCross);
        var window = Attach<T>(parts, style);
        parts.Primary?.OnClick.AddListener(() => Back(window));
        return window;
    }

    /// <summary>A full-screen window whose back arrow goes back.</summary>
    public static T Screen<T>(SceneObject? parent, string title, string message, BaseWindow.ActivateStyle style, bool back = true)
        where T : BaseWindow, new()
    {
        var parts = WindowLook.Screen(parent, typeof(T).Name, title, message, back);
        return Attach<T>(parts, style);
    }

    /// <summary>The window component on a built look, set up to enter its way and to keep that look.</summary>
    public static T AddWindow<T>(WindowLook.Parts parts, BaseWindow.ActivateStyle style) where T : BaseWindow, new()
    {
        var window = parts.Root.AddComponent<T>();
        window.SetUp(parts.Content, style);
        window.Look = parts;
        return window;
    }

    private static T Attach<T>(WindowLook.Parts parts, BaseWindow.ActivateStyle style) where T : BaseWindow, new()
    {
        var window = AddWindow<T>(parts, style);
        parts.Close?.OnClick.AddListener(() => Back(window));
        return window;
    }

    /// <summary>A back control: the window's back handling, without the tap its own close button would add again.</summary>
    private static void Back(BaseWindow window) => window.BackButtonClick();

    /// <summary>The soft entrance of a window with its own: its look fades and grows in, then it is activated.</summary>
    public static IEnumerator Enter(BaseWindow window)
    {
        if (window.Look is { } look) yield return WindowLook.PopIn(look.Group, look.Content);
        window.OnActivated();
    }

    /// <summary>The soft exit of a window with its own: its look fades out, then it is fully deactivated.</summary>
    public static IEnumerator Leave(BaseWindow window)
    {
        if (window.Look is { } look) yield return WindowLook.PopOut(look.Group, look.Content);
        window.DeactivateFull();
    }
}
