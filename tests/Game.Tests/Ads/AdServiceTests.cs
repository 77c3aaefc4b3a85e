/*
 * Checks AdService against a scripted backend that records the calls it receives and raises events
 * only when a test tells it to. Boot brings the service to its starting state, ShowInterstitial
 * collects the outcomes in the answers list, and each test then compares answers, recorded calls
 * and log messages. Because events are raised by hand, a test can look at the state between a call
 * and its result.
 */
using Parade.Engine;
using Parade.Game.Ads;
using Parade.Game.Framework;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

public sealed class AdServiceTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly ScriptedAdBackend sdk = ScriptedAdBackend.Install();
    private readonly List<string> answers = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Pass false to stop between the initialise call and its event; the test must then raise the
    /// event itself. With true the recorded calls already include those of the boot, so later
    /// checks count from there or by name.
    /// </summary>
    private AdService Boot(bool initialized = true)
    {
        var service = new AdService();
        service.LoadAdOnBoot();
        if (initialized) sdk.RaiseInitialized();
        return service;
    }

    private void ShowInterstitial(AdService service) =>
        service.ShowFullScreenAd(() => answers.Add("success"), () => answers.Add("failed"));

    [Fact]
    public void Boot_sets_the_key_and_initialises_then_loads_only_the_interstitial_once_initialised()
    {
        var service = Boot(initialized: false);
        Assert.Equal(new[] { "SetSdkKey", "InitializeSdk" }, sdk.Names);
        Assert.Equal(GlobalMax.SDK_KEY, sdk.SdkKey);
        Assert.False(service.IsMaxInitialized);

        sdk.RaiseInitialized();

        Assert.True(service.IsMaxInitialized);
        Assert.Equal(new[] { "SetSdkKey", "InitializeSdk", "SetHasUserConsent:True", "SetIsAgeRestrictedUser:False", "LoadInterstitial" }, sdk.Names);
    }

    [Theory]
    [InlineData(1.0f, 99)]
    [InlineData(0.5f, 50)]
    [InlineData(0f, 0)]
    public void The_rate_gate_lets_through_its_share_of_the_draws_1_to_99(float rate, int passing)
    {
        int passed = 0;
        for (int draw = 1; draw <= 99; draw++)
            if (AdService.PassesRateGate(draw, rate)) passed++;
        Assert.Equal(passing, passed);
    }

    [Fact]
    public void A_closed_gate_answers_failure_at_once_and_shows_nothing()
    {
        var service = Boot();
        // A rate of 0 lets no draw from 1 to 99 pass, so the outcome does not depend on chance.
        service.InterstitialRate = 0f;
        sdk.InterstitialReady = true;
        // Counted after the boot, so that only calls caused by the show can change it.
        int calls = sdk.Calls.Count;

        ShowInterstitial(service);

        Assert.Equal(new[] { "failed" }, answers);
        Assert.Equal(calls, sdk.Calls.Count);
        Assert.Equal(new[] { "ShowFullScreenStart" }, t.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_open_gate_shows_the_interstitial_and_answers_success_when_it_closes_each_time()
    {
        var service = Boot();
        sdk.InterstitialReady = true;

        ShowInterstitial(service);
        Assert.Equal(1, sdk.Count("ShowInterstitial"));
        // Showing alone gives no answer; success waits for the hidden event.
        Assert.Empty(answers);
        sdk.Events.RaiseInterstitialHidden("");

        Assert.Equal(new[] { "success" }, answers);
        Assert.Equal(new[] { "ShowFullScreenStart", "ShowFullScreen2", "ShowStart", "IsInterstitialReady" }, t.Log.Messages(LogLevel.Info));
        // The close handler stays attached: a later close answers again.
        sdk.Events.RaiseInterstitialHidden("");
        Assert.Equal(new[] { "success", "success" }, answers);
    }

    [Fact]
    public void An_interstitial_that_is_not_loaded_or_fails_to_display_answers_failure()
    {
        var service = Boot();

        // InterstitialReady is still unset, so the failure comes at once, without a show call.
        ShowInterstitial(service);
        Assert.Equal(new[] { "failed" }, answers);
        Assert.Equal(0, sdk.Count("ShowInterstitial"));

        sdk.InterstitialReady = true;
        ShowInterstitial(service);
        sdk.Events.RaiseInterstitialDisplayFailed("", -23);
        // The second display failure adds nothing: the two answers are the unloaded show and the
        // first display failure. Success behaves differently and answers on each close.
        sdk.Events.RaiseInterstitialDisplayFailed("", -23);
        Assert.Equal(new[] { "failed", "failed" }, answers);
    }

    [Fact]
    public void The_bottom_banner_shows_only_once_the_sdk_is_initialised_and_hides_in_any_state()
    {
        var service = Boot(initialized: false);
        service.ShowBannerBottom(() => answers.Add("failed"));
        service.HideBannerBottom();
        // The early show is dropped without reaching the SDK, while the hide goes through. The
        // empty answers at the end cover this show as well, so dropping it does not count as a
        // failure.
        Assert.Equal(0, sdk.Count("ShowBanner:"));
        Assert.Equal(1, sdk.Count("HideBanner:"));

        sdk.RaiseInitialized();
        service.ShowBannerBottom(() => answers.Add("failed"));

        // The service never creates the banner, so it asks with no identifier.
        Assert.Equal(1, sdk.Count("ShowBanner:"));
        Assert.Empty(answers);
    }

    [Fact]
    public void Hiding_the_rectangle_banner_creates_it_again_at_the_bottom_centre()
    {
        var service = Boot();
        service.LoadRectangleBanner();
        service.ShowRectangleBanner();
        int before = sdk.Calls.Count;

        service.HideRectangleBanner();

        // The hide is followed straight away by a create, so a new banner exists for the next
        // show.
        Assert.Equal(new[] { "HideRectangleBanner:", "CreateRectangleBanner::BottomCenter" }, sdk.Names.Skip(before));
    }
}
