using System.Runtime.CompilerServices;
using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>
/// The developer options of the command line: --dev keeps the debug entry and lets it open the
/// debug menu; --movie-overlay places the touch overlay for screen recordings.
/// </summary>
public static class DebugCommandLine
{
    public const string Dev = "--dev";
    public const string MovieOverlay = "--movie-overlay";

    [ModuleInitializer]
    internal static void Register()
    {
        GameOptionParser.Register(Dev, null, "keep the Debug button; it opens the debug menu");
        GameOptionParser.Register(MovieOverlay, "KIND", "draw a touch indicator for recordings: hand, green, yellow or none (R reloads the scene)");
    }

    /// <summary>The message naming a bad developer option, or null when they are fine.</summary>
    public static string? Validate(GameOptions options)
    {
        if (options.Has(MovieOverlay) && !TryParseIndicator(options.Get(MovieOverlay), out _))
            return $"option '{MovieOverlay}' needs one of hand, green, yellow, none, not {Quoted.Of(options.Get(MovieOverlay))}";
        return null;
    }

    /// <summary>
    /// Starts the debug tools for a run: the console's options container, the development flag and
    /// the overlay. Call it after <see cref="Validate"/> passed, before the first scene loads.
    /// </summary>
    public static void Apply(GameOptions options, World world)
    {
        DebugOptions.OnStartup();
        DebugDevelopment.KeepDebugEntry = options.Has(Dev);
        if (options.Has(MovieOverlay) && TryParseIndicator(options.Get(MovieOverlay), out var indicator))
            CreativeMovieManager.Place(world, indicator);
    }

    public static bool TryParseIndicator(string? value, out CreativeMovieManager.TouchUI indicator)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case "hand": indicator = CreativeMovieManager.TouchUI.Hand; return true;
            case "green": indicator = CreativeMovieManager.TouchUI.GreenPencil; return true;
            case "yellow": indicator = CreativeMovieManager.TouchUI.YellowPencil; return true;
            case "none": indicator = CreativeMovieManager.TouchUI.None; return true;
            default: indicator = CreativeMovieManager.TouchUI.None; return false;
        }
    }
}
