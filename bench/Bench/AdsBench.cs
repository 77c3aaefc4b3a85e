using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Sdk;

namespace Parade.Bench;

/// <summary>
/// Managed allocation of the desktop ad simulator and the attribution SDK while idle: the game
/// manager has booted, the SDK is initialised, the interstitial is loaded and a banner exists but
/// is hidden. Measured against the same world without them. Target: 0 bytes per frame.
/// </summary>
public static class AdsBench
{
    private const int Frames = 3000;

    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "parade-ads-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            double baseline = PerIdleFrame(dir, withAds: false);
            double withAds = PerIdleFrame(dir, withAds: true);
            double withBanner = PerIdleFrame(dir, withAds: true, bannerShown: true);
            Report.Line("ads", "managed bytes per idle frame, world without ads", baseline, "B", null);
            Report.Line("ads", "managed bytes per idle frame, ad simulator + attribution", withAds, "B", null);
            Report.Line("ads", "added by the ad simulator + attribution", Math.Max(0, withAds - baseline), "B", 0);
            Report.Line("ads", "managed bytes per frame, a banner shown (UI layout included)", withBanner, "B", null);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double PerIdleFrame(string dir, bool withAds, bool bannerShown = false)
    {
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink(), Seed = 7 });
        // The run's settings belong to its world.
        AppDataFolder.Path = dir;
        AttributionSdk.RecordFile = Path.Combine(dir, AttributionSdk.RecordFileName);
        BootOptions.KeepEngineLogOn = false;
        var host = new HeadlessHost(world);
        if (withAds)
        {
            AdMediationSdk.Install(new DesktopAdSimulator(AdSimulatorSettings.Default with { Delay = 0.1f }));
            new SceneObject("OrvGameManager", world).AddComponent<OrvGameManager>();
            host.StepSeconds(1f);
            AdMediationSdk.CreateBanner("bench-banner", BannerPosition.BottomCenter);
            if (bannerShown) AdMediationSdk.ShowBanner("bench-banner");
            if (!AdMediationSdk.IsInterstitialReady(GlobalMax.INTERSTICIAL_ID) || AttributionSdk.ConnectCount == 0)
                throw new InvalidOperationException("the ads did not come up in the bench world");
        }
        // Warm up (JIT, first-use caches), then count.
        host.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }
}
