using System.Collections;

/// <summary>The game screen: one picture being painted.</summary>
public class GameWindow : BaseWindow
{
    public const string TemplateName = "game_window";

    public override BannerState BannerEnabled => BannerState.Enabled;

    /// <summary>The music plays while the game screen is open.</summary>
    public override void Activate()
    {
        base.Activate();
        MainManager.AudioManager?.PlayBackground();
    }

    public override void OnDeactivate() => MainManager.AudioManager?.StopBackground();
}

/// <summary>The win screen of a finished picture.</summary>
public class WinWindow : BaseWindow
{
    public const string TemplateName = "win_window";

    /// <summary>Run after the win screen has closed itself (the game screen closes with it).</summary>
    public Action? CloseCallback { get; set; }

    /// <summary>The back key reports the way out, closes the win screen and, through its callback, the game screen.</summary>
    public override bool BackButtonClick()
    {
        AnalyticsManager.SendEvent("app_winscreen_action",
            new Dictionary<string, object?> { ["choosing_next"] = "back" }, AnalyticsManager.Analytics.All);
        CloseMe();
        CloseCallback?.Invoke();
        return true;
    }

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);
}

/// <summary>Restarts or deletes a picture's progress.</summary>
public class RestartWindow : BaseWindow
{
    public const string TemplateName = "restart_window";

    private ImageInfo? _imageInfo;

    /// <summary>The picture the dialog is about.</summary>
    public ImageInfo? ImageInfo => _imageInfo;

    public void Init(ImageInfo imageInfo) => _imageInfo = imageInfo;

    public override bool UpdatePreviousOnExit => true;
}
