using Zelvora.Engine.Diagnostics;

/// <summary>The entry that starts a picture as a level in the game screen.</summary>
public static class Gamer
{
    /// <summary>
    /// Starts a picture: the game screen opens right before a due interstitial would cover it
    /// (at once when none is due) and loads the picture. <paramref name="startCallback"/> runs
    /// just before the game screen opens.
    /// </summary>
    public static void StartLevel(ImageInfo imageInfo, LevelStartSource levelStartSource, Action? startCallback = null)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        AdsManager.ShowInterOrGoOn(InterstitialPlacement.game_screen_shown_main, () =>
        {
            startCallback?.Invoke();
            if (WindowManager.Instance is not { } manager)
            {
                Log.Warning($"[game] no window manager to open {CatalogueKey.Show(imageInfo.Key)} in");
                return;
            }
            manager.OpenGameWindow().Init(imageInfo, levelStartSource);
        });
        if (!ApplicationData.FirstImageClicked && ApplicationData.SessionIndex == 1)
        {
            ApplicationData.FirstImageClicked = true;
            AnalyticsManager.SendAppFirstImageClicked(imageInfo.Key ?? "");
        }
    }
}
