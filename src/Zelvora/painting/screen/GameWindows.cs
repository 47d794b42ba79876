using System.Collections;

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
