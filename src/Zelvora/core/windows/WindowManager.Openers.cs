/*
 * Gives each window kind a typed way to open, so callers need neither template names nor stack
 * flags. An opener passes both to Open, which takes the cached window or builds it from its
 * template, applies the stacking rule, activates it and returns it. The first flag sends
 * OnDeactivate to the current top window; the second deactivates all windows in the stack, which
 * stay in it. Neither matters when the window is already open.
 */
using TessorUI;

/// <summary>The openers, one per window kind, each by its template name.</summary>
public partial class WindowManager
{
    public MenuWindow OpenMenuWindow() => Open<MenuWindow>(MenuWindow.TemplateName, true, false);

    /// <summary>
    /// The only opener that deactivates the whole stack: the windows below go inactive but keep
    /// their places, so closing the game still finds them underneath. The previous top gets
    /// Deactivate first and then OnDeactivate.
    /// </summary>
    public GameWindow OpenGameWindow() => Open<GameWindow>(GameWindow.TemplateName, true, true);

    public BookWindow OpenBookWindow() => Open<BookWindow>(BookWindow.TemplateName, true, false);

    public WinWindow OpenWinWindow() => Open<WinWindow>(WinWindow.TemplateName, true, false);

    public EventWinWindow OpenEventWinWindow() => Open<EventWinWindow>(EventWinWindow.TemplateName, true, false);

    public RateWindow OpenRateWindow() => Open<RateWindow>(RateWindow.TemplateName, true, false);

    /// <summary>
    /// With both flags false the window below gets no call and stays as it was. If About is open
    /// above Settings, this call removes and deactivates About and leaves Settings at its place in
    /// the stack.
    /// </summary>
    public SettingsWindow OpenSettingsWindow() => Open<SettingsWindow>(SettingsWindow.TemplateName, false, false);

    public AboutWindow OpenAboutWindow() => Open<AboutWindow>(AboutWindow.TemplateName, false, false);

    public DeletePersonalDataWindow OpenDeletePersonalDataWindow() =>
        Open<DeletePersonalDataWindow>(DeletePersonalDataWindow.TemplateName, false, false);

    /// <summary>The callback is taken only when the window is created; later openings keep the first one.</summary>
    public ConfirmDeletePersonalDataWindow OpenConfirmDeletePersonalDataWindow(Action? closeCallback) =>
        Open<ConfirmDeletePersonalDataWindow>(ConfirmDeletePersonalDataWindow.TemplateName, false, false,
            w => w._closeCallback = closeCallback);

    public PersonalDataDeletedWindow OpenPersonalDataDeletedWindow() =>
        Open<PersonalDataDeletedWindow>(PersonalDataDeletedWindow.TemplateName, false, false);

    public PersonalDataEraseFailedWindow OpenPersonalDataEraseFailedWindow() =>
        Open<PersonalDataEraseFailedWindow>(PersonalDataEraseFailedWindow.TemplateName, false, false);

    public AdChoicesWindow OpenAdChoicesWindow() => Open<AdChoicesWindow>(AdChoicesWindow.TemplateName, false, false);

    /// <summary>The callback is taken only when the window is created; later openings keep the first one.</summary>
    public NoConnectionWindow OpenNoConnectionWindow(Action? closeCallback) =>
        Open<NoConnectionWindow>(NoConnectionWindow.TemplateName, false, false, w => w.Init(closeCallback));

    public RestartWindow OpenRestartWindow() => Open<RestartWindow>(RestartWindow.TemplateName, false, false);

    public DeletePhotoWindow OpenDeletePhotoWindow() => Open<DeletePhotoWindow>(DeletePhotoWindow.TemplateName, false, false);

    public EventStageFinishedWindow OpenEventStageFinishedWindow() =>
        Open<EventStageFinishedWindow>(EventStageFinishedWindow.TemplateName, false, false);

    public EventTabTutorialWindow OpenEventTabTutorialWindow() =>
        Open<EventTabTutorialWindow>(EventTabTutorialWindow.TemplateName, false, false);

    public EventIsOverWindow OpenEventIsOverWindow() => Open<EventIsOverWindow>(EventIsOverWindow.TemplateName, false, false);

    public EventCompletedWindow OpenEventCompletedWindow() =>
        Open<EventCompletedWindow>(EventCompletedWindow.TemplateName, false, false);

    public BonusImageWindow OpenBonusImageWindow() => Open<BonusImageWindow>(BonusImageWindow.TemplateName, false, false);

    /// <summary>
    /// As with the other openers, an instance destroyed since its last opening is built anew here,
    /// and a missing template throws InvalidOperationException.
    /// </summary>
    public CreatePictureWindow OpenCreatePictureWindow() =>
        Open<CreatePictureWindow>(CreatePictureWindow.TemplateName, false, false);
}
