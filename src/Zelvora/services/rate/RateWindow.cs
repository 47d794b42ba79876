/// <summary>The rate dialog.</summary>
public class RateWindow : BaseWindow
{
    public const string TemplateName = "rate_window";

    public override bool UpdatePreviousOnExit => false;
}
