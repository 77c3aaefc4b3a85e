using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Game.Ingame;

namespace Parade.Bench;

/// <summary>
/// A crowded track: 4,000 pick-ups (level-up and level-down items, dense and overlapping in four
/// lanes from the start to the goal) added to stage 1 before its first frame, then a run played
/// headless from the start button to the result panel with the pointer steering side to side.
/// The figure is the Play frame time; target ≤ 1 ms per frame (median of each run, min/median/max
/// over runs), with the worst frame printed too.
/// </summary>
public static class TrackBench
{
    private const int Items = 4000;
    private const int Runs = 5;

    public static void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "parade-track-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var medians = new List<double>();
            var p90s = new List<double>();
            var worst = new List<double>();
            int awake = 0, colliders = 0, frames = 0;
            // The first run compiles and warms; it is not counted.
            for (int run = -1; run < Runs; run++)
            {
                var times = PlayOnce(dataDir, run + 10, out awake, out colliders);
                if (run < 0) continue;
                var s = Stats.Of(times);
                medians.Add(s.Median);
                p90s.Add(s.P90);
                worst.Add(s.Max);
                frames = times.Count;
            }
            Report.Note("track", $"{Items:N0} items added to stage 1; {colliders:N0} colliders, {awake} of them awake at the end; {frames} Play frames a run; view culling tested {tested} of {parts} stage parts in the last frame, {animators} animators running");
            Report.Spread("track", "Play frame, 4,000 items on the track (median of a run)", medians, "ms", 1);
            Report.Spread("track", "Play frame, 4,000 items on the track (90th percentile of a run)", p90s, "ms", null);
            Report.Spread("track", "Play frame, 4,000 items on the track (worst frame of a run)", worst, "ms", null);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static int tested, parts, animators;

    private static List<double> PlayOnce(string dataDir, int seed, out int awake, out int colliders)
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
            while (manager.State.Value == InGameState.Play && times.Count < 20_000)
            {
                x += dir * 4f;
                if (x > 420f || x < 120f) dir = -dir;
                world.Input.SetPointer(new Vector2(x, 700));
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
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
