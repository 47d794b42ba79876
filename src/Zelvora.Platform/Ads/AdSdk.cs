using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;

namespace Zelvora.Platform.Ads;

/// <summary>What the ad service answers about the consent dialog.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>
/// The ad-mediation service of the desktop build. It serves no ads: initialisation answers on the
/// next frame with the configured consent state ("does not apply" unless set otherwise), the
/// consent flags are kept, and the one bottom banner is only a shown or hidden state.
/// </summary>
public static class AdSdk
{
    private static readonly object Gate = new();

    /// <summary>The consent state the next initialisation answers with.</summary>
    public static ConsentDialogState ConsentState { get; set; } = ConsentDialogState.DoesNotApply;

    public static bool IsInitialized { get; private set; }
    public static bool HasUserConsent { get; private set; }
    public static bool IsAgeRestrictedUser { get; private set; }
    public static bool IsDoNotSell { get; private set; }
    public static bool BannerCreated { get; private set; }
    public static bool BannerVisible { get; private set; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs on the main thread at the next frame.</summary>
    public static void Initialize(Action<ConsentDialogState> onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        MainThread.Post(() =>
        {
            ConsentDialogState state;
            lock (Gate)
            {
                IsInitialized = true;
                state = ConsentState;
            }
            Log.Info($"[Ads] initialised, consent {state}");
            onInitialized(state);
        });
    }

    public static void SetHasUserConsent(bool value) => HasUserConsent = value;
    public static void SetIsAgeRestrictedUser(bool value) => IsAgeRestrictedUser = value;
    public static void SetDoNotSell(bool value) => IsDoNotSell = value;

    /// <summary>The ad network's data-processing options, given once before ads are requested.</summary>
    public static IReadOnlyList<string>? DataProcessingOptions { get; private set; }

    public static void SetDataProcessingOptions(IReadOnlyList<string> options) => DataProcessingOptions = options;

    public static void CreateBanner() => BannerCreated = true;

    public static void ShowBanner()
    {
        if (BannerCreated) BannerVisible = true;
    }

    public static void HideBanner() => BannerVisible = false;

    /// <summary>The banner's height in density-independent units; the desktop banner takes no room.</summary>
    public static float GetAdaptiveBannerHeight(float width) => 0f;

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    static AdSdk() => ProcessState.Register(nameof(AdSdk), ResetForTests);

    internal static void ResetForTests()
    {
        ConsentState = ConsentDialogState.DoesNotApply;
        IsInitialized = HasUserConsent = IsAgeRestrictedUser = IsDoNotSell = false;
        BannerCreated = BannerVisible = false;
        DataProcessingOptions = null;
    }
}
