using Zelvora.Engine;
using System.Collections;
using Zelvora.Engine.Diagnostics;
using Zelvora.Platform.Ads;

/// <summary>
/// The front end of the ad service: it starts the service, turns its consent answer into the
/// app's consent flags, hands consent over and shows or hides the bottom banner. Created once by
/// the start-up and kept for the process.
/// </summary>
public partial class AdsManager
{
    private static bool _isSetAdditionalBeforeRequestAds;

    static AdsManager() => ProcessState.Register(nameof(AdsManager), ResetForTests);

    private readonly AdsBannerService bannerService = new();

    /// <summary>The service has answered its initialisation and the consent flags are set.</summary>
    public static bool InitializedSDK { get; private set; }

    /// <summary>The ad units are set up; before that banner requests are ignored.</summary>
    public bool IsInited { get; private set; }

    public AdsManager()
    {
        MainManager.PublicStartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        AdSdk.Initialize(OnSdkInitialized);
        while (!(ApplicationData.GdprAcceptedOrNotNeeded && InitializedSDK))
            yield return null;
        yield return null;
        bannerService.Initialize();
        IsInited = true;
        Log.Info("[AdsManager] ad units ready");
    }

    /// <summary>The service's consent answer: consent given before, not needed, or still to be asked.</summary>
    private static void OnSdkInitialized(ConsentDialogState state)
    {
        if (ApplicationData.GdprAccepted)
        {
            GrantConsent();
        }
        else if (state is ConsentDialogState.Unknown or ConsentDialogState.DoesNotApply)
        {
            GrantConsent();
            ApplicationData.GdprNotNeeded = true;
        }
        else
        {
            ApplicationData.IsShowGDPR = true;
        }
        InitializedSDK = true;
    }

    public static void GrantConsent()
    {
        if (!AdSdk.HasUserConsent)
            AdSdk.SetHasUserConsent(true);
        AdSdk.SetIsAgeRestrictedUser(false);
        AdSdk.SetDoNotSell(false);
        if (_isSetAdditionalBeforeRequestAds)
            return;
        _isSetAdditionalBeforeRequestAds = true;
        AdSdk.SetDataProcessingOptions([]);
    }

    public void ShowBanner()
    {
        if (IsInited)
            bannerService.SetBannerActive(true);
    }

    public void HideBanner()
    {
        if (IsInited)
            bannerService.SetBannerActive(false);
    }

    /// <summary>The banner's height in density-independent units.</summary>
    public float GetBannerSize() => bannerService.GetBannerSize();

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        InitializedSDK = false;
        _isSetAdditionalBeforeRequestAds = false;
        PictureId = "";
    }
}

/// <summary>The bottom banner unit: the requested state is remembered until the unit is set up.</summary>
public class AdsBannerService
{
    private bool bannerActive;
    private bool bannerActiveState;
    private bool instantiated;
    private bool initialized;

    public bool BannerActive => bannerActive;

    public void Initialize()
    {
        AdSdk.CreateBanner();
        instantiated = true;
        initialized = true;
        SetBannerActive(bannerActiveState);
    }

    public void SetBannerActive(bool active)
    {
        bannerActiveState = active;
        if (!initialized || !instantiated || active == bannerActive)
            return;
        if (active) AdSdk.ShowBanner();
        else AdSdk.HideBanner();
        bannerActive = active;
    }

    public float GetBannerSize() => AdSdk.GetAdaptiveBannerHeight(-1);
}
