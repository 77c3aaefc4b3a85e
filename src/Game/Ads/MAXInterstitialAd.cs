/*
 * Drives one interstitial ad unit through the mediation SDK. LoadAd stores the unit id, subscribes
 * the handlers and starts the first load; from then on the SDK's events run the cycle. A failed
 * load is retried after a growing delay, while a close or a display failure loads again at once.
 * The load handlers share retryAttempt, which sets that delay.
 */
using Parade.Engine;
using Parade.Game.Sdk;
using R3;

namespace Parade.Game.Ads;

/// <summary>The interstitial: keeps itself loaded, loading again after every close and display failure.</summary>
public sealed class MAXInterstitialAd : OrvAbstractAd
{
    private int retryAttempt;
    // Made once: the SDK's start-up, which subscribes them, arrives during play, where frames allocate nothing.
    private readonly Action<string> onLoaded;
    private readonly Action<string, int> onLoadFailed;
    private readonly Action<string, int> onDisplayFailed;
    private readonly Action<string> onHidden;

    public MAXInterstitialAd()
    {
        onLoaded = OnInterstitialLoadedEvent;
        onLoadFailed = OnInterstitialFailedEvent;
        onDisplayFailed = InterstitialFailedToDisplayEvent;
        onHidden = OnInterstitialDismissedEvent;
    }

    private string LogTag => "[MAXInterstitialAd][" + AdUnitId + "] ";

    internal int RetryAttempt => retryAttempt;

    /// <summary>Whether the SDK holds a loaded interstitial for this wrapper now.</summary>
    internal bool IsReady => AdMediationSdk.IsInterstitialReady(AdUnitId);

    public void LoadAd(string adUnitId)
    {
        AdUnitId = adUnitId;
        DisposeAd();
        AdMediationCallbacks.Interstitial.OnAdLoadedEvent += onLoaded;
        AdMediationCallbacks.Interstitial.OnAdLoadFailedEvent += onLoadFailed;
        AdMediationCallbacks.Interstitial.OnAdDisplayFailedEvent += onDisplayFailed;
        AdMediationCallbacks.Interstitial.OnAdHiddenEvent += onHidden;
        LoadInterstitial();
    }

    private void LoadInterstitial() => AdMediationSdk.LoadInterstitial(AdUnitId);

    /// <summary>Shows the interstitial when one is loaded; true either way.</summary>
    public override bool Show()
    {
        World.Current.Logger.Info("ShowStart");
        Fire(WillShow);
        if (AdMediationSdk.IsInterstitialReady(AdUnitId))
        {
            World.Current.Logger.Info("IsInterstitialReady");
            AdMediationSdk.ShowInterstitial(AdUnitId);
        }
        return true;
    }

    public override void Hide() => DisposeAd();

    public override void DisposeAd() { }

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        FireOnLoaded();
        // A successful load ends the streak, so the next failure waits 2 s again.
        retryAttempt = 0;
    }

    private void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        // Counted before the delay is computed: the first failure waits 2 s, the third 8 s, the
        // sixth and later 64 s.
        retryAttempt++;
        double delay = LoadBackoff.DelaySeconds(retryAttempt);
        // The wrapper travels as the subscription's state, so the static lambda captures nothing.
        Observable.Timer(TimeSpan.FromSeconds(delay)).Take(1).Subscribe(this, static (_, self) => self.LoadInterstitial());
        FireOnFailedToLoad();
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        LoadInterstitial();
        FireOnFailed();
    }

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        DisposeAd();
        // Requested before OnClosed runs, so a handler finds the next load already asked for.
        LoadInterstitial();
        Fire(OnClosed);
    }
}
