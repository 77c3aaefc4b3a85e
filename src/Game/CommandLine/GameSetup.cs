using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Framework;

namespace Parade.Game;

/// <summary>The one place that builds the game's world: resources, preferences, seed and the first scene.</summary>
public static class GameSetup
{
    public const string FirstScene = "Ingame";
    public const string PreferencesFileName = "preferences.json";
    /// <summary>Warnings and errors of the run, kept whatever the logging switch says, for bug reports.</summary>
    public const string LogFileName = "parade.log";
    public const long LogFileMaxBytes = 256 * 1024;

    /// <summary>The Resources folder copied next to the executable.</summary>
    public static string ResourceRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The window icon, drawn by tools/make-icon.py.</summary>
    public static string IconPath => Path.Combine(ResourceRoot, "Icon", "Parade.png");

    /// <summary>
    /// Creates the world with every subsystem's options applied (the scene is not loaded yet: see
    /// <see cref="LoadFirstScene"/>). A bad subsystem option throws <see cref="GameOptionException"/>
    /// naming it; a data folder that cannot be made throws the IO error.
    /// </summary>
    public static World CreateWorld(GameOptions options, ILogSink? logSink = null, string? resourceRoot = null)
    {
        // Everything the app stores follows the data folder (preferences, local settings, the log record, attribution records).
        string dataFolder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : AppDataFolder.DefaultPath;
        Directory.CreateDirectory(dataFolder);
        // F12 screenshots stay with the rest of the run's files.
        if (options.DataDir != null) options.Window.ScreenshotFolder ??= Path.Combine(dataFolder, "Screenshots");

        // One game writes a data folder at a time; a second one plays on without saving.
        var folderLock = DataFolderLock.TryAcquire(dataFolder);
        string? inUse = folderLock != null ? null : $"the data folder '{dataFolder}' is in use by another Parade";
        ILogSink? record = folderLock == null ? null : new BoundedFileLogSink(new BoundedTextFile(Path.Combine(dataFolder, LogFileName), LogFileMaxBytes));

        var world = new World(new WorldOptions
        {
            // --watch reads the content from the folder it watches; --content from another copy.
            ResourceRoot = resourceRoot ?? DevTools.ContentWatchCommandLine.Folder(options, out _) ?? DevTools.StageCheckCommandLine.ContentRoot(options) ?? ResourceRoot,
            PreferencesPath = Path.Combine(dataFolder, PreferencesFileName),
            PreferencesReadOnlyReason = inUse,
            LogSink = logSink,
            LogRecord = record,
            Seed = options.Seed,
        });
        if (folderLock != null) world.DisposeWith(folderLock);
        // A window game is played for long: each scene change ends with a full collection (see World.CollectAfterSceneLoad).
        world.CollectAfterSceneLoad = !options.Headless;
        // ...and each scene's first frame readies, on a worker, the code its unload will run, so the
        // player's first reload is as quick as the later ones (see World.PrepareSceneCode).
        world.PrepareSceneCode = !options.Headless;

        // The run's switches live in the world, so the options below apply to this world alone.
        RunContext.Of(world).DataFolder = dataFolder;
        Sdk.AttributionSdk.RecordFile = folderLock == null ? null : Path.Combine(dataFolder, Sdk.AttributionSdk.RecordFileName);
        DevTools.ContentWatchCommandLine.Folder(options, out var watchProblem);
        var problem = DebugCommandLine.Validate(options) ?? FrameworkOptions.Apply(options) ?? watchProblem;
        if (problem != null)
        {
            world.Dispose();
            throw new GameOptionException(problem);
        }
        if (folderLock == null) world.Logger.Warning($"{char.ToUpperInvariant(inUse![0])}{inUse[1..]}: this run plays without saving anything.");
        DebugCommandLine.Apply(options, world);
        DevTools.ContentWatchCommandLine.Apply(options, world);
        return world;
    }

    /// <summary>
    /// What of the first scene can be done on a worker while the window opens, touching only the
    /// resource store and reading the preferences: its file parsed, and the stage layouts, the one the
    /// in-game scene builds first (the stored stage's) first. The others are built by a later reload
    /// (NEXT after a clear, or a layout drawn at random from stage 4 on), whose frame would otherwise
    /// read and parse the layout (3-9 ms).
    /// </summary>
    public static void PrepareFirstScene(World world, GameOptions options)
    {
        SceneFiles.Prepare(world, options.SceneName);
        if (options.SceneName != FirstScene) return;
        int stage = world.Preferences.GetInt(GlobalPlayerPrefKey.CurrentStageNum, 1);
        if (stage >= 1 && stage <= Ingame.StageCreator.MaxStageNum) SceneFiles.PrepareTemplate(world, Ingame.StageCreator.StagePath + stage);
        for (int layout = 1; layout <= Ingame.StageCreator.MaxStageNum; layout++)
            if (layout != stage) SceneFiles.PrepareTemplate(world, Ingame.StageCreator.StagePath + layout);
    }

    /// <summary>Loads the options' scene at once; false (with an error logged) when it cannot be loaded.</summary>
    public static bool LoadFirstScene(World world, GameOptions options)
    {
        // Replays and recordings start with the first scene, so they hold every frame of it.
        DevTools.ReplayCommandLine.Attach(world, options);
        return world.LoadSceneNow(options.SceneName);
    }
}

/// <summary>An option of a subsystem had a bad value; the message names it.</summary>
public sealed class GameOptionException : Exception
{
    public GameOptionException(string message) : base(message) { }
}
