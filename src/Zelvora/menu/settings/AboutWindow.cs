using System.Collections;

/// <summary>The about popup: the game, its terms and its privacy page.</summary>
public class AboutWindow : BaseWindow
{
    public const string TemplateName = "about_window";

    /// <summary>The back key runs the close button.</summary>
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

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override IEnumerator CustomDeactivateRoutine() => WindowTemplates.Leave(this);
}
