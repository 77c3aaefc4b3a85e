using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game.Framework;

namespace Parade.Game;

/// <summary>
/// The command line: with no options the game opens in a window on the in-game scene; --headless
/// runs the same game without one, driven by an input script. Exit codes: 0 done, 1 the run could
/// not go on (a scene or a script step failed), 2 a bad option or script line.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Frame size of headless runs: the window's default screen, so scripts work in both.</summary>
    public const int HeadlessWidth = 540;
    public const int HeadlessHeight = 960;

    /// <summary>The file in the data folder that remembers the window's size and position for a scene.</summary>
    public static string WindowPlacementFile(string scene) =>
        scene == GameSetup.FirstScene ? "window.json" : $"window-{scene}.json";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var parsed = GameOptionParser.Parse(args);
        if (!parsed.Ok)
        {
            errors.WriteLine($"Parade: {parsed.Error}");
            return ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            output.Write(GameOptionParser.HelpText());
            return ExitOk;
        }
        if (options.Version)
        {
            output.WriteLine($"Parade {GameVersion.Text}");
            return ExitOk;
        }

        if (DevTools.ReplayCommandLine.TryRun(options, args, output, errors, out int replayCode)) return replayCode;
        if (options.Has(DevTools.StageCheckCommandLine.CheckStages))
            return DevTools.StageChecker.Run(DevTools.StageCheckCommandLine.ContentRoot(options), output, errors, options.Get(DevTools.StageCheckCommandLine.Scripts));

        // A window run has the window's native libraries loaded on a worker while the world is made.
        if (!options.Headless) Parade.Engine.Desktop.NativePreload.Start();

        var (commands, scriptError) = LoadScript(options);
        if (scriptError != null)
        {
            errors.WriteLine($"Parade: {scriptError}");
            return ExitUsage;
        }

        World world;
        try { world = GameSetup.CreateWorld(options, new ConsoleLogSink(output, errors)); }
        catch (GameOptionException e)
        {
            errors.WriteLine($"Parade: {e.Message}");
            return ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Parade: the data folder cannot be used: {e.Message}");
            return ExitFailed;
        }
        // GameSetup.CreateWorld has applied every subsystem's options once; the host only adds the screen.
        using (world)
        {
            int code = options.Headless
                ? RunHeadless(world, options, commands, output, errors)
                : RunWindow(world, options, commands, output, errors);
            // A recording is saved (or a replay judged) before the last save of the preferences is reported.
            return ReportFinalSave(world, DevTools.ReplayCommandLine.Finish(world, options, code, output, errors), errors);
        }
    }

    /// <summary>
    /// The last save: progress that did not reach the disk is said on the terminal whatever the
    /// logging switch says (it is off after boot), and the run does not count as gone through.
    /// </summary>
    private static int ReportFinalSave(World world, int code, TextWriter errors)
    {
        var preferences = world.Preferences;
        preferences.Flush();
        if (preferences.SaveProblem is not string problem) return code;
        errors.WriteLine($"Parade: progress was not saved to '{preferences.Path}': {problem.TrimEnd('.')}.");
        return code == ExitOk ? ExitFailed : code;
    }

    /// <summary>The script of --script or --do; none for a plain run.</summary>
    private static (List<ScriptCommand>? Commands, string? Error) LoadScript(GameOptions options)
    {
        if (options.InlineScript != null) return InputScript.ParseInline(options.InlineScript);
        if (options.ScriptFile == null) return (null, null);
        return InputScript.ParseFile(options.ScriptFile);
    }

    private static int RunHeadless(World world, GameOptions options, List<ScriptCommand>? commands, TextWriter output, TextWriter errors)
    {
        foreach (var option in options.WindowOptionsGiven)
            errors.WriteLine($"Parade: warning: {option} has no effect with --headless (there is no window{(option == "--notch" ? " to draw a notch in" : "")}).");
        // The window's screen size (the default, the one given, or the scene's own), so scripts work in both;
        // the host sets it before the first scene, so creation hooks see it as they do in the window.
        var host = new HeadlessHost(world, 1f / 60f, options.Window.Width, options.Window.Height);
        if (!LoadFirstScene(world, options, errors)) return ExitFailed;
        var runner = new ScriptRunner(new HeadlessScriptHost(host), commands ?? new List<ScriptCommand>(), options.Frames, output);
        return runner.Run();
    }

    private static int RunWindow(World world, GameOptions options, List<ScriptCommand>? commands, TextWriter output, TextWriter errors)
    {
        // A scripted window run steps a fixed frame time, so its pictures do not depend on the machine's speed.
        if (commands != null) options.Window.FixedFrameTime ??= 1f / 60f;
        else
        {
            // A player's own run remembers the window and holds still while it is away; scripted runs keep
            // their fixed size for repeatable pictures and run on whatever has the focus.
            // Each scene keeps its own, as scenes differ in shape (the sandbox is landscape).
            options.Window.PlacementFile ??= AppDataFolder.File(WindowPlacementFile(options.SceneName));
            options.Window.FollowFocus = true;
        }
        Parade.Engine.Desktop.BootTrace.Mark("world made");
        // The first scene's file is read and parsed on a worker while the window opens (and the F9 recorder
        // made beside it); its objects are still made after the window is attached, so their creation hooks see the real screen.
        var recorder = DevTools.ReplayCommandLine.RecorderAhead(world, options);
        var parse = Task.Run(() =>
        {
            GameSetup.PrepareFirstScene(world, options);
            Parade.Engine.Desktop.BootTrace.Mark("first scene's files parsed (worker)");
        });
        var prepared = recorder == null ? parse : Task.WhenAll(parse, Task.Run(recorder));
        try
        {
            return DesktopHost.Run(world, options.Window,
                w =>
                {
                    prepared.GetAwaiter().GetResult();
                    if (!LoadFirstScene(w, options, errors)) return false;
                    Parade.Engine.Desktop.BootTrace.Mark("first scene loaded");
                    return true;
                },
                commands == null ? null : window => new ScriptRunner(new WindowScriptHost(window, world), commands, options.Frames, output).Run(),
                errors);
        }
        // Without a window the scene is never loaded: the worker is let finish before the world goes.
        finally { ((IAsyncResult)prepared).AsyncWaitHandle.WaitOne(); }
    }

    private static bool LoadFirstScene(World world, GameOptions options, TextWriter errors)
    {
        if (GameSetup.LoadFirstScene(world, options)) return true;
        errors.WriteLine($"Parade: the scene '{options.SceneName}' could not be loaded");
        return false;
    }
}
