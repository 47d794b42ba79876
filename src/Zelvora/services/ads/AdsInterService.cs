using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;
using Zelvora.Platform.Ads;

/// <summary>
/// The interstitial unit: loads and reloads its ad, paces shows by the time since the last close
/// (one time for every placement) and keeps the close callback of the ad on screen.
/// </summary>
public class AdsInterService
{
    private readonly string adUnitId;
    private int retryAttempt;
    private Action? closeCallback;
    private readonly Dictionary<string, DateTime> lastInterTime = new() { [""] = DateTime.MinValue };
    private int interstitialDelay;
    private readonly Dictionary<string, int> customDelay = new(StringComparer.Ordinal);
    private bool _showing;
    private int _request;
    private bool _answered;
    private int _staleAnswers;

    public AdsInterService(string unitId) => adUnitId = unitId;

    /// <summary>Raised after an interstitial closed normally, after the caller's close callback.</summary>
    public event Action OnInterstitialClosed = delegate { };

    public string AdUnitId => adUnitId;

    public int RetryAttempt => retryAttempt;

    /// <summary>An interstitial of this unit is on screen.</summary>
    public bool IsShowing => _showing;

    /// <summary>The local time the last interstitial closed (the minimum before any).</summary>
    public DateTime LastInterTime => lastInterTime[""];

    public int InterstitialDelay
    {
        get => interstitialDelay;
        set => interstitialDelay = value;
    }

    public void SetCustomDelay(string placement, int delay) => customDelay[placement] = delay;

    /// <summary>The delay a placement was given in place of the common one, if any.</summary>
    public int? CustomDelayOf(string placement) => customDelay.TryGetValue(placement, out var delay) ? delay : null;

    public void Initialize()
    {
        AdSdk.Interstitial.Loaded += (_, _) => OnLoaded();
        AdSdk.Interstitial.Displayed += (_, _) => _answered = true;
        AdSdk.Interstitial.LoadFailed += (_, error) => OnLoadFailed(error);
        AdSdk.Interstitial.Hidden += (_, _) => OnHidden();
        AdSdk.Interstitial.DisplayFailed += (_, error, _) => OnDisplayFailed(error);
        Korvane.InternetManager.OnInternetConnected += LoadInterstitial;
        LoadInterstitial();
    }

    public void LoadInterstitial() => AdSdk.LoadInterstitial(adUnitId);

    /// <summary>The SDK has an ad ready and the delay of the placement has passed since the last close.</summary>
    public bool IsReady(string placement)
    {
        if (!AdSdk.IsInterstitialReady(adUnitId))
            return false;
        var name = placement == nameof(InterstitialPlacement.change_of_color) ? nameof(InterstitialPlacement.number_finished) : placement;
        var delay = customDelay.TryGetValue(name, out var custom) ? custom : interstitialDelay;
        var last = lastInterTime[""];
        if (delay < 0)
        {
            Log.Info($"[AdsManager] Inter delay placement={placement} lastInterTime={last} delay={delay}");
            return false;
        }
        var ready = WallClock.Now > AddSeconds(last, delay);
        Log.Info($"[AdsManager] Inter delay placement={placement} lastInterTime={last} delay={delay} readytoshow={ready}");
        return ready;
    }

    /// <summary>
    /// Shows the unit's interstitial: <paramref name="start"/> first, then the ad, and
    /// <paramref name="close"/> once when it has closed or failed. Without a ready ad (or while one
    /// is on screen) both run at once. Answers whether an ad went up.
    /// </summary>
    public bool ShowInterstitial(string placement, Action? start, Action? close)
    {
        if (_showing || !IsReady(placement))
        {
            AdCallbackGuard.Run(start, "interstitial start");
            AdCallbackGuard.Run(close, "interstitial close");
            return false;
        }
        closeCallback = close;
        _showing = true;
        _answered = false;
        var request = ++_request;
        AdCallbackGuard.Run(start, "interstitial start");
        AdSdk.ShowInterstitial(adUnitId, placement);
        ShowAnswer.Await(() => request == _request && _showing && !_answered, () =>
        {
            Log.Warning($"[AdsManager] no answer to the interstitial at {placement} in {ShowAnswer.Seconds} s; closed");
            _staleAnswers++;
            FinishShow();
        });
        return true;
    }

    private void OnLoaded() => retryAttempt = 0;

    private void OnLoadFailed(AdError error)
    {
        retryAttempt++;
        var delay = Math.Pow(2, Math.Min(6, retryAttempt));
        Log.Info($"[AdsManager] interstitial load failed ({error.Message}), again in {delay} s");
        AdsRetry.After(delay, "LoadInterstitial", LoadInterstitial);
    }

    // Hidden and display-failed may come on a service thread: they only ask for a load there.
    private void OnHidden()
    {
        LoadInterstitial();
        MainThread.Post(() =>
        {
            if (TakeStale()) return;
            lastInterTime[""] = WallClock.Now;
            FinishShow();
            try { OnInterstitialClosed(); }
            catch (Exception e) { Zelvora.Engine.Diagnostics.CrashReporter.Report(e, "[AdsManager] OnInterstitialClosed"); }
        });
    }

    private void OnDisplayFailed(AdError error)
    {
        LoadInterstitial();
        MainThread.Post(() =>
        {
            if (TakeStale()) return;
            Log.Warning($"[AdsManager] interstitial failed to show: {error.Message}");
            FinishShow();
        });
    }

    /// <summary>The answer belongs to a show already closed for want of an answer: it is dropped.</summary>
    private bool TakeStale()
    {
        if (_staleAnswers == 0 || _showing && _answered) return false;
        _staleAnswers--;
        return true;
    }

    private void FinishShow()
    {
        _showing = false;
        var callback = closeCallback;
        closeCallback = null;
        AdCallbackGuard.Run(callback, "interstitial close");
    }

    private static DateTime AddSeconds(DateTime time, int seconds) =>
        time > DateTime.MaxValue.AddSeconds(-seconds) ? DateTime.MaxValue : time.AddSeconds(seconds);
}
