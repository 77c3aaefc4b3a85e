using System.Runtime.CompilerServices;

namespace Parade.Game.DevTools;

/// <summary>--check-stages: the stage checker instead of a run.</summary>
public static class StageCheckCommandLine
{
    public const string CheckStages = "--check-stages";
    public const string Content = "--content";
    public const string Scripts = "--stage-scripts";

    [ModuleInitializer]
    internal static void Register()
    {
        GameOptionParser.Register(CheckStages, null, "check every stage layout (steering model and real runs), print the table and exit (1 when one fails)");
        GameOptionParser.Register(Content, "DIR", "read the game's content from DIR instead of the copy next to the program");
        GameOptionParser.Register(Scripts, "DIR", "with --check-stages: write each stage's easiest clearing path as an input script StageN-best.txt into DIR");
    }

    /// <summary>A message when --content names a folder that is not there; null when it is fine or not given.</summary>
    public static string? Problem(GameOptions options)
    {
        if (!options.Has(Content)) return null;
        var dir = options.Get(Content);
        if (string.IsNullOrWhiteSpace(dir)) return $"option '{Content}' needs a folder, not an empty value";
        var full = Path.GetFullPath(dir);
        return Directory.Exists(full) ? null : $"option '{Content}': the folder {Parade.Engine.Quoted.Of(full)} does not exist";
    }

    /// <summary>The content folder the options ask for, or null for the shipped one.</summary>
    public static string? ContentRoot(GameOptions options) =>
        options.Get(Content) is string dir ? Path.GetFullPath(dir) : null;
}
