/*
 * Times World.RunFrame over 1,000 objects and counts the managed bytes each frame adds. Run calls
 * Measure with two sets of three components: counters that touch only their own field, then a pair
 * that writes and reads the transform, so the gap shows what transform work adds. Measure builds a
 * fresh world, warms it up, samples it and passes the figures to Report.
 */
using System.Diagnostics;
using Parade.Engine;

namespace Parade.Bench;

/// <summary>Steady-state frame cost of the engine itself: 1,000 active objects with three components each.</summary>
public static class EngineBench
{
    private sealed class Spinner : Component
    {
        protected override void OnUpdate() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, Clock.DeltaTime);
    }

    private sealed class Idle : Component { }

    private sealed class LateProbe : Component
    {
        public float Sum;
        protected override void OnLateUpdate() => Sum += Transform.LocalPosition.Z;
    }

    private sealed class Counter : Component
    {
        public int Count;
        protected override void OnUpdate() => Count++;
    }

    private sealed class LateCounter : Component
    {
        public int Count;
        protected override void OnLateUpdate() => Count++;
    }

    public static void Run()
    {
        Measure("engine overhead", o => { o.AddComponent<Counter>(); o.AddComponent<Idle>(); o.AddComponent<LateCounter>(); }, 50);
        Measure("with transform writes", o => { o.AddComponent<Spinner>(); o.AddComponent<Idle>(); o.AddComponent<LateProbe>(); }, null);
    }

    private static void Measure(string label, Action<SceneObject> populate, double? target)
    {
        var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        for (int i = 0; i < 1000; i++) populate(new SceneObject("o" + i, world));
        // Warm-up lasts 1.5 s of wall time, not a fixed frame count, so that first-run costs such
        // as JIT compilation fall outside the samples.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) world.RunFrame(1 / 60f);

        const int frames = 2000;
        var samples = new double[frames];
        // Read after the sample array is allocated, and again before the sort and reports, so only
        // the loop counts, and only this thread's allocations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.RunFrame(1 / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Ascending order puts the median at index 1,000 and p95 at 2,000 * 95 / 100 = 1,900.
        Array.Sort(samples);
        Report.Line("engine", $"frame, 1,000 objects x 3 components, {label} (median)", samples[frames / 2], "us", target);
        Report.Line("engine", $"frame, 1,000 objects x 3 components, {label} (p95)", samples[frames * 95 / 100], "us", null);
        Report.Line("engine", $"managed bytes per steady frame, {label}", allocated / (double)frames, "B", 0);
        world.Dispose();
    }
}

