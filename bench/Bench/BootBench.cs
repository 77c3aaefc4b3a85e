using System.Diagnostics;

namespace Parade.Bench;

/// <summary>
/// Boot of the packaged game to its first drawn frame: publishes the linux-x64 package (the profile
/// tools/package.sh uses: self-contained, single file, ahead-of-time compiled) into a temporary
/// folder, or takes the executable named by PARADE_BOOT_EXE, starts it seven times in its window
/// and reads the figure it prints after its first presented frame. Target: median ≤ 400 ms.
/// The same starts then run on for about two seconds of the title: each prints how long every one of
/// its first <see cref="FramesWatched"/> frames after the first took (present to present), and the
/// slowest of them is the figure. Target: ≤ 33 ms, two refreshes at 60 Hz: a frame over it shows the
/// same picture three refreshes or more, which a player sees as the title hitching as it appears
/// (frames are paced at 60 per second, so a smooth start is 16.7 ms each).
/// The framework-dependent development build is timed too, for comparison. Needs a display.
/// </summary>
public static class BootBench
{
    private const int Starts = 7;
    /// <summary>Frames after the first that are timed: two seconds at 60 frames per second.</summary>
    private const int FramesWatched = 120;

    public static void Run()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") == null)
        {
            Report.Note("boot", "skipped: no DISPLAY (run under xvfb-run)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("parade-boot");
        string? published = null;
        try
        {
            var exe = Environment.GetEnvironmentVariable("PARADE_BOOT_EXE");
            if (string.IsNullOrEmpty(exe))
            {
                published = Directory.CreateTempSubdirectory("parade-boot-package").FullName;
                exe = Publish(published);
                if (exe == null) { Report.Fail("boot", "the package could not be published (dotnet publish failed)"); return; }
            }
            var steps = new Dictionary<string, List<double>>();
            var slowest = new List<double>();
            var package = Times(exe, "", data.FullName, steps, slowest);
            if (package.Count == 0) Report.Fail("boot", $"{exe} printed no boot line");
            else
            {
                Report.Spread("boot", "packaged game, process start to first drawn frame", package, "ms", 400);
                // Where the time goes: when each step of the packaged boot ended (medians), for finding the next cost.
                foreach (var (step, ends) in steps)
                    Report.Note("boot", $"  step '{step}' ended at {Stats.Of(ends).Median:0.0} ms (median of {ends.Count})");
            }
            if (slowest.Count == 0) Report.Fail("boot", $"{exe} printed no frame times");
            else Report.Spread("boot", $"packaged game, slowest of the {FramesWatched} frames after the first (one per start)", slowest, "ms", 33);

            var dev = Times("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Parade.dll")}\"", data.FullName, null, null);
            if (dev.Count > 0) Report.Spread("boot", "development build (dotnet Parade.dll), for comparison", dev, "ms", null);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
            if (published != null) try { Directory.Delete(published, true); } catch (IOException) { }
        }
    }

    private static string? Publish(string folder)
    {
        var project = BenchProcesses.RepositoryFile("src", "Game", "Game.csproj");
        if (project == null) return null;
        Report.Note("boot", $"publishing the linux-x64 package into {folder} ...");
        return BenchProcesses.Publish(project, "-r linux-x64 -p:PublishProfile=Package", folder, "Parade");
    }

    private static List<double> Times(string file, string args, string dataDir, Dictionary<string, List<double>>? steps, List<double>? slowest)
    {
        var samples = new List<double>();
        for (int i = 0; i < Starts; i++)
        {
            int frames = slowest != null ? FramesWatched + 1 : 3;
            var psi = new ProcessStartInfo(file, $"{args} --frames {frames} --data-dir \"{dataDir}\"".Trim());
            psi.Environment["PARADE_REPORT_BOOT"] = "1";
            if (slowest != null) psi.Environment["PARADE_REPORT_FRAMES"] = FramesWatched.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var (exit, output, firstError) = BenchProcesses.RunWithErrors(psi);
            int before = samples.Count;
            double worst = 0;
            int timed = 0;
            foreach (var line in output.Split('\n'))
            {
                // "boot-frame: 7 16.7 ms": frame 7 was presented 16.7 ms after frame 6.
                if (slowest != null && line.StartsWith("boot-frame: ", StringComparison.Ordinal) && line.EndsWith(" ms", StringComparison.Ordinal))
                {
                    var parts = line["boot-frame: ".Length..^" ms".Length].Split(' ');
                    if (parts.Length == 2 && double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var took))
                    {
                        worst = Math.Max(worst, took);
                        timed++;
                    }
                    continue;
                }
                if (steps != null && line.StartsWith("boot-step: ", StringComparison.Ordinal) && line.EndsWith(" ms", StringComparison.Ordinal))
                {
                    // "boot-step: NAME 123.4 ms"
                    var body = line["boot-step: ".Length..^" ms".Length];
                    int cut = body.LastIndexOf(' ');
                    if (cut > 0 && double.TryParse(body[(cut + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var end))
                    {
                        if (!steps.TryGetValue(body[..cut], out var list)) steps[body[..cut]] = list = new List<double>();
                        list.Add(end);
                    }
                    continue;
                }
                if (!line.StartsWith("boot: first frame presented ", StringComparison.Ordinal)) continue;
                var ms = line["boot: first frame presented ".Length..].Split(' ')[0];
                if (double.TryParse(ms, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) samples.Add(v);
            }
            BenchProcesses.CheckChild("boot", $"start {i + 1} of {Starts} of {Path.GetFileName(file)}", exit, samples.Count > before, firstError);
            if (slowest != null && exit == 0)
            {
                // A start that timed fewer frames would flatter the figure: it is a miss, not a shorter sample.
                if (timed == FramesWatched) slowest.Add(worst);
                else Report.Fail("boot", $"start {i + 1} of {Starts} of {Path.GetFileName(file)} timed {timed} of its {FramesWatched} frames");
            }
        }
        return samples;
    }
}
