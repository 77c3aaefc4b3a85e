/*
 * Checks which answer a rewarded video request gets, and how long after the deciding moment it
 * arrives. Boot prepares an AdService on the scripted SDK, Ask records each answer with its game
 * time, and the tests raise SDK events to play out a situation. That moment is the request itself
 * when no ad can show, and the closing or failing event when one does. The host must be stepped
 * for the delayed answers to arrive.
 */
using System.Globalization;
using Parade.Game.Ads;
using Parade.Game.Framework;
using Parade.Game.Sdk;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

public sealed class RewardedVideoTests : IDisposable
{
    public enum Situation { NotInitialized, NoAdReady, RewardThenClose, CloseWithoutReward, DisplayFails }

    /// <summary>
    /// The allowance for lateness: a timer that is due between two frames fires on the later one.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    private readonly TestWorld t = new();
    private readonly ScriptedAdBackend sdk = ScriptedAdBackend.Install();
    private readonly List<(string Answer, double Time)> answers = new();

    public void Dispose() => t.Dispose();

    private AdService Boot(bool initialized, bool force)
    {
        var service = new AdService { ForceSuccessVideoAd = force };
        service.LoadAdOnBoot();
        if (initialized) sdk.RaiseInitialized();
        return service;
    }

    private void Ask(AdService service) =>
        service.ShowRewardVideoAd(() => answers.Add(("success", t.Time)), () => answers.Add(("failed", t.Time)));

    [Theory]
    [InlineData(Situation.NotInitialized, false, "failed@0.3")]
    [InlineData(Situation.NoAdReady, false, "failed@0.3")]
    [InlineData(Situation.RewardThenClose, false, "success@0.3")]
    [InlineData(Situation.CloseWithoutReward, false, "failed@0.3")]
    [InlineData(Situation.DisplayFails, false, "failed@0.3")]
    [InlineData(Situation.NotInitialized, true, "success@0 failed@0.3")]
    [InlineData(Situation.NoAdReady, true, "success@0 failed@0.3")]
    [InlineData(Situation.RewardThenClose, true, "success@0.3")]
    [InlineData(Situation.CloseWithoutReward, true, "failed@0.3")]
    [InlineData(Situation.DisplayFails, true, "success@0 failed@0.3")]
    public void The_caller_gets_the_answer_of_its_situation(Situation situation, bool force, string expected)
    {
        var service = Boot(situation != Situation.NotInitialized, force);
        sdk.RewardedReady = situation is Situation.RewardThenClose or Situation.CloseWithoutReward or Situation.DisplayFails;
        // The boot sequence never loads the rewarded wrapper; an ad that can be shown was loaded by somebody.
        if (sdk.RewardedReady) service.MAXVideoAdInstace.LoadAd("");

        // Where no ad can show, the delay counts from the request; the block below moves this
        // forward once an ad is on screen.
        double reference = t.Time;
        Ask(service);
        if (sdk.RewardedReady)
        {
            Assert.Equal(1, sdk.Count("ShowRewardedAd"));
            // Twenty frames are about 0.33 s, longer than the 0.3 s answer delay, so an empty list
            // proves that the delay does not start while the ad is showing.
            t.Host.Step(20);
            Assert.Empty(answers);
            reference = t.Time;
            switch (situation)
            {
                case Situation.RewardThenClose:
                    sdk.Events.RaiseRewardedRewardReceived("", new AdReward("coins", 1));
                    sdk.Events.RaiseRewardedHidden("");
                    break;
                case Situation.CloseWithoutReward:
                    sdk.Events.RaiseRewardedHidden("");
                    break;
                default:
                    sdk.Events.RaiseRewardedDisplayFailed("", -23);
                    break;
            }
        }
        // One second of frames, well past 0.3 s, so that a surplus answer would also be recorded
        // and fail the comparison.
        t.Host.Step(60);

        var want = expected.Split(' ').Select(e => e.Split('@')).Select(p => (p[0], double.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        // Compares the whole sequence first, so the loop below can index both lists by the same
        // count.
        Assert.Equal(want.Select(w => w.Item1), answers.Select(a => a.Answer));
        for (int i = 0; i < want.Count; i++)
            Assert.InRange(answers[i].Time - reference, want[i].Item2 - 1e-6, want[i].Item2 + Frame + 1e-6);
    }

    [Fact]
    public void The_answer_never_comes_inside_the_call()
    {
        // Force is off here, because the forced rows above expect a success at 0 s.
        var service = Boot(initialized: true, force: false);
        Ask(service);
        Assert.Empty(answers);
    }

    [Fact]
    public void With_the_boot_sequence_alone_no_rewarded_ad_is_ever_requested()
    {
        var service = Boot(initialized: true, force: false);
        Ask(service);
        t.Host.Step(30);

        Assert.Equal(0, sdk.Count("LoadRewardedAd"));
        Assert.Equal(new[] { "failed" }, answers.Select(a => a.Answer));
    }

    [Fact]
    public void An_answered_request_does_not_answer_again_when_a_later_load_fails()
    {
        var service = Boot(initialized: true, force: false);
        sdk.RewardedReady = true;
        service.MAXVideoAdInstace.LoadAd("");
        Ask(service);
        sdk.Events.RaiseRewardedRewardReceived("", new AdReward("coins", 1));
        sdk.Events.RaiseRewardedHidden("");
        // Half a second covers the 0.3 s delay, so the request has been answered before the late
        // failures are raised.
        t.Host.Step(30);

        // The wrapper still holds the request's failure handler as its load-failure callback.
        sdk.Events.RaiseRewardedLoadFailed("", 204);
        sdk.Events.RaiseRewardedDisplayFailed("", -23);
        t.Host.Step(60);

        Assert.Equal(new[] { "success" }, answers.Select(a => a.Answer));
    }

    [Fact]
    public void Video_ads_can_always_be_asked_for()
    {
        var service = new AdService();
        Assert.True(service.CanShowVideoAd());
        service.LoadAdOnBoot();
        sdk.RaiseInitialized();
        Assert.True(service.CanShowVideoAd());
        // Reads the property from a new instance, so it is the default that is compared with the
        // global flag.
        Assert.True(GlobalAd.IS_FORCE_SUCCESE_VIDEO_AD == new AdService().ForceSuccessVideoAd);
    }
}
