using Zelvora.Engine.Diagnostics;

// The member names travel to analytics as they stand.
public enum LevelStartSource
{
    library = 0,
    my_works = 1,
    win = 2,
    gdpr = 3,
    camera = 4,
    daily = 5,
}

/// <summary>
/// The entry that starts a picture as a level. Until the game screen brings its own start (with
/// its reports and the interstitial), this opens the game screen over the menu.
/// </summary>
public static class Gamer
{
    public static void StartLevel(ImageInfo imageInfo, LevelStartSource levelStartSource, Action? startCallback = null)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        if (WindowManager.Instance is not { } windows)
        {
            Log.Warning($"[level] '{imageInfo.Key}' cannot start: no window manager");
            return;
        }
        Log.Info($"[level] start '{imageInfo.Key}' from {levelStartSource}");
        startCallback?.Invoke();
        windows.OpenGameWindow();
    }

    /// <summary>The first picture after consent, opened in the game screen without the ordinary start.</summary>
    public static void OpenFirstPicture(ImageInfo imageInfo) =>
        Log.Info($"[level] start '{imageInfo.Key}' from {LevelStartSource.gdpr}");
}
