/*
 * Measures the ad layer's delays in game time, by stepping a headless world frame by frame. One
 * test wraps the simulator in a TimedBackend to note when loads are requested, and pairs those
 * times with the failure events. The other plays a rewarded ad, closes it by a click and times the
 * service's answer from the hidden event. Both accept a wait that is at least the full delay and
 * less than one frame longer.
 */
using Parade.Engine;
using Parade.Game.Ads;
using Parade.Game.Sdk;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

/// <summary>
/// The ad layer's waits with the real wrappers, service and desktop simulator: every SDK event is
/// raised by the simulator inside a frame, as in the window, and each wait is counted from the
/// clock reading of the frame that raised it.
/// </summary>
public sealed class AdTimingTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_load_retry_waits_its_whole_delay_after_the_failure(bool rewarded)
    {
        // With a failure rate of 1 every load fails, so the retries go on for as long as the test
        // needs. The 0.1 s delay separates each load from its failure.
        var sim = new DesktopAdSimulator(AdSimulatorSettings.Default with { Delay = 0.1f, LoadFailRate = 1f });
        var sdk = new TimedBackend(sim, t.World);
        AdMediationSdk.Install(sdk);
        var failures = new List<double>();
        string loadCall;
        if (rewarded)
        {
            new MAXVideoAd().LoadAd("video");
            // Attaching after the load call misses nothing, because the simulator reports the
            // failure in a later frame.
            AdMediationCallbacks.Rewarded.OnAdLoadFailedEvent += (_, _) => failures.Add(t.Time);
            loadCall = "LoadRewardedAd";
        }
        else
        {
            new MAXInterstitialAd().LoadAd("inter");
            AdMediationCallbacks.Interstitial.OnAdLoadFailedEvent += (_, _) => failures.Add(t.Time);
            loadCall = "LoadInterstitial";
        }

        // Failures 1 to 7 wait 2, 4, 8, 16, 32, 64 and 64 s.
        Assert.True(t.Host.StepUntil(() => sdk.Loads(loadCall).Count >= 8, 20000));

        var loads = sdk.Loads(loadCall);
        for (int i = 0; i < 7; i++)
        {
            // The exponent stops at 6: retry 1 waits 2 s, retry 6 waits 64 s and retry 7 also 64
            // s.
            double expected = Math.Pow(2, Math.Min(6, i + 1));
            // Load i + 1 is the retry caused by failure i, since load 0 was the direct call.
            double waited = loads[i + 1] - failures[i];
            // The small margins absorb rounding. Below, a wait that is exact but for rounding
            // still passes; above, one that is a whole frame too long still fails.
            Assert.True(waited >= expected - 1e-9 && waited < expected + Frame - 1e-9,
                $"retry {i + 1} came {waited:0.000} s after its failure, expected {expected} s");
        }
    }

    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "failed")]
    public void The_rewarded_answer_comes_a_whole_0_3_s_after_the_close(bool watchToTheEnd, string expected)
    {
        var sim = new DesktopAdSimulator(AdSimulatorSettings.Default with { Delay = 0.1f, RewardedSeconds = 0.5f });
        AdMediationSdk.Install(sim);
        var service = new AdService();
        service.LoadAdOnBoot();
        // The boot loads only the interstitial, so the rewarded ad has to be loaded here.
        service.MAXVideoAdInstace.LoadAd("video");
        Assert.True(t.Host.StepUntil(() => service.IsMaxInitialized && AdMediationSdk.IsRewardedAdReady("video"), 120));

        // If no close were reported, this start value would make the measured wait longer than a
        // second and fail the last check.
        double closedAt = -1;
        AdMediationCallbacks.Rewarded.OnAdHiddenEvent += _ => closedAt = t.Time;
        var answers = new List<(string, double)>();
        service.ShowRewardVideoAd(() => answers.Add(("success", t.Time)), () => answers.Add(("failed", t.Time)));
        t.Host.Step();
        Assert.True(sim.IsShowingFullScreenAd);
        // The countdown is 0.5 s: 40 frames are about 0.67 s and pass it, while 5 frames are about
        // 0.08 s and do not.
        t.Host.Step(watchToTheEnd ? 40 : 5);

        // The card's close button, clicked as in the window: the simulator reports the close in a later frame's update.
        var close = t.World.FindObject("AdSimulator")!.FindChild("AdCanvas/HouseAd/Card/CloseButton")!;
        t.Host.Click(close.GetComponent<Parade.Engine.UiRect>()!.ComputeScreenRect().Center);
        Assert.True(t.Host.StepUntil(() => answers.Count > 0, 60));

        var (answer, at) = Assert.Single(answers);
        Assert.Equal(expected, answer);
        double waited = at - closedAt;
        // The bounds hold for both outcomes, so a failure is delayed just as a success is.
        Assert.True(waited >= 0.3 - 1e-9 && waited < 0.3 + Frame - 1e-9, $"answered {waited:0.000} s after the close");
    }

    /// <summary>Passes every call to the simulator and notes the game time of each load.</summary>
    private sealed class TimedBackend : IAdMediationBackend
    {
        private readonly IAdMediationBackend inner;
        private readonly World world;
        private readonly List<(string Call, double Time)> calls = new();

        public TimedBackend(IAdMediationBackend inner, World world)
        {
            this.inner = inner;
            this.world = world;
        }

        /// <summary>
        /// Gives the times in call order, which the retry test relies on to match loads with
        /// failures.
        /// </summary>
        public List<double> Loads(string call) => calls.Where(c => c.Call == call).Select(c => c.Time).ToList();

        /// <summary>
        /// The simulator gets the real event object and raises into it directly, so this wrapper
        /// sees calls but no events.
        /// </summary>
        public void Attach(AdMediationEvents events) => inner.Attach(events);
        public bool IsInitialized => inner.IsInitialized;
        public void SetSdkKey(string sdkKey) => inner.SetSdkKey(sdkKey);
        public void InitializeSdk() => inner.InitializeSdk();
        public void SetHasUserConsent(bool hasUserConsent) => inner.SetHasUserConsent(hasUserConsent);
        public void SetIsAgeRestrictedUser(bool isAgeRestrictedUser) => inner.SetIsAgeRestrictedUser(isAgeRestrictedUser);
        public void CreateBanner(string adUnitId, BannerPosition position) => inner.CreateBanner(adUnitId, position);
        public void ShowBanner(string adUnitId) => inner.ShowBanner(adUnitId);
        public void HideBanner(string adUnitId) => inner.HideBanner(adUnitId);
        public void DestroyBanner(string adUnitId) => inner.DestroyBanner(adUnitId);
        public void CreateRectangleBanner(string adUnitId, AdViewPosition position) => inner.CreateRectangleBanner(adUnitId, position);
        public void ShowRectangleBanner(string adUnitId) => inner.ShowRectangleBanner(adUnitId);
        public void HideRectangleBanner(string adUnitId) => inner.HideRectangleBanner(adUnitId);
        public void DestroyRectangleBanner(string adUnitId) => inner.DestroyRectangleBanner(adUnitId);

        public void LoadInterstitial(string adUnitId)
        {
            // The time is noted before the call is passed on, so it is that of the request
            // whatever the simulator then does.
            calls.Add(("LoadInterstitial", world.Clock.TimeAsDouble));
            inner.LoadInterstitial(adUnitId);
        }

        public bool IsInterstitialReady(string adUnitId) => inner.IsInterstitialReady(adUnitId);
        public void ShowInterstitial(string adUnitId) => inner.ShowInterstitial(adUnitId);

        public void LoadRewardedAd(string adUnitId)
        {
            calls.Add(("LoadRewardedAd", world.Clock.TimeAsDouble));
            inner.LoadRewardedAd(adUnitId);
        }

        public bool IsRewardedAdReady(string adUnitId) => inner.IsRewardedAdReady(adUnitId);
        public void ShowRewardedAd(string adUnitId) => inner.ShowRewardedAd(adUnitId);
    }
}
