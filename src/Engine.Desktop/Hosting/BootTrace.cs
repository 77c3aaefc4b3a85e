namespace Parade.Engine.Desktop;

/// <summary>With PARADE_REPORT_BOOT set, prints how long after process start each step of the boot ended (for the boot benchmark).</summary>
public static class BootTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PARADE_REPORT_BOOT") != null;

    public static void Mark(string step)
    {
        if (!On) return;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"boot-step: {step} {since.TotalMilliseconds:0} ms");
    }
}
