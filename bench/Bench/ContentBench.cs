/*
 * Times template instantiation, scene loading and the saving of a changed preference against files
 * it generates itself. Run writes a template and two scenes as JSON into a temporary folder, hands
 * that folder to each measurement in turn and deletes it at the end. The template and scene
 * measurements build their own World over the folder, warm up, then collect samples and print the
 * median; the preference measurement uses a Preferences object alone and reports through Report.
 * The JSON builders share Components, whose text names the two component classes at the end and
 * their fields, so the two must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Parade.Engine;

namespace Parade.Bench;

/// <summary>
/// Template instantiation and scene loading, from JSON generated into a temporary resource folder.
/// Targets: a 200-object template instantiates in at most 2 ms; a 500-object scene loads in at most 10 ms.
/// </summary>
public static class ContentBench
{
    public static void Run()
    {
        // The process id in the name keeps two benches running at once out of each other's files.
        var root = Path.Combine(Path.GetTempPath(), "parade-content-bench-" + Environment.ProcessId);
        // Creating the inner folder creates the root above it too, so both exist before the first
        // write.
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Big.json"), TemplateJson(200));
            // 50 roots, each counted among its own 10 objects, give 50 * 10 = 500 objects.
            File.WriteAllText(Path.Combine(root, "Scenes", "Bench.json"), SceneJson(roots: 50, perRoot: 10));
            // Loading this scene clears the previous one away between samples, outside the timed
            // span.
            File.WriteAllText(Path.Combine(root, "Scenes", "Empty.json"), "{ \"objects\": [] }");
            Console.WriteLine("content:");
            InstantiateTemplate(root);
            LoadScene(root);
            PreferenceFrame(root);
        }
        finally
        {
            // A folder that can't be deleted because of an IOException is left behind, so that
            // cleanup doesn't hide the figures or an exception already on its way out.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The end of a frame that changed a preference (a cleared stage's number), as the loop runs it:
    /// its bytes and wall time, and apart from it the whole write to the disk (Flush waits for it).
    /// </summary>
    private static void PreferenceFrame(string root)
    {
        var prefs = new Preferences(Path.Combine(root, "prefs", "prefs.json"), new Logger { Sink = new MemoryLogSink() });
        prefs.SetString("name", "parade");
        prefs.SetFloat("ForceOfPlayerCollision", 0.1f);
        // Five unmeasured rounds take the first-use costs (JIT, first write) out of the samples.
        for (int i = 0; i < 5; i++) { prefs.SetInt("CurrentStageNum", i); prefs.FlushIfDirty(); prefs.Flush(); }
        // Sized up front: a list growing inside the measured span would count as the frame's bytes.
        var frameUs = new List<double>(40);
        var frameBytes = new List<double>(40);
        var writeUs = new List<double>(40);
        // 40 rounds, stages 10 to 49, match the capacity of the lists; raise them together. Each
        // round stores a different number, so there is a real change to save every time.
        for (int stage = 10; stage < 50; stage++)
        {
            // Counts this thread's allocations only; whatever another thread allocates is not in
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            prefs.SetInt("CurrentStageNum", stage);
            prefs.FlushIfDirty();
            // The time is read before any sample is stored, so the bookkeeping stays out of it.
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            frameUs.Add(us);
            // Waiting here also keeps one round's write from overlapping the next round's timed
            // span.
            prefs.Flush();
            // Still measured from t0, so this figure contains the frame's part as well as the
            // wait.
            writeUs.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        // Checked before anything is reported, so a save problem stops the bench instead of
        // yielding figures.
        if (prefs.SaveProblem is string problem) throw new InvalidOperationException($"bench preferences were not saved: {problem}");
        var w = Stats.Of(writeUs);
        Report.Note("content", $"preference change to the file on disk (written, flushed, replaced): min {w.Min:0} / med {w.Median:0} / max {w.Max:0} us");
        Report.Spread("content", "wall time, the end of a frame that changed a preference", frameUs, "us", null);
        Report.Spread("content", "managed bytes, the end of a frame that changed a preference", frameBytes, "B", 0, byMax: true);
    }

    private static void InstantiateTemplate(string root)
    {
        using var world = NewWorld(root);
        var template = world.Resources.Load<ObjectTemplate>("Big") ?? throw new InvalidOperationException("bench template did not load");
        // Guards the figure's meaning: if TemplateJson and the loader disagree on the count, the
        // median would describe another size.
        if (template.ObjectCount != 200) throw new InvalidOperationException($"bench template has {template.ObjectCount} objects");
        for (int i = 0; i < 50; i++) SceneObject.Destroy(world.Instantiate(template));

        var samples = new double[1000];
        for (int i = 0; i < samples.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var instance = world.Instantiate(template);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // Destroyed after the clock is read, so the call is not in the sample, and instances
            // do not pile up over 1000 rounds.
            SceneObject.Destroy(instance);
        }
        Console.WriteLine($"  instantiate 200-object template: median {Median(samples):F1} us (target <= 2000 us, n={samples.Length})");

        var parse = Measure(warmup: 100, count: 200, () =>
        {
            // Without this the load would be answered from the cache and no file would be read or
            // parsed.
            world.Resources.ClearCache();
            long t0 = Stopwatch.GetTimestamp();
            world.Resources.Load<ObjectTemplate>("Big");
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        });
        Console.WriteLine($"  load of that template from its file (read + parse): median {Median(parse):F1} us (n={parse.Length})");
    }

    private static void LoadScene(string root)
    {
        // The scene file is cached after its first load, so this figure is building and spawning 500 objects.
        using (var world = NewWorld(root))
        {
            for (int i = 0; i < 10; i++) { world.LoadSceneNow("Bench"); world.LoadSceneNow("Empty"); }
            var samples = new double[200];
            for (int i = 0; i < samples.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok = world.LoadSceneNow("Bench");
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // A failed load could look very fast, so it throws instead of becoming a sample;
                // 50 is the number of roots, not of all objects.
                if (!ok || world.Roots.Count != 50) throw new InvalidOperationException("bench scene did not load");
                world.LoadSceneNow("Empty"); // the old scene's teardown is not part of the figure
            }
            Console.WriteLine($"  load 500-object scene: median {Median(samples):F2} ms (target <= 10 ms, n={samples.Length})");
        }

        using (var world = NewWorld(root))
        {
            var cold = Measure(warmup: 30, count: 100, () =>
            {
                // Cleared before the clock starts, so that every sample reads and parses the scene
                // file again.
                world.Resources.ClearCache();
                long t0 = Stopwatch.GetTimestamp();
                world.LoadSceneNow("Bench");
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                world.LoadSceneNow("Empty");
                return ms;
            });
            Console.WriteLine($"  load 500-object scene from its file (read + parse + build): median {Median(cold):F2} ms (n={cold.Length})");
        }
    }

    /// <summary>
    /// The callback does its own timing and returns the sample, which lets it keep preparation and
    /// teardown out; the unit is whatever it returns (microseconds for the template, milliseconds
    /// for the scene). Warm-up results are dropped.
    /// </summary>
    private static double[] Measure(int warmup, int count, Func<double> sample)
    {
        for (int i = 0; i < warmup; i++) sample();
        var samples = new double[count];
        for (int i = 0; i < count; i++) samples[i] = sample();
        return samples;
    }

    private static World NewWorld(string root) =>
        new(new WorldOptions { ResourceRoot = root, LogSink = new MemoryLogSink(), Seed = 1 });

    /// <summary>
    /// Sorts a copy, leaving the caller's order alone. With an even count it takes the upper of the
    /// two middle values: index 500 of 1000. An empty array would throw.
    /// </summary>
    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>A root with groups of children; every object has components with authored values and a reference.</summary>
    private static string TemplateJson(int objectCount)
    {
        var sb = new StringBuilder();
        // Counts the objects written so far, starting at 1 for the root. A full group adds 20
        // (itself and 19 children), so for 200 nine groups reach 181 and the tenth stops after 18
        // children.
        int made = 1;
        sb.Append("{ \"name\": \"Root\", \"components\": [").Append(Components(0, "")).Append("], \"children\": [");
        for (int g = 0; made < objectCount; g++)
        {
            if (g > 0) sb.Append(',');
            string group = "G" + g;
            made++;
            sb.Append("{ \"name\": \"").Append(group).Append("\", \"position\": [").Append(g).Append(", 0, 1], \"components\": [")
              .Append(Components(made, "")).Append("], \"children\": [");
            for (int c = 0; c < 19 && made < objectCount; c++, made++)
            {
                if (c > 0) sb.Append(',');
                sb.Append("{ \"name\": \"C").Append(c).Append("\", \"position\": [0, ").Append(c).Append(", 0], \"rotation\": [0, 90, 0], \"components\": [")
                  .Append(Components(made, group)).Append("] }");
            }
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }

    private static string SceneJson(int roots, int perRoot)
    {
        var sb = new StringBuilder("{ \"objects\": [");
        for (int r = 0; r < roots; r++)
        {
            if (r > 0) sb.Append(',');
            string name = "R" + r;
            sb.Append("{ \"name\": \"").Append(name).Append("\", \"components\": [").Append(Components(r, "")).Append("], \"children\": [");
            // Starts at 1 because the root is the first of the perRoot objects: 10 gives 9
            // children.
            for (int c = 1; c < perRoot; c++)
            {
                if (c > 1) sb.Append(',');
                sb.Append("{ \"name\": \"C").Append(c).Append("\", \"position\": [").Append(c).Append(", 0, 0], \"components\": [")
                  .Append(Components(c, name)).Append("] }");
            }
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Two components as JSON; doubled braces are literal ones for the formatter. With i = 3 and
    /// refPath "G0", Speed is 3.5, Label "item 3", Id 3, and Target refers to "G0". An empty
    /// refPath, as roots and groups pass, leaves Target out.
    /// </summary>
    private static string Components(int i, string refPath) =>
        string.Format(CultureInfo.InvariantCulture,
            "{{ \"type\": \"BenchMover\", \"Speed\": {0}.5, \"Axis\": [0, 1, 0], \"Label\": \"item {0}\"{1} }}, {{ \"type\": \"BenchTag\", \"Id\": {0}, \"Tint\": \"#FF8800\" }}",
            i, refPath.Length == 0 ? "" : $", \"Target\": {{ \"ref\": \"{refPath}\" }}");
}

/// <summary>
/// Found by the type name written in Components, with its fields matched to the JSON keys, so a
/// rename here needs the same rename there.
/// </summary>
public sealed class BenchMover : Component
{
    public float Speed;
    public Vector3 Axis;
    public string Label = "";
    /// <summary>
    /// Children name their parent here, which makes reference resolving part of the measured work;
    /// null where the JSON gives no reference.
    /// </summary>
    public Transform? Target;
}

public sealed class BenchTag : Component
{
    public int Id;
    /// <summary>
    /// Written in the JSON as a hex string, so loading it includes a colour conversion.
    /// </summary>
    public Color Tint;
}
