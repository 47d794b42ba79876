/*
 * Runs one rewarded ad at a time, from load to close. Initialize hooks the service's events and
 * starts the first load; it must come before ShowRewarded, which relies on those events. A show
 * stores the caller's callbacks: the reward event takes one, and Hidden, DisplayFailed or the
 * ShowAnswer timeout ends the show through Finish. Every Hidden or DisplayFailed also starts the
 * next load.
 */
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;
using Zelvora.Platform.Ads;

/// <summary>The rewarded unit: loads and reloads its ad and keeps the reward and close callbacks of the ad on screen.</summary>
public class AdsRewardedService
{
    private readonly string adUnitId;
    private int retryAttempt;
    private Action? closeCallback;
    private Action? rewardCallback;
    private bool _showing;
    private int _request;
    private bool _answered;
    /// <summary>
    /// Shows ended by the timeout whose Hidden or DisplayFailed may still arrive; OnClosed swallows
    /// that many.
    /// </summary>
    private int _staleAnswers;

    public AdsRewardedService(string unitId) => adUnitId = unitId;

    public string AdUnitId => adUnitId;

    public int RetryAttempt => retryAttempt;

    public bool IsShowing => _showing;

    public void Initialize()
    {
        AdSdk.Rewarded.Loaded += (_, _) => retryAttempt = 0;
        AdSdk.Rewarded.Displayed += (_, _) => _answered = true;
        AdSdk.Rewarded.LoadFailed += (_, error) => OnLoadFailed(error);
        AdSdk.Rewarded.Hidden += (_, _) => OnClosed(null);
        AdSdk.Rewarded.DisplayFailed += (_, error, _) => OnClosed(error);
        AdSdk.Rewarded.RewardReceived += (_, _) => MainThread.Post(OnReward);
        Korvane.InternetManager.OnInternetConnected += LoadRewardedAd;
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => AdSdk.LoadRewardedAd(adUnitId);

    /// <summary>
    /// Shows the rewarded ad; without a ready ad (or while one is on screen) <paramref name="close"/>
    /// runs at once and the reward never comes. Answers whether an ad went up.
    /// </summary>
    public bool ShowRewarded(string placement, Action? reward, Action? close)
    {
        if (_showing || !AdSdk.IsRewardedAdReady(adUnitId))
        {
            AdCallbackGuard.Run(close, "rewarded close");
            return false;
        }
        rewardCallback = reward;
        closeCallback = close;
        _showing = true;
        _answered = false;
        // Ties the timeout to this show: once request 4 starts, the condition captured for request
        // 3 is false.
        var request = ++_request;
        AdSdk.ShowRewardedAd(adUnitId, placement);
        ShowAnswer.Await(() => request == _request && _showing && !_answered, () =>
        {
            Log.Warning($"[AdsManager] no answer to the rewarded ad at {placement} in {ShowAnswer.Seconds} s; closed");
            _staleAnswers++;
            rewardCallback = null;
            Finish();
        });
        return true;
    }

    private void OnLoadFailed(AdError error)
    {
        retryAttempt++;
        // The wait doubles up to a cap: 2 s after the first failure, 4 s after the second, 64 s
        // from the sixth on. A successful load resets the count.
        var delay = Math.Pow(2, Math.Min(6, retryAttempt));
        Log.Info($"[AdsManager] rewarded load failed ({error.Message}), again in {delay} s");
        AdsRetry.After(delay, "LoadRewardedAd", LoadRewardedAd);
    }

    private void OnReward()
    {
        var callback = rewardCallback;
        // Cleared before the call, so a repeated reward event pays nothing more.
        rewardCallback = null;
        AdCallbackGuard.Run(callback, "rewarded reward");
    }

    private void OnClosed(AdError? error)
    {
        LoadRewardedAd();
        MainThread.Post(() =>
        {
            // With a timed-out show outstanding, a close is taken as the current ad's only if that
            // ad has reported Displayed.
            if (_staleAnswers > 0 && !(_showing && _answered))
            {
                _staleAnswers--;
                return;
            }
            if (error != null) Log.Warning($"[AdsManager] rewarded ad failed to show: {error.Message}");
            Finish();
        });
    }

    private void Finish()
    {
        _showing = false;
        var callback = closeCallback;
        // Cleared before the call, so a callback that shows another ad does not lose the close it
        // stores.
        closeCallback = null;
        AdCallbackGuard.Run(callback, "rewarded close");
    }
}
