using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Framework;

namespace Parade.Game;

/// <summary>The one place that builds the game's world: resources, preferences, seed and the first scene.</summary>
public static class GameSetup
{
    public const string FirstScene = "Ingame";
    public const string PreferencesFileName = "preferences.json";

    /// <summary>The Resources folder copied next to the executable.</summary>
    public static string ResourceRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Creates the world with every subsystem's options applied (the scene is not loaded yet: see
    /// <see cref="LoadFirstScene"/>). A bad subsystem option throws <see cref="GameOptionException"/>
    /// naming it; a data folder that cannot be made throws the IO error.
    /// </summary>
    public static World CreateWorld(GameOptions options, ILogSink? logSink = null, string? resourceRoot = null)
    {
        if (options.DataDir != null)
        {
            // Everything the app stores follows the data folder (preferences, local settings).
            AppDataFolder.Path = Path.GetFullPath(options.DataDir);
            LocalSettings.ResetCurrent();
        }
        Directory.CreateDirectory(AppDataFolder.Path);
        DevTools.ContentWatchCommandLine.Folder(options, out var watchProblem);
        var problem = DebugCommandLine.Validate(options) ?? FrameworkOptions.Apply(options) ?? watchProblem;
        if (problem != null) throw new GameOptionException(problem);

        var world = new World(new WorldOptions
        {
            // --watch reads the content from the folder it watches; --content from another copy.
            ResourceRoot = resourceRoot ?? DevTools.ContentWatchCommandLine.Folder(options, out _) ?? DevTools.StageCheckCommandLine.ContentRoot(options) ?? ResourceRoot,
            PreferencesPath = AppDataFolder.File(PreferencesFileName),
            LogSink = logSink,
            Seed = options.Seed,
        });
        DebugCommandLine.Apply(options, world);
        return world;
    }

    /// <summary>Loads the options' scene at once; false (with an error logged) when it cannot be loaded.</summary>
    public static bool LoadFirstScene(World world, GameOptions options) => world.LoadSceneNow(options.SceneName);
}

/// <summary>An option of a subsystem had a bad value; the message names it.</summary>
public sealed class GameOptionException : Exception
{
    public GameOptionException(string message) : base(message) { }
}
