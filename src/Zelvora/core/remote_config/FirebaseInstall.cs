using System.Collections;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Analytics;

/// <summary>
/// The remote-configuration bootstrap of the first scene: dependency check, wait for consent,
/// the analytics target marked ready, the install date handed to analytics once, then the
/// reader's initialisation; the object removes itself when done.
/// </summary>
public class FirebaseInstall : Component
{
    internal const string InstallDateSetKey = "install_date_set";
    internal const string InstallDateProperty = "custom_install_date";

    private const int UnixSecondsLength = 10;

    protected override void Awake()
    {
        if (Owner.Parent == null)
            Owner.KeepAcrossScenes();
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var check = AnalyticsSdk.CheckAndFixDependenciesAsync();
        while (!check.IsCompleted)
            yield return null;
        if (!check.IsCompletedSuccessfully || !check.Result)
        {
            Log.Warning("[FirebaseInstall] analytics dependencies are not available; no remote values in this run");
            yield break;
        }

        while (!ApplicationData.GdprAcceptedOrNotNeeded)
            yield return null;

        AppAnalyticsPlatform.Initialized = true;
        SetCustomInstallDateOnce();

        yield return FirebaseRemote.Instance.Initialize();

        Owner.Destroy();
    }

    /// <summary>
    /// Hands the install date (Unix seconds) to analytics once per installation. A longer text
    /// (a millisecond value of an older build) is cut to seconds, stored back and handed over.
    /// </summary>
    internal static void SetCustomInstallDateOnce()
    {
        var value = ApplicationData.CustomInstallDate;
        if (value.Length > UnixSecondsLength)
        {
            value = value[..UnixSecondsLength];
            ApplicationData.CustomInstallDate = value;
            AnalyticsSdk.SetUserProperty(InstallDateProperty, value);
            return;
        }
        if (Preferences.HasKey(InstallDateSetKey))
            return;
        AnalyticsSdk.SetUserProperty(InstallDateProperty, value);
        Preferences.SetInt(InstallDateSetKey, 1);
    }
}
