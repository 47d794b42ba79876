using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// Sessions, pause and resume: the first session 0.2 s after the splash has faded in, a new one
/// after more than 900 s away (with a return to the menu's library under the splash), unless the
/// menu declared the coming absence beforehand.
/// </summary>
public partial class MainManager
{
    /// <summary>A resume after more than this many seconds in the background starts a new session.</summary>
    public const double NewSessionAfterSeconds = 900;

    private const float NextSessionDelay = 0.5f;
    private const float UnpauseNotificationDelay = 3f;

    private static bool _isBlockedNewSession;

    private DateTime _pauseTime = DateTime.MaxValue;
    private bool _inBackground;

    /// <summary>The next resume is not a new session, whatever the time away (the photo gallery's trip).</summary>
    public static void BlockNewSession() => _isBlockedNewSession = true;

    /// <summary>
    /// The trip declared with <see cref="BlockNewSession"/> is over. When the app never left the
    /// foreground meanwhile, no resume used the block up, so it lapses here; while the app is still
    /// away the block stays for the resume that ends that absence.
    /// </summary>
    public static void EndNewSessionBlock()
    {
        if (_instance is { _inBackground: true }) return;
        _isBlockedNewSession = false;
    }

    /// <summary>Whether the next resume is blocked from being a new session.</summary>
    public static bool IsNewSessionBlocked => _isBlockedNewSession;

    // On the desktop the app is in the background while its window is minimised or has lost the
    // focus; each change of that state is one pause or one resume.
    protected override void OnApplicationPause(bool paused) => SetBackground(paused || !App.Focused);

    protected override void OnApplicationFocus(bool focused) => SetBackground(!focused || App.Paused);

    private void SetBackground(bool background)
    {
        if (background == _inBackground) return;
        _inBackground = background;
        OnPause(background);
    }

    /// <summary>The pause callback: the app went to the background (true) or came back (false).</summary>
    public void OnPause(bool paused)
    {
        if (!_inited) return;
        if (paused)
        {
            _pauseTime = Tools.WallClock.Now;
            _localNotificationManager?.CreateNotificationsOnPause();
            return;
        }
        if (_isBlockedNewSession)
        {
            _isBlockedNewSession = false;
            return;
        }
        _localNotificationManager?.CreateNotificationsOnUnpause(UnpauseNotificationDelay);
        if (_pauseTime == DateTime.MaxValue || (Tools.WallClock.Now - _pauseTime).TotalSeconds <= NewSessionAfterSeconds)
            return;
        Invoke("NextSession", NextSessionDelay, NextSession);
        // Before the start-up has opened the menu there is no menu to return to; the start-up
        // requests the catalogue itself.
        if (WindowManager.Instance is { } windows && LibraryManager != null && windows.GetMenuWindow() != null)
        {
            AdsManager?.HideBanner();
            windows.ReturnToMenuCauseNewSession();
        }
        else
        {
            Log.Info("[session] back after a long absence before the menu exists; no return to the menu");
        }
    }

    /// <summary>Tests only: as if the start-up had started analytics.</summary>
    internal void MarkInitedForTests() => _inited = true;

    private string? PlacementProvider() => SessionStartPlacement;

    /// <summary>
    /// Starts the first session at once when its delayed call is still pending, so that nothing
    /// the start-up goes on to show or report falls into the previous session.
    /// </summary>
    private void BeginFirstSessionNow()
    {
        if (!IsInvoking(nameof(NextSessionFirst))) return;
        CancelInvoke(nameof(NextSessionFirst));
        NextSessionFirst();
    }

    private void NextSessionFirst()
    {
        ApplicationData.NextSession(PlacementProvider);
        OnPause(false);
    }

    private void NextSession()
    {
        SessionStartPlacement = MenuWindow.Screen.ToString();
        ApplicationData.NextSession(PlacementProvider);
        if (DataManager is { } data && LibraryManager is { } library)
            data.GetLibraryInfo(library.SetLibrary);
    }
}
