/*
 * Measures the game time the interstitial and rewarded wrappers let pass between a failed load and
 * the next attempt. Wrapper makes the first load and returns the recorded call name with the
 * events to raise; FailAndTimeRetry then fails that load and steps the host until another one is
 * recorded. The expected waits double from 2 s up to a ceiling of 64 s, and a successful load
 * starts them over.
 */
using Parade.Game.Ads;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

public sealed class LoadBackoffTests : IDisposable
{
    /// <summary>
    /// A coarse frame keeps the long waits cheap: 64 s takes about 1280 steps.
    /// </summary>
    private const float FrameTime = 0.05f;

    private readonly TestWorld t = new(frameTime: FrameTime);
    private readonly ScriptedAdBackend sdk = ScriptedAdBackend.Install();

    public void Dispose() => t.Dispose();

    /// <summary>Either full-screen wrapper, loaded once, with its load call and failure event.</summary>
    private (string LoadCall, Action Fail, Action Succeed) Wrapper(bool rewarded)
    {
        if (rewarded)
        {
            new MAXVideoAd().LoadAd("video");
            return ("LoadRewardedAd", () => sdk.Events.RaiseRewardedLoadFailed("video", 204), () => sdk.Events.RaiseRewardedLoaded("video"));
        }
        new MAXInterstitialAd().LoadAd("inter");
        return ("LoadInterstitial", () => sdk.Events.RaiseInterstitialLoadFailed("inter", 204), () => sdk.Events.RaiseInterstitialLoaded("inter"));
    }

    /// <summary>Fails the current load and returns the game seconds until the wrapper loads again.</summary>
    private double FailAndTimeRetry(string loadCall, Action fail)
    {
        // Taken before the failure is raised, so that whatever load follows counts as the retry.
        int loads = sdk.Count(loadCall);
        double failedAt = t.Time;
        fail();
        Assert.True(t.Host.StepUntil(() => sdk.Count(loadCall) > loads, 2000), "no retry within 100 s");
        return sdk.LastTime(loadCall) - failedAt;
    }

    [Theory]
    [InlineData(false, 1, 2)]
    [InlineData(false, 2, 4)]
    [InlineData(false, 3, 8)]
    [InlineData(false, 4, 16)]
    [InlineData(false, 5, 32)]
    [InlineData(false, 6, 64)]
    [InlineData(false, 7, 64)]
    [InlineData(false, 8, 64)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 3, 8)]
    [InlineData(true, 6, 64)]
    [InlineData(true, 8, 64)]
    public void The_nth_consecutive_failure_waits_its_delay_before_loading_again(bool rewarded, int failures, double expectedSeconds)
    {
        var (loadCall, fail, _) = Wrapper(rewarded);
        Assert.Equal(1, sdk.Count(loadCall));

        double waited = 0;
        // Only the last wait is kept. With three failures the waits are 2, 4 and 8 s, and 8 is the
        // one compared.
        for (int i = 0; i < failures; i++) waited = FailAndTimeRetry(loadCall, fail);

        // A retry can only start on a frame, so it may come up to one frame late; 1e-6 absorbs
        // rounding.
        Assert.InRange(waited, expectedSeconds - 1e-6, expectedSeconds + FrameTime + 1e-6);
        Assert.Equal(failures + 1, sdk.Count(loadCall));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_success_between_failures_starts_the_delays_over(bool rewarded)
    {
        var (loadCall, fail, succeed) = Wrapper(rewarded);
        FailAndTimeRetry(loadCall, fail);
        FailAndTimeRetry(loadCall, fail);
        succeed();

        double waited = FailAndTimeRetry(loadCall, fail);

        // Two failures came before the success, so without a reset this wait would be 8 s.
        Assert.InRange(waited, 2 - 1e-6, 2 + FrameTime + 1e-6);
    }
}
