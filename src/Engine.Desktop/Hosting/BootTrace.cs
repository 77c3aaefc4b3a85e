namespace Parade.Engine.Desktop;

/// <summary>With PARADE_REPORT_BOOT set, prints how long after process start each step of the boot ended (for the boot benchmark).</summary>
public static class BootTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PARADE_REPORT_BOOT") != null;

    public static void Mark(string step)
    {
        if (On) Console.WriteLine(FormattableString.Invariant($"boot-step: {step} {SinceStart():0.0} ms"));
    }

    /// <summary>The line the boot benchmark reads: the first frame is on the screen.</summary>
    public static void FirstFrame()
    {
        if (On) Console.WriteLine($"boot: first frame presented {SinceStart():0} ms after process start");
    }

    /// <summary>
    /// With PARADE_REPORT_FRAMES=N, the first N frames after the first presented one print when they were
    /// presented, so the bench can find the slowest frame a player sees while the title appears.
    /// </summary>
    private static readonly int FramesToReport = int.TryParse(Environment.GetEnvironmentVariable("PARADE_REPORT_FRAMES"), out var n) ? n : 0;
    private static long lastPresent;

    /// <summary>Frame <paramref name="frame"/> (1 = the first) has been presented.</summary>
    public static void Presented(int frame)
    {
        if (FramesToReport <= 0 || frame > FramesToReport + 1) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (frame > 1) Console.WriteLine(FormattableString.Invariant($"boot-frame: {frame} {System.Diagnostics.Stopwatch.GetElapsedTime(lastPresent, now).TotalMilliseconds:0.00} ms"));
        lastPresent = now;
    }

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
