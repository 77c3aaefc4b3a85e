using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Bench;

/// <summary>
/// The runner's figures: headless frames per second of whole stages from the start button to the
/// result panel, managed bytes per frame during Play, the time to reload the "Ingame" scene, and
/// (with a display) the uncapped window frame time at the busiest moment of a run.
/// </summary>
public static class RunnerBench
{
    private const float FrameTime = 1f / 60f;

    public static void StagesOnce() => Report.Note("runner", "not measured yet");
    public static void ReloadOnce() => Report.Note("runner", "not measured yet");

    public static void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "parade-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            WholeStages(dataDir);
            PlayAllocations(dataDir);
            Reload(dataDir);
            WindowBusiestMoment(dataDir);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    internal static (World World, HeadlessHost Host) NewRun(string dataDir, int stage, int seed = 5)
    {
        var world = GameSetup.CreateWorld(new GameOptions { DataDir = dataDir, Seed = seed }, new MemoryLogSink());
        world.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, stage);
        var host = new HeadlessHost(world, FrameTime, Parade.Game.Program.HeadlessWidth, Parade.Game.Program.HeadlessHeight);
        world.LoadSceneNow(GameSetup.FirstScene);
        return (world, host);
    }

    internal static void PressStart(World world)
    {
        foreach (var b in world.FindAll<Button>())
            if (b.Name == "StartButton") { b.Click(); return; }
        throw new InvalidOperationException("no start button");
    }

    private static bool PanelShown(World world)
    {
        foreach (var r in world.Roots)
            if (r.Name == "Canvas")
                return r.FindChild("ClearPanel")!.ActiveSelf || r.FindChild("FailPanel")!.ActiveSelf;
        return false;
    }

    /// <summary>
    /// Start button to result panel, stages 1 to 3. Rounds run for at least 4 s before any is measured:
    /// tiered compilation keeps re-optimising the hot code for about 3 s, and the figure is the steady state.
    /// </summary>
    private static void WholeStages(string dataDir)
    {
        const int rounds = 8;
        var warm = Stopwatch.StartNew();
        int warmupRounds = 0;
        while (warm.Elapsed.TotalSeconds < 4)
        {
            for (int stage = 1; stage <= 3; stage++)
            {
                var (world, host) = NewRun(dataDir, stage);
                using (world)
                {
                    host.Step();
                    PressStart(world);
                    int n = 0;
                    while (!PanelShown(world) && n < 100_000) { host.Step(); n++; }
                }
            }
            warmupRounds++;
        }
        long frames = 0;
        double seconds = 0;
        for (int round = 0; round < rounds; round++)
            for (int stage = 1; stage <= 3; stage++)
            {
                var (world, host) = NewRun(dataDir, stage);
                using (world)
                {
                    host.Step();
                    PressStart(world);
                    var sw = Stopwatch.StartNew();
                    int n = 0;
                    while (!PanelShown(world) && n < 100_000) { host.Step(); n++; }
                    sw.Stop();
                    frames += n;
                    seconds += sw.Elapsed.TotalSeconds;
                }
            }
        Console.WriteLine($"runner: whole stages 1-3, start to panel, headless: {frames / seconds:N0} frames/s ({frames} frames in {seconds * 1000:N1} ms after {warmupRounds} warm-up rounds; target >= 20,000)");
    }

    /// <summary>Bytes allocated by each Play frame; frames that add or remove a companion are counted apart.</summary>
    private static void PlayAllocations(string dataDir)
    {
        int playFrames = 0, quiet = 0, created = 0, removed = 0, other = 0;
        long createdBytes = 0, removedBytes = 0, otherBytes = 0;
        for (int round = 0; round < 2; round++)
            for (int stage = 1; stage <= 3; stage++)
            {
                var (world, host) = NewRun(dataDir, stage, seed: 3 + stage);
                using (world)
                {
                    host.Step(3);
                    PressStart(world);
                    var player = world.FindFirst<PlayerPresenter>()!;
                    var manager = InGameManager.I!;
                    // A slow steady drag from side to side, so slides run in Play frames too.
                    float x = 270f, dir = 1f;
                    world.Input.SetPointer(new Vector2(x, 700));
                    world.Input.SetMouseButton(MouseButton.Left, true);
                    host.Step();
                    while (manager.State.Value == InGameState.Play)
                    {
                        x += dir * 3f;
                        if (x > 400f || x < 140f) dir = -dir;
                        world.Input.SetPointer(new Vector2(x, 700));
                        int level = player.Level;
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        host.Step();
                        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                        if (round == 0 || manager.State.Value != InGameState.Play) continue;
                        playFrames++;
                        if (player.Level > level) { created++; createdBytes += bytes; }
                        else if (player.Level < level) { removed++; removedBytes += bytes; }
                        else if (bytes == 0) quiet++;
                        else { other++; otherBytes += bytes; }
                    }
                }
            }
        Console.WriteLine($"runner: Play frames: {playFrames}; allocating nothing: {quiet}; other frames that allocated: {other} ({otherBytes} bytes)");
        Console.WriteLine($"runner: frames that added a companion: {created} ({(created == 0 ? 0 : createdBytes / created)} bytes each); removed one: {removed} ({(removed == 0 ? 0 : removedBytes / removed)} bytes each)");
    }

    private static void Reload(string dataDir)
    {
        var (world, host) = NewRun(dataDir, 1);
        using (world)
        {
            host.Step(3);
            var times = new List<double>();
            for (int i = 0; i < 40; i++)
            {
                world.LoadScene(GameSetup.FirstScene);
                var sw = Stopwatch.StartNew();
                host.Step();
                sw.Stop();
                if (i >= 5) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"runner: reload of \"Ingame\" (the frame that loads it): median {times[times.Count / 2]:N2} ms, max {times[^1]:N2} ms (target <= 10 ms)");
        }
    }

    /// <summary>Five companions and the goal effects on screen, the window uncapped: the median frame time.</summary>
    private static void WindowBusiestMoment(string dataDir)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("runner: window frame time skipped, no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "Parade runner bench", VSync = false, DefaultFrameRate = 0, FollowFocus = false });
        var (world, host) = NewRun(dataDir, 1);
        using (world)
        {
            // Five companions through the developer key, headless, before the window takes over.
            for (int i = 0; i < 5; i++)
            {
                world.Input.SetKey(Key.A, true);
                host.Step();
                world.Input.SetKey(Key.A, false);
                host.Step();
            }
            PressStart(world);
            var player = world.FindFirst<PlayerPresenter>()!;
            var goalZ = world.FindWithTag("Goal")!.Transform.Position.Z;
            player.Transform.Position = new Vector3(0, 0, goalZ - 1f);
            window.Attach(world);
            var manager = InGameManager.I!;
            while (manager.State.Value == InGameState.Play) window.Step(world);
            world.Clock.TargetFrameRate = -1;   // the boot asked for 60; measure uncapped
            double until = world.Clock.TimeAsDouble + 2.2;
            while (world.Clock.TimeAsDouble < until) window.Step(world);

            var times = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 240; i++)
            {
                sw.Restart();
                window.Step(world);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"runner: window 540x960, five companions and goal effects, uncapped: median frame {times[times.Count / 2]:N2} ms, 90th percentile {times[times.Count * 9 / 10]:N2} ms, {window.DrawnMeshCount} meshes drawn (target median <= 8 ms)");
        }
    }
}
