using System.Diagnostics;

namespace Parade.Bench;

/// <summary>
/// Boot to the first drawn frame: starts the game in its window (needs a display, e.g. xvfb-run)
/// a few times and reads the figure the host prints after its first presented frame.
/// </summary>
public static class BootBench
{
    public static void Run()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Parade.dll");
        if (Environment.GetEnvironmentVariable("DISPLAY") == null)
        {
            Console.WriteLine("boot     skipped: no DISPLAY (run under xvfb-run)");
            return;
        }
        var samples = new List<double>();
        var data = Directory.CreateTempSubdirectory("parade-boot");
        for (int i = 0; i < 5; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{game}\" --frames 3 --data-dir \"{data.FullName}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.Environment["PARADE_REPORT_BOOT"] = "1";
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n'))
            {
                if (!line.StartsWith("boot: first frame presented ", StringComparison.Ordinal)) continue;
                var ms = line["boot: first frame presented ".Length..].Split(' ')[0];
                if (double.TryParse(ms, out var v)) samples.Add(v);
            }
        }
        data.Delete(true);
        if (samples.Count == 0) { Console.WriteLine("boot     no figure: the game printed no boot line"); return; }
        samples.Sort();
        Report.Line("boot", $"process start to first drawn frame (median of {samples.Count})", samples[samples.Count / 2], "ms", 1500);
    }
}
