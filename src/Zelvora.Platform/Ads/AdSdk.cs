using System.Globalization;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;
using Zelvora.Platform.RemoteConfig;

namespace Zelvora.Platform.Ads;

/// <summary>What the ad service answers about the consent dialog.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>What the ad service tells about one ad.</summary>
public sealed record AdInfo(
    string? AdUnitIdentifier,
    string? AdFormat,
    string? NetworkName,
    string? NetworkPlacement,
    string? Placement,
    string? CreativeIdentifier,
    double Revenue,
    string? Promoted = null);

/// <summary>Why a load or a display failed.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>The callbacks of one ad kind, raised as the service raises them.</summary>
public sealed class AdCallbacks
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdInfo>? RewardReceived;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
    internal void RaiseRewardReceived(string unit, AdInfo info) => RewardReceived?.Invoke(unit, info);
}

/// <summary>
/// Draws the house ads. The game sets one; without it (headless runs) an ad closes itself on the
/// next frame and a rewarded ad pays its reward first.
/// </summary>
public interface IHouseAdPresenter
{
    /// <summary>
    /// Shows a full-screen ad promoting <see cref="AdInfo.Promoted"/>; <paramref name="clicked"/>
    /// when the player takes it up, <paramref name="closed"/> once when the ad goes.
    /// </summary>
    void ShowInterstitial(AdInfo ad, Action clicked, Action closed);

    /// <summary>Shows a rewarded break; <paramref name="rewarded"/> when the player claims, <paramref name="closed"/> once at the end.</summary>
    void ShowRewarded(AdInfo ad, Action rewarded, Action closed);

    /// <summary>Shows or hides the bottom banner strip of the given height in density-independent units.</summary>
    void SetBannerVisible(bool visible, float heightDp);
}

/// <summary>
/// What the house network has to promote. The network asks when a load of an interstitial ends
/// and again right before it shows one, always on the main thread.
/// </summary>
public interface IHouseAdInventory
{
    /// <summary>What a new interstitial would promote, or none when nothing is worth showing now (no fill).</summary>
    string? Pick(HouseAdSettings settings);

    /// <summary>Whether <paramref name="promoted"/>, picked earlier, is still worth showing now.</summary>
    bool StillWorthShowing(string promoted);
}

/// <summary>
/// How the house ads behave, read from the remote settings (the override file lets a tester set
/// them): "house_ads_fill" (the share of loads that get an ad, 0 to 1, default 1),
/// "house_ads_load_seconds" (about how long a load takes, default 2.5; the first load of a unit
/// in a run takes three times as long, and each load varies by a quarter either way),
/// "house_ads_fail_loads" (how many first loads of each unit fail, default 0), "house_ads_revenue"
/// (US dollars paid per impression, default 0.002), "house_ads_display_fail" ("1": every show
/// fails to display), "house_ads_silent_show" ("1": a show gets no answer at all, as from a network
/// that hangs), "house_ads_after_finished" (the pictures a player must have finished before the
/// house network has anything to suggest, default 1).
/// </summary>
public sealed record HouseAdSettings(double Fill, double LoadSeconds, int FailLoads, double Revenue, bool DisplayFails, bool SilentShow = false,
    int AfterFinished = HouseAdSettings.DefaultAfterFinished)
{
    public const double DefaultLoadSeconds = 2.5;
    public const int DefaultAfterFinished = 1;

    /// <summary>A unit's first load in a run takes this many times as long as the later ones.</summary>
    public const double FirstLoadFactor = 3;

    public static HouseAdSettings Read(Func<string, string> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return new HouseAdSettings(
            Math.Clamp(Number(setting("house_ads_fill"), 1), 0, 1),
            Math.Max(0, Number(setting("house_ads_load_seconds"), DefaultLoadSeconds)),
            (int)Math.Max(0, Number(setting("house_ads_fail_loads"), 0)),
            Number(setting("house_ads_revenue"), 0.002),
            setting("house_ads_display_fail") == "1",
            setting("house_ads_silent_show") == "1",
            (int)Math.Max(0, Number(setting("house_ads_after_finished"), DefaultAfterFinished)));
    }

    private static double Number(string? text, double fallback) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : fallback;
}

/// <summary>
/// The ad-mediation service of the desktop build: house ads of the game's own, drawn by the game
/// through <see cref="Presenter"/>. Nothing is requested from or sent to any network. Loads take
/// the configured time on the frame clock (longer the first time) and fill as configured, an
/// interstitial only when <see cref="Inventory"/> has something worth promoting, which it must
/// still be when the ad is shown (else the show fails to display); initialisation answers on the
/// next frame with the configured consent state ("does not apply" unless set otherwise). Like a
/// mediation service, it raises the hidden, display-failed, reward and revenue callbacks off the
/// main thread (unless <see cref="CallbacksOffMainThread"/> is false); the others on the main thread.
/// </summary>
public static class AdSdk
{
    public const string NetworkName = "house";
    public const float BannerHeightDp = 50;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, UnitState> Units = new(StringComparer.Ordinal);
    private static readonly List<(double Due, Action Action)> Timers = new();
    private static EngineLoop? _hookedWorld;
    private static Action? _hook;
    private static int _creative;

    static AdSdk()
    {
        Reset();
        ProcessState.Register(nameof(AdSdk), Reset);
    }

    /// <summary>The consent state the next initialisation answers with.</summary>
    public static ConsentDialogState ConsentState { get; set; }

    public static bool IsInitialized { get; private set; }
    public static bool HasUserConsent { get; private set; }
    public static bool IsAgeRestrictedUser { get; private set; }
    public static bool IsDoNotSell { get; private set; }
    public static bool BannerCreated { get; private set; }
    public static bool BannerVisible { get; private set; }
    public static string? SdkKey { get; private set; }

    /// <summary>The ad network's data-processing options, given once before ads are requested.</summary>
    public static IReadOnlyList<string>? DataProcessingOptions { get; private set; }

    public static AdCallbacks Interstitial { get; private set; } = new();
    public static AdCallbacks Rewarded { get; private set; } = new();
    public static AdCallbacks Banner { get; private set; } = new();

    /// <summary>Draws the ads; none in headless runs.</summary>
    public static IHouseAdPresenter? Presenter { get; set; }

    /// <summary>What the interstitials promote; without one every filled load is shown as it is.</summary>
    public static IHouseAdInventory? Inventory { get; set; }

    /// <summary>Where the house-ad settings come from (by default the remote settings).</summary>
    public static Func<string, string> SettingReader { get; set; } = DefaultSetting;

    /// <summary>Raise the callbacks a mediation service raises on its own threads off the main thread.</summary>
    public static bool CallbacksOffMainThread { get; set; }

    public static HouseAdSettings Settings => HouseAdSettings.Read(SettingReader);

    public static void SetSdkKey(string key) => SdkKey = key;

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

    /// <summary>Draws the consent dialog of <see cref="ShowConsentFlowForExistingUser"/>; none closes it at once.</summary>
    public static Action<Action<string?>>? ConsentPresenter { get; set; }

    /// <summary>
    /// The consent dialog again, for a player who has answered before; <paramref name="completed"/>
    /// gets an error text or none when it closes.
    /// </summary>
    public static void ShowConsentFlowForExistingUser(Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Log.Info("[Ads] consent flow for an existing user");
        if (ConsentPresenter is { } presenter) presenter(completed);
        else completed(null);
    }
    public static void SetIsAgeRestrictedUser(bool value) => IsAgeRestrictedUser = value;
    public static void SetDoNotSell(bool value) => IsDoNotSell = value;
    public static void SetDataProcessingOptions(IReadOnlyList<string> options) => DataProcessingOptions = options;

    // ---------------------------------------------------------------- full-screen ads

    public static void LoadInterstitial(string unit) => Load(unit, "INTER", Interstitial);

    public static void LoadRewardedAd(string unit) => Load(unit, "REWARDED", Rewarded);

    public static bool IsInterstitialReady(string unit) => IsReady(unit);

    public static bool IsRewardedAdReady(string unit) => IsReady(unit);

    public static void ShowInterstitial(string unit, string placement) => Show(unit, placement, Interstitial, rewarded: false);

    public static void ShowRewardedAd(string unit, string placement) => Show(unit, placement, Rewarded, rewarded: true);

    /// <summary>A full-screen ad is on screen.</summary>
    public static bool FullScreenAdShowing
    {
        get { lock (Gate) return Units.Values.Any(u => u.Showing); }
    }

    private static bool IsReady(string unit)
    {
        lock (Gate) return Units.TryGetValue(unit, out var u) && u.Ready;
    }

    private static UnitState UnitOf(string unit, string format)
    {
        if (!Units.TryGetValue(unit, out var state))
            Units[unit] = state = new UnitState(format);
        return state;
    }

    private static void Load(string unit, string format, AdCallbacks callbacks)
    {
        var settings = Settings;
        UnitState state;
        lock (Gate)
        {
            state = UnitOf(unit, format);
            // one load at a time per unit, and none while an ad waits to be shown or is up
            if (state.Loading || state.Ready || state.Showing) return;
            state.Loading = true;
        }
        // a load takes a while, and the first of a run (the network warming up) longer
        var seconds = settings.LoadSeconds * (0.75 + 0.5 * Random.Shared.NextDouble()) * (state.Attempts == 0 ? HouseAdSettings.FirstLoadFactor : 1);
        After(seconds, () =>
        {
            bool filled;
            lock (Gate)
            {
                state.Loading = false;
                state.Attempts++;
                filled = state.Attempts > settings.FailLoads && (settings.Fill >= 1 || Random.Shared.NextDouble() < settings.Fill);
            }
            // an interstitial fills only with something worth promoting (asked on the main thread)
            string? promoted = null;
            if (filled && format == "INTER" && Inventory is { } inventory)
            {
                promoted = inventory.Pick(settings);
                filled = promoted != null;
            }
            lock (Gate)
            {
                state.Ready = filled;
                state.Promoted = promoted;
            }
            if (filled) callbacks.RaiseLoaded(unit, Info(unit, format, null, 0));
            else callbacks.RaiseLoadFailed(unit, new AdError(204, "no fill"));
        });
    }

    private static void Show(string unit, string placement, AdCallbacks callbacks, bool rewarded)
    {
        var settings = Settings;
        UnitState? state;
        string? promoted = null;
        lock (Gate)
        {
            Units.TryGetValue(unit, out state);
            if (state is { Ready: true, Showing: false } && !settings.DisplayFails)
            {
                state.Ready = false;
                state.Showing = true;
                promoted = state.Promoted;
                state.Promoted = null;
            }
            else
            {
                state = null;
            }
        }
        // what the ad promotes may have gone stale since its load (finished, or open now)
        if (state != null && promoted != null && Inventory is { } inventory && !inventory.StillWorthShowing(promoted))
        {
            lock (Gate) state.Showing = false;
            var stale = Info(unit, "INTER", placement, 0, promoted);
            OffMain(() => callbacks.RaiseDisplayFailed(unit, new AdError(-24, "the ad's creative is no longer worth showing"), stale));
            return;
        }
        var format = rewarded ? "REWARDED" : "INTER";
        var info = Info(unit, format, placement, settings.Revenue, promoted);
        if (state != null && settings.SilentShow)
        {
            // the ad is taken and nothing more is heard of it
            lock (Gate) state.Showing = false;
            return;
        }
        if (state == null)
        {
            lock (Gate)
                if (Units.TryGetValue(unit, out var known) && settings.DisplayFails) known.Ready = false;
            OffMain(() => callbacks.RaiseDisplayFailed(unit, new AdError(-23, "no ad ready to show"), info));
            return;
        }

        callbacks.RaiseDisplayed(unit, info);
        OffMain(() => callbacks.RaiseRevenuePaid(unit, info));
        var closedOnce = 0;
        void Closed()
        {
            if (Interlocked.Exchange(ref closedOnce, 1) != 0) return;
            lock (Gate) state.Showing = false;
            OffMain(() => callbacks.RaiseHidden(unit, info));
        }
        void Reward() => OffMain(() => callbacks.RaiseRewardReceived(unit, info));

        if (Presenter is { } presenter)
        {
            try
            {
                if (rewarded) presenter.ShowRewarded(info, Reward, Closed);
                else presenter.ShowInterstitial(info, () => callbacks.RaiseClicked(unit, info), Closed);
            }
            catch (Exception e)
            {
                // an ad that cannot be drawn is closed at once, so the unit does not stay taken
                CrashReporter.Report(e, "[Ads] house ad");
                Closed();
            }
        }
        else
        {
            After(0, () =>
            {
                if (rewarded) Reward();
                Closed();
            });
        }
    }

    // ---------------------------------------------------------------- banner

    public static void CreateBanner(string unit)
    {
        BannerCreated = true;
        lock (Gate) UnitOf(unit, "BANNER");
    }

    public static void SetBannerBackgroundColor(string unit, string color)
    {
    }

    public static void ShowBanner(string unit)
    {
        if (!BannerCreated || BannerVisible) return;
        BannerVisible = true;
        Presenter?.SetBannerVisible(true, BannerHeightDp);
        var info = Info(unit, "BANNER", "banner", Settings.Revenue);
        OffMain(() => Banner.RaiseRevenuePaid(unit, info));
    }

    public static void HideBanner(string unit)
    {
        if (!BannerVisible) return;
        BannerVisible = false;
        Presenter?.SetBannerVisible(false, BannerHeightDp);
    }

    /// <summary>The banner's height in density-independent units for a width (-1: the screen's).</summary>
    public static float GetAdaptiveBannerHeight(float width) => BannerHeightDp;

    // ---------------------------------------------------------------- plumbing

    private static AdInfo Info(string unit, string format, string? placement, double revenue, string? promoted = null) =>
        new(unit, format, NetworkName, placement == null ? null : "house_" + placement, placement,
            placement == null ? null : "house-" + Interlocked.Increment(ref _creative).ToString(CultureInfo.InvariantCulture),
            revenue, promoted);

    private static void OffMain(Action action)
    {
        if (CallbacksOffMainThread) ThreadPool.QueueUserWorkItem(_ => Guarded(action));
        else Guarded(action);
    }

    private static void Guarded(Action action)
    {
        try { action(); }
        catch (Exception e) { CrashReporter.Report(e, "[Ads] callback"); }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of frame time (0: the next frame).</summary>
    private static void After(double seconds, Action action)
    {
        lock (Gate)
        {
            var world = EngineLoop.Current;
            if (_hookedWorld != world)
            {
                if (_hookedWorld != null && _hook != null) _hookedWorld.RemoveFrameHook(FramePhase.Animate, _hook);
                Timers.Clear();
                _hook = RunTimers;
                world.AddFrameHook(FramePhase.Animate, _hook);
                _hookedWorld = world;
            }
            // a due time strictly later than now, so nothing runs within the frame that asked for it
            Timers.Add((Time.UnscaledTime + Math.Max(seconds, 1e-6), action));
        }
    }

    private static void RunTimers()
    {
        List<Action> due;
        lock (Gate)
        {
            var now = Time.UnscaledTime;
            due = Timers.Where(t => t.Due <= now).Select(t => t.Action).ToList();
            Timers.RemoveAll(t => t.Due <= now);
        }
        foreach (var action in due) Guarded(action);
    }

    private static string DefaultSetting(string key)
    {
        try { return RemoteConfigService.DefaultInstance.GetString(key); }
        catch (Exception e) when (e is IOException or InvalidOperationException) { return ""; }
    }

    private static void Reset()
    {
        lock (Gate)
        {
            Units.Clear();
            Timers.Clear();
            if (_hookedWorld != null && _hook != null) _hookedWorld.RemoveFrameHook(FramePhase.Animate, _hook);
            _hookedWorld = null;
            _hook = null;
        }
        ConsentState = ConsentDialogState.DoesNotApply;
        IsInitialized = HasUserConsent = IsAgeRestrictedUser = IsDoNotSell = false;
        BannerCreated = BannerVisible = false;
        DataProcessingOptions = null;
        SdkKey = null;
        Interstitial = new AdCallbacks();
        Rewarded = new AdCallbacks();
        Banner = new AdCallbacks();
        Presenter = null;
        Inventory = null;
        ConsentPresenter = null;
        SettingReader = DefaultSetting;
        CallbacksOffMainThread = true;
    }

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    internal static void ResetForTests() => Reset();

    private sealed class UnitState(string format)
    {
        public string Format { get; } = format;
        public bool Loading { get; set; }
        public bool Ready { get; set; }
        public bool Showing { get; set; }
        public int Attempts { get; set; }
        public string? Promoted { get; set; }
    }
}
