/*
 * Drives one rewarded ad unit through the mediation SDK and passes its events on as callbacks.
 * LoadAd stores the unit id, subscribes the handlers and requests the first ad. After that, a
 * close or a display failure reloads at once and a failed load reloads after a growing delay. The
 * reward and the close arrive as separate events and fire separate callbacks.
 */
using Parade.Game.Sdk;
using R3;

namespace Parade.Game.Ads;

/// <summary>The rewarded video: keeps itself loaded, loading again after every close and display failure.</summary>
public sealed class MAXVideoAd : OrvAbstractAd
{
    private int retryAttempt;

    private string LogTag => "[MAXVideoAd][" + AdUnitId + "] ";

    internal int RetryAttempt => retryAttempt;

    public void LoadAd(string adUnitId)
    {
        AdUnitId = adUnitId;
        DisposeAd();
        AdMediationCallbacks.Rewarded.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        AdMediationCallbacks.Rewarded.OnAdLoadFailedEvent += OnRewardedAdFailedEvent;
        AdMediationCallbacks.Rewarded.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        AdMediationCallbacks.Rewarded.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        AdMediationCallbacks.Rewarded.OnAdClickedEvent += OnRewardedAdClickedEvent;
        AdMediationCallbacks.Rewarded.OnAdHiddenEvent += OnRewardedAdDismissedEvent;
        AdMediationCallbacks.Rewarded.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    private void LoadRewardedAd() => AdMediationSdk.LoadRewardedAd(AdUnitId);

    /// <summary>Shows the rewarded ad when one is loaded; false when none is.</summary>
    public override bool Show()
    {
        Fire(WillShow);
        // WillShow has run by this point, so a caller that gets false has still had that callback.
        if (!AdMediationSdk.IsRewardedAdReady(AdUnitId)) return false;
        AdMediationSdk.ShowRewardedAd(AdUnitId);
        IsShow = true;
        return true;
    }

    public override void Hide() { }

    public override void DisposeAd() { }

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
        FireOnLoaded();
        retryAttempt = 0;
    }

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        // Raised first, so the exponent starts at 1: failures one, two and three wait 2, 4 and 8
        // s.
        retryAttempt++;
        double delay = LoadBackoff.DelaySeconds(retryAttempt);
        Observable.Timer(TimeSpan.FromSeconds(delay)).Take(1).Subscribe(this, static (_, self) => self.LoadRewardedAd());
        FireOnFailedToLoad();
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        LoadRewardedAd();
        FireOnFailed();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId) { }

    private void OnRewardedAdClickedEvent(string adUnitId) { }

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        // Cleared before the callback, so a close handler that reads IsShow sees false.
        IsShow = false;
        Fire(OnVideoAdClosed);
        LoadRewardedAd();
    }

    /// <summary>
    /// Only reports the reward. A RewardedVideoRequest merely records it here and answers its
    /// caller 0.3 s after the close.
    /// </summary>
    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward) => Fire(OnVideoAdSucceeded);
}
