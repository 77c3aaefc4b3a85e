namespace Parade.Engine.Desktop;

/// <summary>Runs a world in the desktop window until the window is closed (or a frame limit is reached).</summary>
public static class DesktopHost
{
    /// <summary>Exit code when no window could be opened (no display) or the first scene failed.</summary>
    public const int ExitFailed = 1;

    /// <summary>
    /// The one window run: checks for a display, opens the window and connects the world to it
    /// (screen size, safe area, font, audio), then lets <paramref name="loadFirstScene"/> build the
    /// first scene, so its creation hooks see the real screen. <paramref name="session"/> then drives
    /// the frames (by default until the window is closed). However the run ends, the preferences are
    /// flushed, the audio released and the window closed, here and nowhere else. Returns the exit code:
    /// the session's, or 1 when there is no display, the first scene did not load, or a screenshot asked
    /// for by frame was not saved (each said on <paramref name="errors"/>).
    /// </summary>
    public static int Run(World world, DesktopOptions options, Func<World, bool>? loadFirstScene = null,
        Func<DesktopWindow, int>? session = null, TextWriter? errors = null)
    {
        // The UI font is read, checked and baked on workers while the window opens (its first frame needs it).
        var fonts = Task.Run(() =>
        {
            var f = DesktopWindow.FontsFor(world);
            f?.BakeAhead();
            return f;
        });
        DesktopWindow window;
        try { window = DesktopWindow.Open(options); }
        catch (DisplayUnavailableException e)
        {
            fonts.GetAwaiter().GetResult()?.Dispose();
            (errors ?? Console.Error).WriteLine($"Parade: {e.Message}");
            return ExitFailed;
        }
        catch
        {
            fonts.GetAwaiter().GetResult()?.Dispose();
            throw;
        }
        try
        {
            window.Attach(world, fonts.GetAwaiter().GetResult());
            if (loadFirstScene != null && !loadFirstScene(world)) return ExitFailed;
            int code = session != null ? session(window) : RunUntilClosed(window, world);
            // A screenshot asked for on the command line and not saved is a failed run, whatever the game says.
            var problems = window.ScreenshotProblems(world);
            foreach (var p in problems) (errors ?? Console.Error).WriteLine($"Parade: {p}");
            return problems.Count > 0 && code == 0 ? ExitFailed : code;
        }
        finally
        {
            world.Preferences.Flush();
            world.Systems.TryGet<AudioSystem>()?.Dispose();
            window.Dispose();
        }
    }

    /// <summary>Steps frames until the window is closed or the options' frame limit is reached; returns 0.</summary>
    public static int RunUntilClosed(DesktopWindow window, World world)
    {
        var options = window.Options;
        // The limit is looked at before each frame, so 0 runs none, as it does headless.
        while (!window.CloseRequested && !(options.QuitAfterFrames is int limit && window.FramesStepped >= limit))
        {
            window.Step(world);
            if (window.FramesStepped == 1) BootTrace.FirstFrame();
            BootTrace.Presented(window.FramesStepped);
        }
        return 0;
    }
}
