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

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
