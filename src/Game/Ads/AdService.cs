using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Sdk;

namespace Parade.Game.Ads;

/// <summary>
/// The app's one entry to advertising: starts the ad-mediation SDK at boot and offers banners, a
/// rate-gated interstitial and a rewarded video with a single success-or-failure answer.
/// </summary>
public sealed class AdService
{
    internal readonly MAXInterstitialAd MAXInterStitialAdInstance;
    internal readonly MAXBannerAd MAXBannerAdInstance;
    internal readonly MAXRectangleBannerAd MAXRectangleBannerAdInstance;
    internal readonly MAXVideoAd MAXVideoAdInstace;
    public bool CanShowFullScreenDebug;
    public bool IsMaxInitialized;
    /// <summary>
    /// A full-screen ad asked for through this service is on screen (from its show until its close
    /// or failure). The SDK shows one at a time, and the wrappers hold one caller's handlers, so a
    /// request meanwhile is refused: replacing the handlers would cost the first caller its answer.
    /// </summary>
    public bool IsShowingFullScreenAd { get; private set; }

    public AdService()
    {
        MAXInterStitialAdInstance = new MAXInterstitialAd();
        MAXBannerAdInstance = new MAXBannerAd();
        MAXRectangleBannerAdInstance = new MAXRectangleBannerAd();
        MAXVideoAdInstace = new MAXVideoAd();
    }

    /// <summary>The interstitial's rate gate; the configured rate unless a test sets another.</summary>
    internal float InterstitialRate { get; set; } = GlobalAd.SHOW_INTERSTICIAL_RATE;

    /// <summary>Whether a failed rewarded show still reports success; the configured flag unless a test sets another.</summary>
    internal bool ForceSuccessVideoAd { get; set; } = GlobalAd.IS_FORCE_SUCCESE_VIDEO_AD;

    // ---------------- start-up ----------------

    public void LoadAdOnBoot()
    {
        AdMediationCallbacks.OnSdkInitializedEvent += OnSdkInitialized;
        AdMediationSdk.SetSdkKey(GlobalMax.SDK_KEY);
        AdMediationSdk.InitializeSdk();
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        IsMaxInitialized = true;
        AdMediationSdk.SetHasUserConsent(true);
        AdMediationSdk.SetIsAgeRestrictedUser(false);
        MAXInterStitialAdInstance.LoadAd(GlobalMax.INTERSTICIAL_ID);
    }

    // Sound hooks around full-screen ads: the game's sound goes on.
    public void Mute() { }
    public void UnMute() { }

    public void OnAppPause(bool paused) { }

    // ---------------- banners ----------------

    public void ShowBannerTop(Action? failedCB) { }
    public void HideBannerTop() { }

    public void ShowBannerBottom(Action? failedCB) => ShowMAXBannerBottom(failedCB);

    private void ShowMAXBannerBottom(Action? failedCB)
    {
        if (IsMaxInitialized) MAXBannerAdInstance.Show();
    }

    public void HideBannerBottom() => HideMAXBannerBannerBottom();

    private void HideMAXBannerBannerBottom() => MAXBannerAdInstance.Hide();

    public void LoadRectangleBanner() => MAXRectangleBannerAdInstance.LoadAd(GlobalMax.RECTANGLE_ID, AdViewPosition.BottomCenter);

    public void ShowRectangleBanner() => MAXRectangleBannerAdInstance.Show();

    public void HideRectangleBanner()
    {
        MAXRectangleBannerAdInstance.Hide();
        LoadRectangleBanner();
    }

    // ---------------- interstitial ----------------

    /// <summary>
    /// Shows an interstitial when the rate gate lets one through: <paramref name="successCB"/> after
    /// it closes; <paramref name="failedCB"/> when the gate refuses, no interstitial is loaded or it
    /// fails to display.
    /// </summary>
    public void ShowFullScreenAd(Action? successCB, Action? failedCB)
    {
        World.Current.Logger.Info("ShowFullScreenStart");
        if (IsShowingFullScreenAd)
        {
            OrvUtil.SafeCall(failedCB);
            return;
        }
        if (!CanShowFullScreenAd())
        {
            OrvUtil.SafeCall(failedCB);
            return;
        }
        World.Current.Logger.Info("ShowFullScreen2");
        var ad = MAXInterStitialAdInstance;
        ad.WillShow = Mute;
        ad.OnClosed = () =>
        {
            IsShowingFullScreenAd = false;
            UnMute();
            OrvUtil.SafeCall(successCB);
            LoadFullScreenAd(null, null);
        };
        Action onFailed = () =>
        {
            IsShowingFullScreenAd = false;
            UnMute();
            OrvUtil.SafeCall(failedCB);
        };
        ad.OnFailed = onFailed;
        bool ready = ad.IsReady;
        if (ready) IsShowingFullScreenAd = true;
        ad.Show();
        if (ready) return;
        // Nothing was shown, so no display failure will come: answer now.
        ad.OnFailed = null;
        onFailed();
    }

    public void HideFullScreenAd() { }

    private void LoadFullScreenAd(Action? successCB, Action? failedCB) => OrvUtil.SafeCall(successCB);

    /// <summary>The ad layer draws from a stream of its own, so how often ads are offered never moves gameplay draws.</summary>
    public const string RandomStreamName = "ads";

    private bool CanShowFullScreenAd() => PassesRateGate(World.Current.RandomStream(RandomStreamName).Next(1, 100), InterstitialRate);

    /// <summary>The gate for a draw of 1..99: draw / 100 at most the rate (single precision).</summary>
    internal static bool PassesRateGate(int draw, float rate) => draw / 100f <= rate;

    // ---------------- rewarded video ----------------

    public void LoadRewardedVideo() { }

    /// <summary>Shows a rewarded video; one answer 0.3 s after it closes or fails: success when the reward was granted.</summary>
    public void ShowRewardVideoAd(Action? successCB, Action? failedCB)
    {
        // Refused at once: the ad on screen keeps its own caller's handlers and reward.
        if (IsShowingFullScreenAd)
        {
            OrvUtil.SafeCall(failedCB);
            return;
        }
        var request = new RewardedVideoRequest(this, successCB, failedCB, ForceSuccessVideoAd);
        if (ShowMAXVideoAd(request.WillShow, request.Succeeded, request.Failed, request.finishAction)) IsShowingFullScreenAd = !request.IsFinished;
        else request.Failed();
    }

    /// <summary>The rewarded request on screen ended (closed or failed).</summary>
    internal void OnRewardedEnded() => IsShowingFullScreenAd = false;

    private bool ShowMAXVideoAd(Action? willShowCB, Action? successCB, Action? failedCB, Action? onClosedCB)
    {
        if (!IsMaxInitialized) return false;
        var ad = MAXVideoAdInstace;
        ad.WillShow = willShowCB;
        ad.OnVideoAdSucceeded = successCB;
        ad.OnVideoAdClosed = onClosedCB;
        ad.OnFailed = failedCB;
        ad.OnFailedToLoad = failedCB;
        return ad.Show();
    }

    private void LoadIronSourceVideoAd(Action? successCB, Action? failedCB) { }

    private bool ShowIronSourceVideoAd(Action? willShowCB, Action? successCB, Action? failedCB, Action? onClosedCB) => false;

    public void DebugShowIronSourceVideoAd(Action? willShowCB, Action? successCB, Action? failedCB, Action? onClosedCB) { }

    public bool CanShowVideoAd() => true;

    public void EarnVideoAdReward() { }
}
