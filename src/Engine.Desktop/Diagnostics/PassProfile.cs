/*
 * Times named stretches of a frame when PARADE_PASS_PROFILE is 1. Start sets the baseline, each
 * Mark charges the time since the previous one to its name, and EndFrame prints averages every 120
 * frames. Skipped works whether or not profiling is on.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Parade.Engine.Desktop;

// TEMPORARY render-perf instrumentation; removed before hand-off.
internal static class PassProfile
{
    [DllImport("libGL.so.1")] private static extern void glFinish();

    public static readonly bool On = Environment.GetEnvironmentVariable("PARADE_PASS_PROFILE") == "1";
    public static string SkipOverride = Environment.GetEnvironmentVariable("PARADE_SKIP") ?? "";
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly Dictionary<string, double> Totals = new();
    /// <summary>
    /// Names in the order first marked, which is the order they print in.
    /// </summary>
    private static readonly List<string> Order = new();
    private static double last;
    private static int frames;

    /// <summary>
    /// Matches substrings: "shadow,sky" skips "shadow", but also "sha".
    /// </summary>
    public static bool Skipped(string name) => SkipOverride.Contains(name, StringComparison.Ordinal);

    public static void Start()
    {
        if (!On) return;
        glFinish();
        last = Clock.Elapsed.TotalMilliseconds;
    }

    public static void Mark(string name)
    {
        if (!On) return;
        // Draws still waiting in raylib's batch would otherwise be charged to a later pass.
        Rlgl_Flush();
        glFinish();
        double now = Clock.Elapsed.TotalMilliseconds;
        if (!Totals.ContainsKey(name)) { Totals[name] = 0; Order.Add(name); }
        Totals[name] += now - last;
        last = now;
    }

    private static void Rlgl_Flush() => Raylib_cs.Rlgl.DrawRenderBatchActive();

    public static void EndFrame()
    {
        if (!On) return;
        if (++frames % 120 != 0) return;
        var line = "profile:";
        // Divides by frames, not marks: 240 ms in total prints as 2.00.
        foreach (var k in Order) line += $" {k}={Totals[k] / 120:0.00}";
        Console.WriteLine(line);
        foreach (var k in Order) Totals[k] = 0;
    }
}
