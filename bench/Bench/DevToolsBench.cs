using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Game;
using Parade.Game.DevTools;

namespace Parade.Bench;

/// <summary>
/// What the developer tools cost: the state check a recording takes after every frame (a window
/// run always records, for F9), the managed bytes the recorder adds per frame, and the stage
/// checker over the shipped layouts (model and confirming runs).
/// Targets: a state check within 0.25 ms, at most 64 B a frame added, the checker within 5 s.
/// </summary>
public static class DevToolsBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "parade-devtools-bench-" + Environment.ProcessId);
        try
        {
            var (sampleMs, objects) = SampleCost(dir);
            Report.Spread("devtools", $"state check after a frame, runner in play ({objects} objects)", sampleMs, "ms", 0.25);
            double plain = BytesPerFrame(dir, record: false), recorded = BytesPerFrame(dir, record: true);
            Report.Line("devtools", "managed bytes per frame, runner in play, not recorded", plain, "B", null);
            Report.Line("devtools", "added by recording (input, time steps, state checks)", Math.Max(0, recorded - plain), "B", 64);
            var sw = Stopwatch.StartNew();
            var results = StageChecker.CheckAll();
            sw.Stop();
            Report.Line("devtools", $"stage checker, {results.Count} layouts solved and each played twice", sw.Elapsed.TotalSeconds, "s", 5);
            foreach (var r in results) if (!r.Ok) Report.Fail("devtools", $"{r.Name}: {string.Join("; ", r.Problems)}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (World World, HeadlessHost Host) Runner(string dir, bool record)
    {
        var options = new GameOptions { DataDir = Path.Combine(dir, Guid.NewGuid().ToString("N")), Seed = 5, Headless = true };
        if (record) options.Extra[ReplayCommandLine.Record] = Path.Combine(dir, "bench.json");
        var world = GameSetup.CreateWorld(options, new MemoryLogSink());
        var host = new HeadlessHost(world, 1f / 60f, Parade.Game.Program.HeadlessWidth, Parade.Game.Program.HeadlessHeight);
        GameSetup.LoadFirstScene(world, options);
        host.StepSeconds(0.5f);
        host.Click(new Vector2(270, 850));
        host.StepSeconds(1f);
        return (world, host);
    }

    private static (List<double> Ms, int Objects) SampleCost(string dir)
    {
        var (world, host) = Runner(dir, record: false);
        using (world)
        {
            int objects = 0;
            foreach (var r in world.Roots) objects += Count(r);
            var samples = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                host.Step();
                var sw = Stopwatch.StartNew();
                for (int j = 0; j < 10; j++) StateSample.Of(world);
                samples.Add(sw.Elapsed.TotalMilliseconds / 10);
            }
            return (samples, objects);
        }
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.Children) n += Count(c.SceneObject);
        return n;
    }

    /// <summary>Steady-state bytes per frame over four seconds of a run that steers every frame.</summary>
    private static double BytesPerFrame(string dir, bool record)
    {
        var (world, host) = Runner(dir, record);
        using (world)
        {
            const int Frames = 240;
            host.MouseDown(new Vector2(270, 700));
            host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++)
            {
                host.MoveMouse(new Vector2(270 + 60 * MathF.Sin(i * 0.1f), 700));
                host.Step();
            }
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        }
    }
}
