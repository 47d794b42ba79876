using Zelvora.Engine.Diagnostics;

/// <summary>Where an interstitial is asked for; the member name is the placement string.</summary>
public enum InterstitialPlacement
{
    back_game_screen = 0,
    game_screen_shown_main = 1,
    win_screen_shown = 2,
    number_finished = 3,
    settings_closed = 4,
    change_of_color = 5,
}

/// <summary>
/// Interstitial requests. The desktop shows no full-screen ads, so every request goes on at once:
/// the start callback, then the close callback, each once, so no caller ever waits for an ad.
/// </summary>
public partial class AdsManager
{
    /// <summary>The key of the picture being played, sent along with ad requests.</summary>
    public static string PictureId { get; private set; } = "";

    public static void SetPictureId(string? key) => PictureId = key ?? "";

    /// <summary>Whether an interstitial of this placement would be shown now; none is, on the desktop.</summary>
    public static bool CanShowInterstitial(InterstitialPlacement placement, bool isTutor = false)
    {
        _ = isTutor;
        Log.Info($"[AdsManager] no interstitial for {placement}: none on the desktop");
        return false;
    }

    /// <summary>Asks for an interstitial: with none to show, the start and then the close callback run at once.</summary>
    public static void ShowInterIfAvailable(InterstitialPlacement placement, Action? startCallback = null, Action? closeCallback = null)
    {
        Log.Info($"[AdsManager] ShowInterIfAvailable {placement}: no ad, going on");
        try { startCallback?.Invoke(); }
        finally { closeCallback?.Invoke(); }
    }
}
