using System.Globalization;
using System.Runtime.CompilerServices;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Sdk;

namespace Parade.Game.DevTools;

/// <summary>
/// --record FILE and --replay FILE, and F9 in the window. A replay runs the game through its usual
/// start-up with the recorded options, preferences in a throw-away data folder, and the recorded
/// frames in place of the devices; the user's stored data is never touched.
/// </summary>
public static class ReplayCommandLine
{
    public const string Record = "--record";
    public const string Replay = "--replay";
    public const string FolderName = "Replays";

    private sealed class Session
    {
        public ReplayRecorder? Recorder;
        public ReplayPlayer? Player;
        public string? RecordPath;
    }

    private static readonly ConditionalWeakTable<World, Session> Sessions = new();
    [ThreadStatic] private static ReplayPlayer? pending;

    [ModuleInitializer]
    internal static void Register()
    {
        GameOptionParser.Register(Record, "FILE", "record the run (options, content hash, every frame's time step and input, state checks) into FILE");
        GameOptionParser.Register(Replay, "FILE", "play a recorded run back (in the window, or with --headless) and check it goes the same way");
    }

    // Options a replay takes from its recording, never from its own command line.
    private static readonly HashSet<string> RecordedOptions = new(StringComparer.Ordinal)
    {
        Replay, Record, "--data-dir", "--seed", "--scene", "--frames", "--script", "--do", "--dev", "--movie-overlay",
        ContentWatchCommandLine.Watch,
    };

    /// <summary>With --replay, runs the replay and gives its exit code; false for any other run.</summary>
    public static bool TryRun(GameOptions options, IReadOnlyList<string> args, TextWriter output, TextWriter errors, out int code)
    {
        code = 0;
        if (options.Get(Replay) is not string path) return false;
        ReplayFile file;
        try { file = ReplayFile.Load(path); }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"Parade: {e.Message}");
            code = Program.ExitUsage;
            return true;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "parade-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dataDir);
            var prefs = new Preferences(Path.Combine(dataDir, GameSetup.PreferencesFileName), new Logger { Sink = new MemoryLogSink() });
            foreach (var (key, value) in file.Preferences)
            {
                switch (value)
                {
                    case int i: prefs.SetInt(key, i); break;
                    case float f: prefs.SetFloat(key, f); break;
                    case string s: prefs.SetString(key, s); break;
                }
            }
            prefs.Flush();

            var inner = new List<string>();
            for (int i = 0; i < args.Count; i++)
            {
                string a = args[i], name = a.Contains('=') ? a[..a.IndexOf('=')] : a;
                if (!RecordedOptions.Contains(name)) { inner.Add(a); continue; }
                // Skip the option's value too, unless it was written as --name=value or is a flag.
                if (!a.Contains('=') && name is not ("--dev") && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
            }
            inner.AddRange(file.Args);
            inner.AddRange(new[] { "--data-dir", dataDir, "--frames", file.Frames.Count.ToString(CultureInfo.InvariantCulture) });

            output.WriteLine($"replay: {path}, recorded {file.Recorded}, {file.Frames.Count} frames, options {string.Join(' ', file.Args)}");
            pending = new ReplayPlayer(file, output, ContentRootFor(inner)) { FastForward = !options.Headless && file.CheckFrom > 0 };
            code = Program.Run(inner, output, errors);
            return true;
        }
        finally
        {
            pending = null;
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string? ContentRootFor(List<string> args)
    {
        var parsed = GameOptionParser.Parse(args);
        if (!parsed.Ok) return GameSetup.ResourceRoot;
        return ContentWatchCommandLine.Folder(parsed.Options!, out _) ?? StageCheckCommandLine.ContentRoot(parsed.Options!) ?? GameSetup.ResourceRoot;
    }

    /// <summary>Before the first scene loads: starts the replay, the --record recorder, or the F9 recorder of a window run.</summary>
    public static void Attach(World world, GameOptions options)
    {
        if (Sessions.TryGetValue(world, out _)) return;
        var session = new Session();
        if (pending != null)
        {
            session.Player = pending;
            pending = null;
            session.Player.Prepare(world);
            world.FrameTap = session.Player;
        }
        else if (options.Get(Record) is string path || !options.Headless)
        {
            session.RecordPath = options.Get(Record);
            session.Recorder = Ahead.TryGetValue(world, out var ready) && Ahead.Remove(world) ? ready
                : new ReplayRecorder(world, RunArgs(world, options), keepAll: session.RecordPath != null);
            if (!options.Headless) session.Recorder.QuickSaveFolder = Path.Combine(AppDataFolder.Path, FolderName);
            world.FrameTap = session.Recorder;
            world.DisposeWith(session.Recorder);
        }
        else return;
        Sessions.Add(world, session);
    }

    // Recorders made on the window's start-up worker while the window opens, taken by Attach: making
    // one hashes every content file and allocates its ring of states, which started a full collection
    // (about 20 ms of the main thread before the first frame).
    private static readonly ConditionalWeakTable<World, ReplayRecorder> Ahead = new();

    /// <summary>
    /// The making of the recorder <see cref="Attach"/> takes, for a worker to run before the first scene
    /// loads; null when this run replays or records nothing. Call on the thread that attaches.
    /// </summary>
    public static Action? RecorderAhead(World world, GameOptions options)
    {
        if (pending != null || (options.Get(Record) == null && options.Headless)) return null;
        var args = RunArgs(world, options);
        bool keepAll = options.Get(Record) != null;
        return () => Ahead.AddOrUpdate(world, new ReplayRecorder(world, args, keepAll));
    }

    /// <summary>The options that shape a run, as arguments: scene, seed, developer flags and the ad simulator's effective settings.</summary>
    private static List<string> RunArgs(World world, GameOptions options)
    {
        var args = new List<string> { "--scene", options.SceneName, "--seed", world.Seed.ToString(CultureInfo.InvariantCulture) };
        if (options.Has(DebugCommandLine.Dev)) args.Add(DebugCommandLine.Dev);
        if (options.Get(DebugCommandLine.MovieOverlay) is string overlay) args.AddRange(new[] { DebugCommandLine.MovieOverlay, overlay });
        var ads = AdSimulatorSettings.FromLocalSettings().WithOptions(options.Get, out _);
        foreach (var (option, value) in ads.AsOptions()) args.AddRange(new[] { option, value.ToString("R", CultureInfo.InvariantCulture) });
        return args;
    }

    /// <summary>After the run: saves a --record file, or ends a replay with its verdict. Returns the exit code.</summary>
    public static int Finish(World world, GameOptions options, int code, TextWriter output, TextWriter errors)
    {
        if (!Sessions.TryGetValue(world, out var session)) return code;
        Sessions.Remove(world);
        world.FrameTap = null;
        if (session.Player != null) return session.Player.Finish(world, code, summaryPrinted: options.Headless);
        if (session.Recorder != null && session.RecordPath != null)
        {
            try
            {
                session.Recorder.ToFile(world).Save(session.RecordPath);
                // A window run prints no summary of its own; the recording ends with it, so show it.
                if (!options.Headless && options.ScriptFile == null && options.InlineScript == null)
                    output.WriteLine(ScriptRunner.SummaryOf(world, session.Recorder.FrameCount));
                output.WriteLine($"replay saved to {Path.GetFullPath(session.RecordPath)} ({session.Recorder.FrameCount} frames)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Parade: the replay could not be saved to '{session.RecordPath}': {e.Message}");
                return code == 0 ? Program.ExitFailed : code;
            }
        }
        return code;
    }
}
