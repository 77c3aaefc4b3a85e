/*
 * Runs AdService against the scripted SDK to pin down what happens when full-screen requests
 * overlap. Boot leaves both kinds of ad ready, Ask sends a request whose outcome is written to the
 * shared answers list under the caller's label, and CloseFirst raises the events that end a
 * successful showing. Because both callers write to one list, its order shows who was answered and
 * when. Answers to an ad that was on screen are checked only after the host has stepped 60 frames.
 */
using Parade.Game.Ads;
using Parade.Game.Sdk;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

/// <summary>A second full-screen request while one is on screen: refused at once, and the first caller keeps its answers.</summary>
public sealed class FullScreenOverlapTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly ScriptedAdBackend sdk = ScriptedAdBackend.Install();
    private readonly List<string> answers = new();

    public void Dispose() => t.Dispose();

    private AdService Boot()
    {
        var service = new AdService();
        service.LoadAdOnBoot();
        sdk.RaiseInitialized();
        sdk.InterstitialReady = true;
        sdk.RewardedReady = true;
        // Booting does not load the rewarded wrapper, so it is loaded by hand; otherwise the
        // rewarded cases would have no loaded ad to show.
        service.MAXVideoAdInstace.LoadAd("");
        return service;
    }

    private void Ask(AdService service, string kind, string who)
    {
        if (kind == "interstitial") service.ShowFullScreenAd(() => answers.Add(who + " success"), () => answers.Add(who + " failed"));
        else service.ShowRewardVideoAd(() => answers.Add(who + " success"), () => answers.Add(who + " failed"));
    }

    private void CloseFirst(string kind)
    {
        if (kind == "interstitial") sdk.Events.RaiseInterstitialHidden("");
        else
        {
            // The reward must come before the close: a rewarded ad that is hidden without one is
            // answered with a failure, and "first success" would not appear.
            sdk.Events.RaiseRewardedRewardReceived("", new AdReward("coins", 1));
            sdk.Events.RaiseRewardedHidden("");
        }
    }

    [Theory]
    [InlineData("interstitial", "interstitial")]
    [InlineData("interstitial", "rewarded")]
    [InlineData("rewarded", "rewarded")]
    [InlineData("rewarded", "interstitial")]
    public void A_request_while_a_full_screen_ad_shows_fails_at_once_and_the_first_caller_keeps_its_answer(string first, string second)
    {
        var service = Boot();
        Ask(service, first, "first");
        Assert.True(service.IsShowingFullScreenAd);
        // Both kinds are summed, so a second ad of the other kind would also change the total.
        int shows = sdk.Count("ShowInterstitial") + sdk.Count("ShowRewardedAd");

        Ask(service, second, "second");
        Assert.Equal(new[] { "second failed" }, answers);   // inside the call, no timer
        Assert.Equal(shows, sdk.Count("ShowInterstitial") + sdk.Count("ShowRewardedAd"));

        CloseFirst(first);
        t.Host.Step(60);
        Assert.Equal(new[] { "second failed", "first success" }, answers);   // the first viewer keeps the reward
        Assert.False(service.IsShowingFullScreenAd);

        // Once it closed, the next request is shown again.
        Ask(service, second, "third");
        Assert.True(service.IsShowingFullScreenAd);
        Assert.Equal(shows + 1, sdk.Count("ShowInterstitial") + sdk.Count("ShowRewardedAd"));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void A_display_failure_ends_the_showing_so_later_requests_are_not_refused(string kind)
    {
        var service = Boot();
        Ask(service, kind, "first");
        if (kind == "interstitial") sdk.Events.RaiseInterstitialDisplayFailed("", -23);
        else sdk.Events.RaiseRewardedDisplayFailed("", -23);
        // An answer may come from a delayed timer, so the frames have to run before the list is
        // compared.
        t.Host.Step(60);
        Assert.Equal(new[] { "first failed" }, answers);
        Assert.False(service.IsShowingFullScreenAd);
    }
}
