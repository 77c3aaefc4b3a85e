using System.Runtime.CompilerServices;
using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>--watch [DIR]: live content reload from DIR, by default the content folder of the source tree.</summary>
public static class ContentWatchCommandLine
{
    public const string Watch = "--watch";

    [ModuleInitializer]
    internal static void Register() =>
        GameOptionParser.Register(Watch, "[DIR]", "reload content from DIR when a file changes (default: src/Game/Resources of the source tree)", optionalValue: true);

    /// <summary>The folder to watch, or null without --watch; a message when it cannot be used.</summary>
    public static string? Folder(GameOptions options, out string? problem)
    {
        problem = null;
        if (!options.Has(Watch)) return null;
        var dir = options.Get(Watch) ?? SourceContentFolder();
        if (dir == null)
        {
            problem = $"option '{Watch}' needs a folder: no src/Game/Resources was found above {AppContext.BaseDirectory}";
            return null;
        }
        dir = Path.GetFullPath(dir);
        if (!Directory.Exists(dir)) { problem = $"option '{Watch}': the folder '{dir}' does not exist"; return null; }
        return dir;
    }

    /// <summary>The content folder of the source tree the program was built from, when it runs from there.</summary>
    public static string? SourceContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Game", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts the watcher when the options ask for it (the world already reads its content from the folder).</summary>
    public static void Apply(GameOptions options, World world)
    {
        if (options.Has(Watch)) ContentWatcher.Place(world);
    }
}
