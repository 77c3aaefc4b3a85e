using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Game.Ingame;

namespace Parade.Bench;

/// <summary>
/// A crowded track: 4,000 pick-ups (level-up and level-down items, dense and overlapping in four
/// lanes from the start to the goal) added to stage 1 before its first frame, then a run played
/// headless from the start button to the result panel with the pointer steering side to side.
/// The figure is the Play frame time; target ≤ 1 ms per frame in every run (the median frame of each
/// run, the largest of them held), with the worst frame printed too. The runs are played in
/// <see cref="Processes"/> fresh processes with the game's runtime settings, since the same code's
/// frame differs from process to process with where its objects lie in memory.
/// </summary>
public static class TrackBench
{
    private const int Items = 4000;
    private const int Processes = 10;
    private const int RunsPerProcess = 3;

    private const string MedianKey = "track-median ", P90Key = "track-p90 ", WorstKey = "track-worst ", BytesKey = "track-bytes ",
        TestedKey = "track-tested ", PartsKey = "track-parts ", CollidersKey = "track-colliders ", AwakeKey = "track-awake ",
        AnimatorsKey = "track-animators ", FramesKey = "track-frames ";

    public static void Run()
    {
        var v = RunnerBench.FromChildProcesses("track-once", new[] { MedianKey, P90Key, WorstKey, BytesKey, TestedKey, PartsKey, CollidersKey, AwakeKey, AnimatorsKey, FramesKey }, Processes);
        var medians = v[MedianKey];
        if (medians.Count == 0) { Report.Fail("track", "no process printed a track figure"); return; }
        static int Last(List<double> l) => l.Count == 0 ? 0 : (int)l[^1];
        Report.Note("track", $"{Items:N0} items added to stage 1; {Last(v[CollidersKey]):N0} colliders, {Last(v[AwakeKey])} of them awake at the end; {Last(v[FramesKey])} Play frames a run; " +
            $"view culling tested {Last(v[TestedKey])} of {Last(v[PartsKey])} stage parts in the last frame, {Last(v[AnimatorsKey])} animators running");
        Report.Note("track", $"{RunsPerProcess} runs in each of {medians.Count / RunsPerProcess} processes (after one warm-up run each), with the game's runtime settings: {RunnerBench.ChildRuntime}");
        Report.Spread("track", "Play frame, 4,000 items on the track (median of a run, the slowest run held)", medians, "ms", 1, byMax: true);
        Report.Spread("track", "Play frame, 4,000 items on the track (90th percentile of a run)", v[P90Key], "ms", null);
        Report.Spread("track", "Play frame, 4,000 items on the track (worst frame of a run)", v[WorstKey], "ms", null);
        // Printed without a target: the item sounds of a crowded track overlap by the dozen, and the
        // headless sound device makes voices as they are needed (the runner area holds the game's own
        // stages to 0 B).
        Report.Spread("track", "managed bytes of the most allocating Play frame of a run", v[BytesKey], "B", null);
    }

    /// <summary>One process's share: a warm-up run, then <see cref="RunsPerProcess"/> runs, each printing its figures.</summary>
    public static void Once()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "parade-track-bench-" + Guid.NewGuid().ToString("N"));
        RunnerBench.PrintRuntime();
        try
        {
            // The first run compiles and warms; it is not counted.
            for (int run = -1; run < RunsPerProcess; run++)
            {
                var times = PlayOnce(dataDir, run + 10, out var awake, out var colliders, out long bytes);
                if (run < 0) continue;
                var s = Stats.Of(times);
                Console.WriteLine(FormattableString.Invariant($"{MedianKey}{s.Median:F4}"));
                Console.WriteLine(FormattableString.Invariant($"{P90Key}{s.P90:F4}"));
                Console.WriteLine(FormattableString.Invariant($"{WorstKey}{s.Max:F4}"));
                Console.WriteLine(FormattableString.Invariant($"{BytesKey}{bytes}"));
                Console.WriteLine($"{TestedKey}{tested}");
                Console.WriteLine($"{PartsKey}{parts}");
                Console.WriteLine($"{CollidersKey}{colliders}");
                Console.WriteLine($"{AwakeKey}{awake}");
                Console.WriteLine($"{AnimatorsKey}{animators}");
                Console.WriteLine($"{FramesKey}{times.Count}");
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static int tested, parts, animators;

    private static List<double> PlayOnce(string dataDir, int seed, out int awake, out int colliders, out long mostBytes)
    {
        var (world, host) = RunnerBench.NewRun(dataDir, 1, seed);
        using (world)
        {
            AddItems(world);
            host.Step(3);
            RunnerBench.PressStart(world);
            var manager = InGameManager.I!;
            float x = 270f, dir = 1f;
            world.Input.SetPointer(new Vector2(x, 700));
            world.Input.SetMouseButton(MouseButton.Left, true);
            host.Step();
            var times = new List<double>(4096);
            mostBytes = 0;
            while (manager.State.Value == InGameState.Play && times.Count < 20_000)
            {
                x += dir * 4f;
                if (x > 420f || x < 120f) dir = -dir;
                world.Input.SetPointer(new Vector2(x, 700));
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                // The frame that ends the run starts the result sequence, which allocates; it is not a Play frame.
                if (manager.State.Value == InGameState.Play) mostBytes = Math.Max(mostBytes, bytes);
                times.Add(ms);
            }
            var culling = world.FindFirst<StageViewCulling>();
            tested = culling?.TestedParts ?? 0;
            parts = culling?.PartCount ?? 0;
            animators = world.Systems.Get<AnimationSystem>().ActiveAnimatorCount;
            var contacts = world.Systems.Get<ContactSystem>();
            awake = contacts.AwakeColliderCount;
            colliders = contacts.ActiveColliderCount;
            return times;
        }
    }

    private static void AddItems(World world)
    {
        var stage = world.Roots.First(r => r.Name.StartsWith("Stage", StringComparison.Ordinal));
        var up = world.Resources.Load<ObjectTemplate>("Items/LevelUpItem") ?? throw new InvalidOperationException("no level-up item");
        var down = world.Resources.Load<ObjectTemplate>("Items/LevelDownItem") ?? throw new InvalidOperationException("no level-down item");
        float goal = world.FindWithTag("Goal")!.Transform.Position.Z;
        float from = 12f, to = goal - 4f;
        for (int i = 0; i < Items; i++)
        {
            // Four lanes, items 1.4 wide and 1 deep every few centimetres: every trigger overlaps many others.
            float z = from + (to - from) * (i / 4) / (Items / 4f);
            float lane = -2.1f + 1.4f * (i % 4);
            var item = Template.Instantiate(i % 3 == 0 ? down : up, new Vector3(lane, 0, z), Quaternion.Identity, stage.Transform);
            item.Name = "Crowd" + i;
        }
    }
}
