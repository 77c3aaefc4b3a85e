namespace Parade.Engine.Desktop;

/// <summary>Runs a world in the desktop window until the window is closed (or a frame limit is reached).</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window, runs the world's frame loop in it, and on close flushes the preferences,
    /// releases the audio and closes the window. Returns the process exit code (0).
    /// </summary>
    public static int Run(World world, DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        using var window = DesktopWindow.Open(options);
        window.Attach(world);
        try
        {
            // The limit is looked at before each frame, so 0 runs none, as it does headless.
            while (!window.CloseRequested && !(options.QuitAfterFrames is int limit && window.FramesStepped >= limit))
            {
                window.Step(world);
                if (window.FramesStepped == 1) ReportBoot();
            }
        }
        finally
        {
            world.Preferences.Flush();
            world.Systems.TryGet<AudioSystem>()?.Dispose();
        }
        return 0;
    }

    /// <summary>With PARADE_REPORT_BOOT set, prints the time from process start to the first presented frame.</summary>
    private static void ReportBoot()
    {
        if (Environment.GetEnvironmentVariable("PARADE_REPORT_BOOT") == null) return;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"boot: first frame presented {since.TotalMilliseconds:0} ms after process start");
    }
}
