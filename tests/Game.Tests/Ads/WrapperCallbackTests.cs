/*
 * Tests the ad wrappers directly, without AdService, for the order and number of their callbacks.
 * Each test loads a wrapper, sets callbacks and raises SDK events by hand. Where order matters,
 * the callbacks call sdk.Mark, which puts them in the same record as the SDK calls, so one list
 * comparison covers both. The first entry in such a list is often the wrapper's own initial load.
 */
using Parade.Engine;
using Parade.Game.Ads;
using Parade.Game.Sdk;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

public sealed class WrapperCallbackTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly ScriptedAdBackend sdk = ScriptedAdBackend.Install();

    public void Dispose() => t.Dispose();

    [Fact]
    public void One_shot_load_callbacks_fire_once_and_only_for_loads_after_they_were_set()
    {
        var ad = new MAXInterstitialAd();
        ad.LoadAd("inter");
        // Raised before OnLoaded is set, so this load must not be counted later.
        sdk.Events.RaiseInterstitialLoaded("inter");
        int loaded = 0, failed = 0;
        ad.OnLoaded = () => loaded++;
        ad.OnFailedToLoad = () => failed++;

        // Each event is raised twice: the first firing clears its callback, and the second finds
        // nothing to call. That leaves one of each and both properties null.
        sdk.Events.RaiseInterstitialLoadFailed("inter", 204);
        sdk.Events.RaiseInterstitialLoadFailed("inter", 204);
        sdk.Events.RaiseInterstitialLoaded("inter");
        sdk.Events.RaiseInterstitialLoaded("inter");

        Assert.Equal((1, 1), (loaded, failed));
        Assert.Null(ad.OnLoaded);
        Assert.Null(ad.OnFailedToLoad);
    }

    [Fact]
    public void A_closed_interstitial_loads_again_before_telling_its_caller_at_every_close()
    {
        var ad = new MAXInterstitialAd();
        ad.LoadAd("inter");
        ad.OnClosed = () => sdk.Mark("OnClosed");

        sdk.Events.RaiseInterstitialHidden("inter");
        sdk.Events.RaiseInterstitialHidden("inter");

        // The first load is the LoadAd above. Each close then adds a load followed by OnClosed,
        // and since the callback appears twice it is kept after firing, unlike the one-shot load
        // callbacks.
        Assert.Equal(new[] { "LoadInterstitial", "LoadInterstitial", "OnClosed", "LoadInterstitial", "OnClosed" }, sdk.Names);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_display_loads_again_then_fires_the_failure_once(bool rewarded)
    {
        // Typed as the base class, so the checks below are shared by both wrappers.
        OrvAbstractAd ad;
        Action raise;
        string load;
        if (rewarded)
        {
            var video = new MAXVideoAd();
            video.LoadAd("video");
            (ad, load, raise) = (video, "LoadRewardedAd", () => sdk.Events.RaiseRewardedDisplayFailed("video", -23));
        }
        else
        {
            var inter = new MAXInterstitialAd();
            inter.LoadAd("inter");
            (ad, load, raise) = (inter, "LoadInterstitial", () => sdk.Events.RaiseInterstitialDisplayFailed("inter", -23));
        }
        ad.OnFailed = () => sdk.Mark("OnFailed");

        raise();
        raise();

        // The initial load comes first, then load and OnFailed for the first failure. The second
        // failure adds only a load, because OnFailed was cleared when it fired.
        Assert.Equal(new[] { load, load, "OnFailed", load }, sdk.Names);
        Assert.Null(ad.OnFailed);
    }

    [Fact]
    public void The_interstitial_shows_only_when_ready_and_always_answers_true()
    {
        var ad = new MAXInterstitialAd();
        ad.LoadAd("inter");
        int willShow = 0;
        ad.WillShow = () => willShow++;

        // True does not mean that an ad appeared: nothing is ready yet, and the next line finds no
        // show call.
        Assert.True(ad.Show());
        Assert.Equal(0, sdk.Count("ShowInterstitial"));
        Assert.Equal(new[] { "ShowStart" }, t.Log.Messages(LogLevel.Info));

        sdk.InterstitialReady = true;
        Assert.True(ad.Show());
        Assert.Equal(1, sdk.Count("ShowInterstitial"));
        // The log accumulates over both calls. The first gave only "ShowStart"; the second adds
        // "ShowStart" and, as an ad is ready, "IsInterstitialReady".
        Assert.Equal(new[] { "ShowStart", "ShowStart", "IsInterstitialReady" }, t.Log.Messages(LogLevel.Info));
        // WillShow also fired for the call that showed nothing.
        Assert.Equal(2, willShow);
        // Stays false even after a real show, so it cannot tell whether an interstitial is on
        // screen; the rewarded wrapper below does set it.
        Assert.False(ad.IsShow);
    }

    [Theory]
    [InlineData(false, new[] { "OnVideoAdClosed", "LoadRewardedAd" })]
    [InlineData(true, new[] { "OnVideoAdSucceeded", "OnVideoAdClosed", "LoadRewardedAd" })]
    public void A_rewarded_ad_reports_reward_and_close_as_separate_events(bool rewardGranted, string[] expectedAfterShow)
    {
        var ad = new MAXVideoAd();
        ad.LoadAd("video");
        ad.OnVideoAdSucceeded = () => sdk.Mark("OnVideoAdSucceeded");
        ad.OnVideoAdClosed = () => sdk.Mark("OnVideoAdClosed");

        // Unlike the interstitial, the rewarded wrapper returns false when no ad is ready.
        Assert.False(ad.Show());
        sdk.RewardedReady = true;
        Assert.True(ad.Show());
        Assert.True(ad.IsShow);
        // Marks the end of the load and show entries, so that Skip leaves only what the events
        // below cause.
        int before = sdk.Calls.Count;

        if (rewardGranted) sdk.Events.RaiseRewardedRewardReceived("video", new AdReward("coins", 1));
        sdk.Events.RaiseRewardedHidden("video");

        Assert.False(ad.IsShow);
        // The next load comes after OnVideoAdClosed here, the reverse of the interstitial, which
        // loads before OnClosed.
        Assert.Equal(expectedAfterShow, sdk.Names.Skip(before));
    }

    [Fact]
    public void Banners_create_show_and_hide_their_view_by_identifier()
    {
        var banner = new MAXBannerAd();
        var rectangle = new MAXRectangleBannerAd();
        int willShow = 0;
        banner.WillShow = () => willShow++;

        // Loading is what creates the view, so it has to come before Show and Hide; the position
        // ends up in the recorded text.
        banner.LoadAd("b1", BannerPosition.BottomCenter);
        Assert.True(banner.Show());
        Assert.True(banner.IsShow);
        banner.Hide();
        rectangle.LoadAd("r1", AdViewPosition.TopLeft);
        rectangle.Show();
        rectangle.Hide();

        Assert.False(banner.IsShow);
        Assert.Equal(1, willShow);
        Assert.Equal(new[] { "CreateBanner:b1:BottomCenter", "ShowBanner:b1", "HideBanner:b1", "CreateRectangleBanner:r1:TopLeft", "ShowRectangleBanner:r1", "HideRectangleBanner:r1" }, sdk.Names);
    }
}
