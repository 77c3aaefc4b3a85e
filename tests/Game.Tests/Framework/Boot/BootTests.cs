/*
 * Checks how the game manager boots over its first frames and how it reacts to pauses and to a
 * second copy of itself. The constructor installs a simulated ad backend and resets the static log
 * option before any manager exists. Each test then instantiates the shipped prefab and steps the
 * host, because the boot work is spread over frames: attribution connects in frame 0, while the ad
 * service, log switch and frame rate follow in frame 1.
 */
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Sdk;

namespace Parade.Game.Tests.Framework;

public sealed class BootTests : IDisposable
{
    private readonly TestWorld t = new(withResources: true);
    private readonly DesktopAdSimulator ads = new(AdSimulatorSettings.Default with { Delay = 0.2f });

    public BootTests()
    {
        t.CopyGameResource("Prefabs/Framework/GameManager.json");
        AdMediationSdk.Install(ads);
        // The option is static and outlives a single test, so it is set to a known value here.
        BootOptions.KeepEngineLogOn = false;
    }

    public void Dispose() => t.Dispose();

    /// <summary>The game manager as the scenes carry it: the shipped template.</summary>
    private static OrvGameManager NewManager() =>
        Template.Instantiate("Prefabs/Framework/GameManager")!.GetComponent<OrvGameManager>()!;

    [Fact]
    public void Frame_zero_connects_attribution_and_frame_one_sets_up_the_process()
    {
        var manager = NewManager();

        t.Host.Step();
        Assert.Equal(0, Clock.FrameCount);
        Assert.Equal(1, AttributionSdk.ConnectCount);
        Assert.Null(manager.AdService);
        Assert.True(t.World.Logger.Enabled);
        Assert.Equal(-1, Clock.TargetFrameRate);

        t.Host.Step();
        Assert.NotNull(manager.AdService);
        Assert.False(t.World.Logger.Enabled);
        Assert.Equal(60, Clock.TargetFrameRate);
        Assert.Equal(1, AttributionSdk.ConnectCount);

        var service = manager.AdService;
        // Ad initialisation takes several frames with the simulator's 0.2 second delay, so the
        // test waits up to 60 steps for it.
        Assert.True(t.Host.StepUntil(() => service!.IsMaxInitialized, 60));
        Assert.True(ads.HasSdkKey);
        Assert.True(ads.HasUserConsent);
        Assert.False(ads.IsAgeRestrictedUser);
        t.Host.Step(30);
        Assert.Same(service, manager.AdService);
        Assert.True(ads.IsInterstitialReady(GlobalMax.INTERSTICIAL_ID));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Log_lines_after_the_first_frame_are_emitted_only_with_the_development_option(bool keepLogOn, bool expectLate)
    {
        BootOptions.KeepEngineLogOn = keepLogOn;
        NewManager();
        t.Host.Step();
        // Written between frame 0 and frame 1, while the logger is still on, so it appears for
        // both option values.
        t.World.Logger.Info("first frame");
        t.Host.Step(2);
        t.World.Logger.Info("later");

        Assert.True(t.Log.Contains("first frame"));
        Assert.Equal(expectLate, t.Log.Contains("later"));
    }

    [Fact]
    public void Each_return_to_the_foreground_connects_once_and_going_away_connects_nothing()
    {
        NewManager();
        t.Host.Step(2);
        var counts = new List<int>();

        for (int i = 0; i < 3; i++)
        {
            t.World.NotifyPause(true);
            counts.Add(AttributionSdk.ConnectCount);
            t.Host.Step();
            t.World.NotifyPause(false);
            counts.Add(AttributionSdk.ConnectCount);
            t.Host.Step();
        }

        // Frame 0 has already connected once. Each round adds a count after going away and one
        // after returning: 1 then 2, 2 then 3, 3 then 4.
        Assert.Equal(new[] { 1, 2, 2, 3, 3, 4 }, counts);
        var lines = File.ReadAllLines(AttributionSdk.RecordFile!);
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(" connect", l));
        // The record may hold the event but must not contain the API key.
        Assert.All(lines, l => Assert.DoesNotContain(GlobalWord.TENJIN_API_KEY, l));
    }

    [Fact]
    public void A_second_copy_of_the_manager_leaves_the_first_with_its_one_ad_service()
    {
        var first = NewManager();
        t.Host.Step(2);
        var service = first.AdService;

        var copy = Template.Instantiate("Prefabs/Framework/GameManager")!;
        t.Host.Step(3);

        // The copy must remove itself within these frames and leave the static instance and its ad
        // service untouched.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, OrvGameManager.I);
        Assert.Same(service, first.AdService);
    }
}
