using System.Diagnostics;
using System.Globalization;
using System.Text;
using Parade.Engine;

namespace Parade.Bench;

/// <summary>
/// Scene files at scale: parsing, building and tearing down a scene of 5,000, 50,000 and 100,000
/// objects (roots of ten objects each, every object with authored components and a reference into its
/// root, every root with a trigger and an updating component, every child a mesh renderer). Teardown
/// is timed in a frame (a scene load requested by the game), outside one (a load at once) and root by
/// root outside a frame. Targets: 50,000 objects torn down in ≤ 30 ms each way, parsing ≤ 5 µs per
/// object, and linear growth: the cost per object at 100,000 within 1.5× of that at 50,000 (a cost
/// that sweeps every list per object doubles per object when the scene doubles). Both of those
/// scenes are far beyond the processor's caches; the 5,000-object one (about 5 MB) is built and torn
/// down in cache and under the collector's first budget, so its growth to 50,000 (printed too) mostly
/// measures the memory hierarchy, not the algorithm. Rounds of the sizes take turns, each from a
/// collected heap, and each growth is one ratio per pair of rounds: measured all small first, the
/// small scene ran on code still being tiered up and paid for the warm-up round's garbage, so its
/// per-object cost read high and every growth low.
/// </summary>
public static class SceneBench
{
    private const int PerRoot = 10;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "parade-scene-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Scenes", "Small.json"), SceneJson(5_000 / PerRoot));
            File.WriteAllText(Path.Combine(root, "Scenes", "Big.json"), SceneJson(50_000 / PerRoot));
            File.WriteAllText(Path.Combine(root, "Scenes", "Huge.json"), SceneJson(100_000 / PerRoot));
            File.WriteAllText(Path.Combine(root, "Scenes", "Empty.json"), "{ \"objects\": [] }");
            // Rounds of the two sizes take turns, each from a collected heap, so a change of load on the
            // machine (or the other size's garbage) falls on both alike; the growth is read per pair of rounds.
            using var small = new Rounds(root, "Small", 5_000);
            using var big = new Rounds(root, "Big", 50_000);
            using var huge = new Rounds(root, "Huge", 100_000);
            small.Round(counted: false); // compiles and warms every path before anything counts
            big.Round(counted: false);
            huge.Round(counted: false);
            for (int run = 0; run < RoundsPerSize; run++)
            {
                small.Round(counted: true);
                big.Round(counted: true);
                huge.Round(counted: true);
            }
            var (s, b, h) = (small.Figures, big.Figures, huge.Figures);
            // After the timed rounds: listening to the allocation ticks slows what it watches.
            var allocations = new List<(string Scene, BuildAllocation Build)>();
            using (var sampler = new AllocationSampler())
            {
                allocations.Add(("50,000", big.Sample(sampler)));
                allocations.Add(("100,000", huge.Sample(sampler)));
            }

            Report.Spread("scene", "parse 50,000-object scene file, per object", b.ParsePerObject, "us", 5);
            Report.Spread("scene", "managed bytes allocated by that parse, per object", b.ParseBytesPerObject, "B", null);
            Report.Spread("scene", "build + spawn 50,000-object scene, per object", b.BuildPerObject, "us", null);
            Report.Spread("scene", "collections during that build (all generations)", b.BuildCollections, "", null);
            Report.Spread("scene", "collector pause during that build", b.BuildPause, "ms", null);
            Report.Spread("scene", "teardown of 50,000 objects in a frame (the load's frame)", b.InFrame, "ms", 30, byMax: true);
            Report.Spread("scene", "teardown of 50,000 objects outside a frame (load at once)", b.Outside, "ms", 30, byMax: true);
            Report.Spread("scene", "50,000 objects destroyed root by root outside a frame", b.OneByOne, "ms", 30, byMax: true);
            Report.Spread("scene", "parse 100,000-object scene file, per object", h.ParsePerObject, "us", null);
            Report.Spread("scene", "build + spawn of it, per object", h.BuildPerObject, "us", null);
            Report.Spread("scene", "collections during that build (all generations)", h.BuildCollections, "", null);
            Report.Spread("scene", "collector pause during that build", h.BuildPause, "ms", null);
            Report.Spread("scene", "teardown of 100,000 objects in a frame", h.InFrame, "ms", null);
            Report.Spread("scene", "100,000 objects destroyed root by root outside a frame", h.OneByOne, "ms", null);
            Report.Spread("scene", "growth of parse cost per object, 100,000 vs 50,000 (per pair of rounds)", Growth(h.ParsePerObject, b.ParsePerObject, 1), "x", 1.5);
            Report.Spread("scene", "growth of build cost per object, 100,000 vs 50,000 (per pair of rounds)", Growth(h.BuildPerObject, b.BuildPerObject, 1), "x", 1.5);
            Report.Spread("scene", "growth of teardown cost per object in a frame, 100,000 vs 50,000 (per pair of rounds)", Growth(h.InFrame, b.InFrame, 2), "x", 1.5);
            Report.Spread("scene", "growth of teardown cost per object outside a frame, 100,000 vs 50,000 (per pair of rounds)", Growth(h.Outside, b.Outside, 2), "x", 1.5);
            Report.Spread("scene", "growth of root-by-root teardown per object, 100,000 vs 50,000 (per pair of rounds)", Growth(h.OneByOne, b.OneByOne, 2), "x", 1.5);
            // Into the caches' step: printed for what it shows, held by no target (see the summary).
            Report.Spread("scene", "parse of the 5,000-object scene, per object", s.ParsePerObject, "us", null);
            Report.Spread("scene", "build + spawn of it, per object", s.BuildPerObject, "us", null);
            Report.Spread("scene", "its teardown in a frame", s.InFrame, "ms", null);
            Report.Spread("scene", "it destroyed root by root", s.OneByOne, "ms", null);
            Report.Spread("scene", "growth of parse cost per object, 50,000 (beyond the caches) vs 5,000 (in them)", Growth(b.ParsePerObject, s.ParsePerObject, 1), "x", null);
            Report.Spread("scene", "growth of build cost per object, 50,000 vs 5,000", Growth(b.BuildPerObject, s.BuildPerObject, 1), "x", null);
            Report.Spread("scene", "growth of teardown cost per object in a frame, 50,000 vs 5,000", Growth(b.InFrame, s.InFrame, 10), "x", null);
            Report.Spread("scene", "growth of root-by-root teardown per object, 50,000 vs 5,000", Growth(b.OneByOne, s.OneByOne, 10), "x", null);
            foreach (var (size, a) in allocations)
            {
                Report.Line("scene", $"build + spawn {size}-object scene: managed bytes allocated per object", a.BytesPerObject, "B", null);
                Report.Line("scene", $"  of which still held after it (a full collection later), per object", a.RetainedPerObject, "B", null);
                Report.Line("scene", $"  objects allocated per object (estimated from the allocation ticks)", a.ObjectsPerObject, "", null);
                Report.Note("scene", $"  collections during it: gen0 {a.Gen0}, gen1 {a.Gen1}, gen2 {a.Gen2} (as they started: {a.Collections}); {a.Ticks} allocation ticks; most sampled types:");
                foreach (var (type, bytes, count) in a.Top)
                    Report.Note("scene", $"    {type,-72} {bytes / a.Objects,8:0.#} B {count / (double)a.Objects,6:0.##} per object");
                Report.Note("scene", $"  its file's parse before it: {a.ParseBytesPerObject:0.#} B per object; most sampled types:");
                foreach (var (type, bytes, count) in a.ParseTop)
                    Report.Note("scene", $"    {type,-72} {bytes / a.Objects,8:0.#} B {count / (double)a.Objects,6:0.##} per object");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private const int RoundsPerSize = 5;

    /// <summary>Per-object cost of the larger scene over that of the smaller, one ratio per pair of rounds taken in turn (each side's totals divided by <paramref name="per"/> first).</summary>
    private static List<double> Growth(List<double> big, List<double> small, double per)
    {
        var g = new List<double>(big.Count);
        for (int i = 0; i < big.Count && i < small.Count; i++) g.Add(big[i] / per / small[i]);
        return g;
    }

    private sealed record BuildAllocation(int Objects, double BytesPerObject, double RetainedPerObject, double ObjectsPerObject, int Gen0, int Gen1, int Gen2, int Ticks, List<(string Type, long Bytes, long Objects)> Top,
        double ParseBytesPerObject, List<(string Type, long Bytes, long Objects)> ParseTop, string Collections);

    private sealed record Figures(List<double> ParseBytesPerObject, List<double> ParsePerObject, List<double> BuildPerObject, List<double> BuildCollections, List<double> BuildPause, List<double> InFrame, List<double> Outside, List<double> OneByOne);

    /// <summary>One scene size in a world of its own: a round parses, builds and tears it down every way.</summary>
    private sealed class Rounds(string resourceRoot, string scene, int objects) : IDisposable
    {
        private readonly World world = new(new WorldOptions { ResourceRoot = resourceRoot, LogSink = new MemoryLogSink(), Seed = 1 });
        private HeadlessHost? host;

        public Figures Figures { get; } = new(new(), new(), new(), new(), new(), new(), new(), new());

        public void Round(bool counted)
        {
            host ??= new HeadlessHost(world);
            var f = Figures;
            // What earlier rounds (of either size) left is collected first, not in this one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            world.Resources.ClearCache();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var asset = world.Resources.Load<SceneAsset>(SceneFiles.Folder + "/" + scene) ?? throw new InvalidOperationException("bench scene did not parse");
            double parse = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            double parseBytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)objects;
            if (asset.Model.Nodes.Length != objects) throw new InvalidOperationException($"bench scene has {asset.Model.Nodes.Length} objects");

            // Build from the cached file: spawning and creation hooks only.
            t0 = Stopwatch.GetTimestamp();
            int gcs = GC.CollectionCount(0);
            var pause = GC.GetTotalPauseDuration();
            Check(world.LoadSceneNow(scene), world, objects);
            double build = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // A build keeps everything it makes, so every collection during it only promotes: its count and
            // pause say how much of the build's time is the collector's rather than the world's.
            double buildCollections = GC.CollectionCount(0) - gcs;
            double buildPause = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;

            t0 = Stopwatch.GetTimestamp();
            world.LoadScene("Empty");
            host.Step();
            double inFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            CheckGone(world, objects);

            Check(world.LoadSceneNow(scene), world, objects);
            t0 = Stopwatch.GetTimestamp();
            world.LoadSceneNow("Empty");
            double outside = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            CheckGone(world, objects);

            Check(world.LoadSceneNow(scene), world, objects);
            var roots = world.Roots.ToArray();
            t0 = Stopwatch.GetTimestamp();
            foreach (var r in roots) world.Destroy(r);
            double oneByOne = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            CheckGone(world, objects);

            if (!counted) return;
            f.ParseBytesPerObject.Add(parseBytes);
            f.ParsePerObject.Add(parse / objects);
            f.BuildPerObject.Add(build / objects);
            f.BuildCollections.Add(buildCollections);
            f.BuildPause.Add(buildPause);
            f.InFrame.Add(inFrame);
            f.Outside.Add(outside);
            f.OneByOne.Add(oneByOne);
        }

        /// <summary>
        /// One more build, not timed, with the allocation ticks listened to: what the build allocates and
        /// keeps per object, by type, and the collections it took. Torn down root by root, as a round ends.
        /// </summary>
        public BuildAllocation Sample(AllocationSampler sampler)
        {
            // The file's parse first, its own types apart.
            GC.Collect();
            world.Resources.ClearCache();
            sampler.Start();
            long p0 = GC.GetAllocatedBytesForCurrentThread();
            _ = world.Resources.Load<SceneAsset>(SceneFiles.Folder + "/" + scene) ?? throw new InvalidOperationException("bench scene did not parse");
            long parsed = GC.GetAllocatedBytesForCurrentThread() - p0;
            sampler.Stop();
            var parseTop = sampler.Top(12);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long held0 = GC.GetTotalMemory(false);
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            sampler.Start();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Check(world.LoadSceneNow(scene), world, objects);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            int c0 = GC.CollectionCount(0) - g0, c1 = GC.CollectionCount(1) - g1, c2 = GC.CollectionCount(2) - g2;
            sampler.Stop();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long held = GC.GetTotalMemory(false) - held0;
            var top = sampler.Top(24);
            var why = string.Join(", ", sampler.Collections);
            long sampledObjects = 0;
            foreach (var t in top) sampledObjects += t.Objects;
            foreach (var r in world.Roots.ToArray()) world.Destroy(r);
            CheckGone(world, objects);
            return new BuildAllocation(objects, allocated / (double)objects, held / (double)objects, sampledObjects / (double)objects, c0 - c1, c1 - c2, c2, sampler.Ticks, top, parsed / (double)objects, parseTop, why);
        }

        public void Dispose() => world.Dispose();
    }

    private static void Check(bool loaded, World world, int objects)
    {
        if (!loaded || world.Roots.Count != objects / PerRoot) throw new InvalidOperationException("bench scene did not load");
        BenchCounted.Destroyed = 0;
    }

    private static void CheckGone(World world, int objects)
    {
        // One counted component per object: each destroyed hook runs exactly once.
        if (world.Roots.Count != 0 || BenchCounted.Destroyed != objects || world.LiveComponentCount != 0)
            throw new InvalidOperationException($"teardown left {world.Roots.Count} roots, {world.LiveComponentCount} components; {BenchCounted.Destroyed} destroyed hooks for {objects}");
    }

    private static string SceneJson(int roots)
    {
        var sb = new StringBuilder(roots * PerRoot * 200).Append("{ \"objects\": [");
        for (int r = 0; r < roots; r++)
        {
            if (r > 0) sb.Append(',');
            string name = "R" + r;
            sb.Append("{ \"name\": \"").Append(name).Append("\", \"position\": [0, 0, ").Append(r).Append("], \"components\": [")
              .Append(Components(r, "")).Append(", { \"type\": \"BoxCollider\", \"IsTrigger\": true }, { \"type\": \"BenchSpin\" }], \"children\": [");
            for (int c = 1; c < PerRoot; c++)
            {
                if (c > 1) sb.Append(',');
                sb.Append("{ \"name\": \"C").Append(c).Append("\", \"position\": [").Append(c).Append(", 0, 0], \"components\": [")
                  .Append(Components(c, name)).Append(", { \"type\": \"MeshRenderer\", \"Mesh\": \"Cube\" }] }");
            }
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }

    private static string Components(int i, string refPath) =>
        string.Format(CultureInfo.InvariantCulture,
            "{{ \"type\": \"BenchCounted\", \"Speed\": {0}.5, \"Label\": \"item {0}\"{1} }}, {{ \"type\": \"BenchTag\", \"Id\": {0}, \"Tint\": \"#FF8800\" }}",
            i, refPath.Length == 0 ? "" : $", \"Target\": {{ \"ref\": \"{refPath}\" }}");
}

/// <summary>Counts destroyed hooks, so the bench checks each runs once.</summary>
public sealed class BenchCounted : Component
{
    public static int Destroyed;
    public float Speed;
    public string Label = "";
    public Transform? Target;
    protected override void OnDestroyed() => Destroyed++;
}

public sealed class BenchSpin : Component
{
    protected override void OnUpdate() => Transform.LocalPosition += new System.Numerics.Vector3(0, Clock.DeltaTime, 0);
}
