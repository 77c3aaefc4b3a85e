/*
 * Runs two differently configured games in one process and checks that neither affects the other.
 * The first test steps both worlds in turn on one thread, then compares their run contexts and
 * switches the current world to see whom the static shortcuts answer for. The second runs the
 * whole command line on two threads at once and compares the printed output with that of the same
 * games played one after the other. Every game gets its own folder below a root that is removed at
 * the end.
 */
using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Framework;
using Parade.Game.Ingame;
using Parade.Game.Sdk;

namespace Parade.Game.Tests.Ingame;

/// <summary>Two games built by the command line's set-up in one process: nothing of one run leaks into the other.</summary>
public sealed class TwoGamesTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "parade-two-" + Guid.NewGuid().ToString("N"));
    private readonly List<World> worlds = new();

    public void Dispose()
    {
        // The worlds go first, so they are finished with their data folders before the root is
        // deleted.
        foreach (var w in worlds) w.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the settings through the real option parser, so a test configures a game just as a
    /// command line would. The world is listed for disposal before its scene loads, so a failed
    /// load does not leave it behind.
    /// </summary>
    private (World World, HeadlessHost Host) Game(string name, params string[] args)
    {
        var parsed = GameOptionParser.Parse(new[] { "--data-dir", Path.Combine(root, name), "--seed", "4" }.Concat(args).ToList());
        Assert.True(parsed.Ok, parsed.Error);
        var world = GameSetup.CreateWorld(parsed.Options!, new MemoryLogSink());
        worlds.Add(world);
        var host = new HeadlessHost(world, 1f / 60f, Program.HeadlessWidth, Program.HeadlessHeight);
        Assert.True(GameSetup.LoadFirstScene(world, parsed.Options!));
        return (world, host);
    }

    [Fact]
    public void Each_game_keeps_its_own_data_folder_switches_ads_and_singletons()
    {
        var (plain, plainHost) = Game("plain");
        var (dev, devHost) = Game("dev", "--dev", "--dev-log", "--ads-fill-rate", "0", "--ads-delay", "0.1");

        // Boot both, frames interleaved on one thread.
        for (int i = 0; i < 90; i++)
        {
            // Ninety frames of 1/60 s give each game 1.5 s, well beyond the 0.1 s ad delay set for
            // the second one.
            plainHost.Step();
            devHost.Step();
        }

        var plainRun = RunContext.Of(plain);
        var devRun = RunContext.Of(dev);
        Assert.Equal(Path.Combine(root, "plain"), plainRun.DataFolder);
        Assert.Equal(Path.Combine(root, "dev"), devRun.DataFolder);
        Assert.False(plain.Logger.Enabled);
        Assert.True(dev.Logger.Enabled);
        Assert.False(plainRun.KeepDebugEntry);
        Assert.True(devRun.KeepDebugEntry);
        // The release entry removed itself in the plain game only.
        Assert.Null(plain.FindFirst<DebugCanvas>());
        Assert.NotNull(dev.FindFirst<DebugCanvas>());

        // Each game booted its own ad simulator with its own settings, and each interstitial load went its own way;
        // the static shortcuts answer for the world that is current.
        var plainAds = Assert.IsType<DesktopAdSimulator>(plainRun.AdBackend);
        var devAds = Assert.IsType<DesktopAdSimulator>(devRun.AdBackend);
        // The plain game passed no fill rate and has 1; the other was given 0. Comparing the pair
        // shows that neither setting replaced the other.
        Assert.Equal((1f, 0f), (plainAds.Settings.FillRate, devAds.Settings.FillRate));
        Assert.Equal(1, plainRun.AttributionConnectCount);
        Assert.Equal(1, devRun.AttributionConnectCount);
        plain.Activate();
        Assert.True(AdMediationSdk.IsInterstitialReady(GlobalMax.INTERSTICIAL_ID));
        Assert.Same(plain, InGameManager.I!.SceneObject.World);
        Assert.Same(plain, OrvGameManager.I!.SceneObject.World);
        dev.Activate();
        Assert.Same(devAds, AdMediationSdk.Backend);
        // With a fill rate of 0 no ad was filled in this world, although the same call was true
        // for the plain one a moment ago.
        Assert.False(AdMediationSdk.IsInterstitialReady(GlobalMax.INTERSTICIAL_ID));
        Assert.Same(dev, InGameManager.I!.SceneObject.World);
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_play_exactly_as_each_plays_alone()
    {
        const string script = "key A; wait 0.5; key A; wait 2.5; click start; until Clear 20; wait 1";
        // Plays one complete headless game and returns what it printed, which is the evidence
        // compared below. Each call needs its own folder name, as progress stored by an earlier
        // run could change a later one.
        string Play(string dir, params string[] args)
        {
            var output = new StringWriter();
            var all = new[] { "--headless", "--data-dir", Path.Combine(root, dir) }.Concat(args).Concat(new[] { "--do", script }).ToArray();
            Assert.Equal(Program.ExitOk, Program.Run(all, output, new StringWriter()));
            return output.ToString();
        }
        string[] first = { "--seed", "4", "--dev-log" };
        string[] second = { "--seed", "9", "--ads-fill-rate", "0", "--ads-load-fail", "1", "--ads-delay", "0.1" };
        string aloneFirst = Play("first-alone", first);
        string aloneSecond = Play("second-alone", second);
        // Guards the test itself: if both games printed the same text, a mix-up between them could
        // not be noticed.
        Assert.NotEqual(aloneFirst, aloneSecond);

        var results = new string?[2];
        var failures = new Exception?[2];
        // Each thread writes only to the slots of its own index, so the arrays need no lock.
        var threads = new[] { ("first-together", first), ("second-together", second) }.Select((game, i) => new Thread(() =>
        {
            // An exception that escapes a thread would end the whole test process, so it is kept
            // here, failed assertions inside Play included.
            try { results[i] = Play(game.Item1, game.Item2); }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Both threads must have ended before the arrays are read.
        foreach (var t in threads) t.Join();

        // Two nulls are expected. This comes before the output checks, so a crash is reported as
        // itself and not as missing text.
        Assert.Equal(new Exception?[2], failures);
        Assert.Equal(aloneFirst, results[0]);
        Assert.Equal(aloneSecond, results[1]);
    }
}
