using System.Diagnostics;

namespace Parade.Bench;

/// <summary>
/// Boot of the packaged game to its first drawn frame: publishes the linux-x64 package (the profile
/// tools/package.sh uses: self-contained, single file, ahead-of-time compiled) into a temporary
/// folder, or takes the executable named by PARADE_BOOT_EXE, starts it seven times in its window
/// and reads the figure it prints after its first presented frame. Target: median ≤ 400 ms.
/// The framework-dependent development build is timed too, for comparison. Needs a display.
/// </summary>
public static class BootBench
{
    private const int Starts = 7;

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
            var package = Times(exe, "", data.FullName, steps);
            if (package.Count == 0) Report.Fail("boot", $"{exe} printed no boot line");
            else
            {
                Report.Spread("boot", "packaged game, process start to first drawn frame", package, "ms", 400);
                // Where the time goes: when each step of the packaged boot ended (medians), for finding the next cost.
                foreach (var (step, ends) in steps)
                    Report.Note("boot", $"  step '{step}' ended at {Stats.Of(ends).Median:0.0} ms (median of {ends.Count})");
            }

            var dev = Times("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Parade.dll")}\"", data.FullName, null);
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

    private static List<double> Times(string file, string args, string dataDir, Dictionary<string, List<double>>? steps)
    {
        var samples = new List<double>();
        for (int i = 0; i < Starts; i++)
        {
            var psi = new ProcessStartInfo(file, $"{args} --frames 3 --data-dir \"{dataDir}\"".Trim());
            psi.Environment["PARADE_REPORT_BOOT"] = "1";
            var (exit, output, firstError) = BenchProcesses.RunWithErrors(psi);
            int before = samples.Count;
            foreach (var line in output.Split('\n'))
            {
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
        }
        return samples;
    }
}
