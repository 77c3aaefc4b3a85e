/*
 * Drives the desktop ad simulator through the static SDK facade and checks the events, state and
 * views it produces. Install puts a simulator in place and turns its callbacks into short strings
 * in the events list, whose order the tests compare. Time passes only when the host is stepped, so
 * a test can tell what happens inside a call from what comes in a later frame. View finds the
 * drawn objects for the banner and click tests.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sdk;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

public sealed class DesktopAdSimulatorTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly List<string> events = new();
    private DesktopAdSimulator sim = null!;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Must run before any SDK call in a test, as it installs the backend and the recorders.
    /// Strings start with "i." for interstitials and "r." for rewarded ads. Displayed and clicked
    /// events are recorded only for rewarded ads, so showing an interstitial leaves the list empty.
    /// </summary>
    private DesktopAdSimulator Install(AdSimulatorSettings settings)
    {
        sim = new DesktopAdSimulator(settings);
        AdMediationSdk.Install(sim);
        AdMediationCallbacks.OnSdkInitializedEvent += _ => events.Add("initialized");
        AdMediationCallbacks.Interstitial.OnAdLoadedEvent += id => events.Add($"i.loaded {id}");
        AdMediationCallbacks.Interstitial.OnAdLoadFailedEvent += (id, code) => events.Add($"i.loadFailed {id} {code}");
        AdMediationCallbacks.Interstitial.OnAdDisplayFailedEvent += (id, code) => events.Add($"i.displayFailed {id} {code}");
        AdMediationCallbacks.Interstitial.OnAdHiddenEvent += id => events.Add($"i.hidden {id}");
        AdMediationCallbacks.Rewarded.OnAdLoadedEvent += id => events.Add($"r.loaded {id}");
        AdMediationCallbacks.Rewarded.OnAdLoadFailedEvent += (id, code) => events.Add($"r.loadFailed {id} {code}");
        AdMediationCallbacks.Rewarded.OnAdDisplayFailedEvent += (id, code) => events.Add($"r.displayFailed {id} {code}");
        AdMediationCallbacks.Rewarded.OnAdDisplayedEvent += id => events.Add($"r.displayed {id}");
        AdMediationCallbacks.Rewarded.OnAdClickedEvent += id => events.Add($"r.clicked {id}");
        AdMediationCallbacks.Rewarded.OnAdHiddenEvent += id => events.Add($"r.hidden {id}");
        AdMediationCallbacks.Rewarded.OnAdReceivedRewardEvent += (id, reward) => events.Add($"r.reward {id} {reward.Amount}");
        return sim;
    }

    /// <summary>A view of the simulator's canvas by path, or null while it is not shown.</summary>
    private SceneObject? View(string path)
    {
        var found = t.World.FindObject("AdSimulator")?.FindChild("AdCanvas/" + path);
        // An inactive ancestor also counts as not shown, since the object is then inactive in the
        // hierarchy.
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    /// <summary>
    /// Short times keep the tests brief; the step lengths used below (0.6 s, 1 s, 2.2 s) are chosen
    /// around these values and must change with them.
    /// </summary>
    private static AdSimulatorSettings Quick => AdSimulatorSettings.Default with { Delay = 0.5f, InterstitialSeconds = 1f, RewardedSeconds = 2f };

    private void LoadedInterstitial(string id)
    {
        AdMediationSdk.LoadInterstitial(id);
        // 0.6 s is just past the 0.5 s delay. The loaded event is then cleared, so a test sees
        // only what follows.
        t.Host.StepSeconds(0.6f);
        Assert.True(AdMediationSdk.IsInterstitialReady(id));
        events.Clear();
    }

    [Fact]
    public void Initialisation_reports_after_its_game_time_delay_never_inside_the_call()
    {
        Install(Quick);
        t.Host.Step();
        double started = t.Time;
        AdMediationSdk.InitializeSdk();
        Assert.Empty(events);

        Assert.True(t.Host.StepUntil(() => events.Count > 0, 120));
        Assert.Equal(new[] { "initialized" }, events);
        // The event may come up to one frame after the delay, because the simulator acts only on
        // frames; the tiny margins absorb rounding.
        Assert.InRange(t.Time - started, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
        Assert.True(AdMediationSdk.IsInitialized());
    }

    [Theory]
    [InlineData(1f, 0f, "i.loaded a1", true)]
    [InlineData(0f, 0f, "i.loadFailed a1 204", false)]
    [InlineData(1f, 1f, "i.loadFailed a1 -1", false)]
    public void A_load_fills_or_fails_as_the_settings_say(float fill, float loadFail, string expected, bool ready)
    {
        Install(Quick with { FillRate = fill, LoadFailRate = loadFail });
        AdMediationSdk.LoadInterstitial("a1");
        AdMediationSdk.LoadInterstitial("a1");
        Assert.False(AdMediationSdk.IsInterstitialReady("a1"));

        t.Host.StepSeconds(1f);

        // A second load while one is under way answers once.
        Assert.Equal(new[] { expected }, events);
        Assert.Equal(ready, AdMediationSdk.IsInterstitialReady("a1"));
    }

    [Fact]
    public void A_fill_rate_between_draws_from_the_world_random_source()
    {
        Install(Quick with { FillRate = 0.5f, Delay = 0f });
        int filled = 0;
        for (int i = 0; i < 200; i++)
        {
            // A new id for each load keeps an ad that was filled earlier from counting again.
            string id = "unit" + i;
            AdMediationSdk.LoadRewardedAd(id);
            t.Host.Step(2);
            if (AdMediationSdk.IsRewardedAdReady(id)) filled++;
        }
        // About 100 of 200 are expected with a standard deviation near 7, so the range fails only
        // when the rate is clearly wrong.
        Assert.InRange(filled, 60, 140);
    }

    [Fact]
    public void A_shown_interstitial_covers_the_window_until_closed_after_its_countdown()
    {
        Install(Quick);
        LoadedInterstitial("a1");

        AdMediationSdk.ShowInterstitial("a1");
        Assert.True(sim.IsShowingFullScreenAd);
        // Showing uses up the loaded ad, so another load is needed before the next show.
        Assert.False(AdMediationSdk.IsInterstitialReady("a1"));
        // The countdown is 1 s and has only just begun, so this close is ignored.
        sim.CloseShownAd();
        t.Host.Step(5);
        Assert.True(sim.IsShowingFullScreenAd);

        t.Host.StepSeconds(1f);
        sim.CloseShownAd();
        Assert.False(sim.IsShowingFullScreenAd);
        // The ad disappears at once, but its hidden event waits for the next frame.
        Assert.Empty(events);
        t.Host.Step();
        Assert.Equal(new[] { "i.hidden a1" }, events);
    }

    [Theory]
    [InlineData(true, new[] { "r.displayed v1", "r.reward v1 1", "r.hidden v1" })]
    [InlineData(false, new[] { "r.displayed v1", "r.hidden v1" })]
    public void A_rewarded_card_grants_its_reward_only_after_its_countdown(bool waitForReward, string[] expected)
    {
        Install(Quick);
        AdMediationSdk.LoadRewardedAd("v1");
        t.Host.StepSeconds(0.6f);
        events.Clear();

        AdMediationSdk.ShowRewardedAd("v1");
        // The countdown is 2 s, so 2.2 s earns the reward and 1 s does not. Unlike an
        // interstitial, a rewarded ad can be closed early, and the reward comes before the hidden
        // event.
        t.Host.StepSeconds(waitForReward ? 2.2f : 1f);
        sim.CloseShownAd();
        t.Host.Step(2);

        Assert.Equal(expected, events);
    }

    [Theory]
    [InlineData(false, "i.displayFailed a1 -24")]
    [InlineData(true, "i.displayFailed a1 -23")]
    public void A_show_that_cannot_happen_reports_a_display_failure_on_a_later_frame(bool loaded, string expected)
    {
        Install(Quick with { ShowFailRate = 1f });
        // Without a load the show fails with -24 even though the failure rate is 1, so readiness
        // is decided first; a loaded ad then fails with -23.
        if (loaded) LoadedInterstitial("a1");

        AdMediationSdk.ShowInterstitial("a1");
        Assert.Empty(events);
        t.Host.Step();

        Assert.Equal(new[] { expected }, events);
        Assert.False(sim.IsShowingFullScreenAd);
    }

    [Fact]
    public void The_card_close_button_closes_the_ad_through_a_real_click()
    {
        // With no countdown the close button works from the start.
        Install(Quick with { InterstitialSeconds = 0f });
        LoadedInterstitial("a1");
        AdMediationSdk.ShowInterstitial("a1");
        t.Host.Step();

        var close = View("HouseAd/Card/CloseButton");
        Assert.NotNull(close);
        t.Host.Click(close!.GetComponent<UiRect>()!.ComputeScreenRect().Center);
        t.Host.Step();

        Assert.False(sim.IsShowingFullScreenAd);
        Assert.Equal(new[] { "i.hidden a1" }, events);
    }

    [Theory]
    [InlineData(BannerPosition.TopLeft, 0f, 0f)]
    [InlineData(BannerPosition.TopCenter, 0.5f, 0f)]
    [InlineData(BannerPosition.TopRight, 1f, 0f)]
    [InlineData(BannerPosition.Centered, 0.5f, 0.5f)]
    [InlineData(BannerPosition.CenterLeft, 0f, 0.5f)]
    [InlineData(BannerPosition.CenterRight, 1f, 0.5f)]
    [InlineData(BannerPosition.BottomLeft, 0f, 1f)]
    [InlineData(BannerPosition.BottomCenter, 0.5f, 1f)]
    [InlineData(BannerPosition.BottomRight, 1f, 1f)]
    public void Banners_are_drawn_at_their_anchor_of_the_screen(BannerPosition position, float u, float v)
    {
        Install(Quick);
        AdMediationSdk.CreateBanner("b1", position);
        // The cast goes by number, so this test needs both enums to give the same value to the
        // same position.
        AdMediationSdk.CreateRectangleBanner("r1", (AdViewPosition)(int)position);
        AdMediationSdk.ShowBanner("b1");
        AdMediationSdk.ShowRectangleBanner("r1");
        t.Host.Step();

        foreach (var name in new[] { "Banner", "RectangleBanner" })
        {
            var rect = View("Banners/" + name)!.GetComponent<UiRect>()!.ComputeScreenRect();
            // The anchor point of the screen lies on the view's matching point (pixels from the top left).
            var onView = new Vector2(rect.X + u * rect.Width, rect.Y + v * rect.Height);
            // For BottomRight, u and v are 1, so the view's lower right corner must be at (1080,
            // 1920).
            Assert.Equal(u * 1080f, onView.X, 1);
            Assert.Equal(v * 1920f, onView.Y, 1);
        }
    }

    [Theory]
    [InlineData(BannerPosition.TopCenter)]
    [InlineData(BannerPosition.BottomCenter)]
    public void Banners_keep_to_the_safe_area_of_a_screen_with_a_notch(BannerPosition position)
    {
        Install(Quick);
        AdMediationSdk.CreateBanner("b1", position);
        AdMediationSdk.ShowBanner("b1");
        t.Host.Step();
        // The notch comes after the banner was made (a window attached late, or resized).
        Screen.SafeAreaInsets = new SafeAreaInsets(0f, 240f, 0f, 70f);
        t.Host.Step();

        var rect = View("Banners/Banner")!.GetComponent<UiRect>()!.ComputeScreenRect();
        if (position == BannerPosition.TopCenter) Assert.Equal(240f, rect.Y, 1);
        else Assert.Equal(1920f - 70f, rect.YMax, 1);
    }

    [Fact]
    public void Hidden_and_destroyed_banners_are_not_drawn_and_unknown_ones_are_ignored()
    {
        Install(Quick);
        // Showing an unknown id must neither throw nor create a banner.
        AdMediationSdk.ShowBanner("never-created");
        AdMediationSdk.CreateBanner("b1", BannerPosition.BottomCenter);
        t.Host.Step();
        // Creating a banner does not show it; that takes a separate call.
        Assert.False(sim.IsBannerVisible("b1"));

        AdMediationSdk.ShowBanner("b1");
        t.Host.Step();
        Assert.NotNull(View("Banners/Banner"));
        AdMediationSdk.HideBanner("b1");
        t.Host.Step();
        Assert.Null(View("Banners/Banner"));
        AdMediationSdk.DestroyBanner("b1");
        // Unlike hiding, destroying removes the banner itself, and does so without waiting for a
        // frame.
        Assert.False(sim.HasBanner("b1"));
    }

    [Fact]
    public void The_simulator_lives_on_across_scene_loads()
    {
        Install(Quick);
        AdMediationSdk.InitializeSdk();
        // The new scene has no objects of its own, so the event can only come from a simulator
        // that outlives the load.
        t.World.SceneBuilder = (_, _) => Array.Empty<SceneObject>();
        t.World.LoadSceneNow("Empty");
        // Initialisation takes 0.5 s and was still pending when the scene changed; it must finish
        // afterwards, and only once.
        t.Host.StepSeconds(1f);

        Assert.Equal(new[] { "initialized" }, events);
    }
}
