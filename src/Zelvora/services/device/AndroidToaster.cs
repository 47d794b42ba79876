using Tools.Singletons;
using Zelvora.Platform.Device;

/// <summary>Short messages to the player, shown over the game.</summary>
public class AndroidToaster : Singletone<AndroidToaster>
{
    /// <summary>Shows <paramref name="message"/> briefly; a null or empty message shows nothing.</summary>
    public void CallToast(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        DesktopToast.Show(message);
    }

    /// <summary>
    /// Shows the translation of <paramref name="key"/>, or <paramref name="defaultMessage"/> when
    /// it has none (also before the translator exists); nothing when both are missing.
    /// </summary>
    public void CallLocalizedToast(string key, string? defaultMessage = null)
    {
        var fallback = defaultMessage ?? "";
        var translator = LocalizationManager.Instance;
        CallToast(translator != null ? translator.GetString(key, fallback) : fallback);
    }
}
