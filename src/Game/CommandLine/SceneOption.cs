using System.Runtime.CompilerServices;

namespace Parade.Game;

/// <summary>--scene NAME: the scene the game opens with, "Ingame" by default ("Sandbox" opens the action sandbox).</summary>
public static class SceneOption
{
    public const string Name = "--scene";

    [ModuleInitializer]
    internal static void Register() =>
        GameOptionParser.Register(Name, "NAME", $"scene to open (default {GameSetup.FirstScene}; Sandbox opens the action sandbox)");

    /// <summary>Puts the asked scene into the options; the message names a value that is not a plain scene name.</summary>
    public static string? Apply(GameOptions options)
    {
        if (!options.Has(Name)) return null;
        var scene = options.Get(Name) ?? "";
        if (!IsSceneName(scene))
            return $"option '{Name}' needs a scene name of letters, digits, '_' or '-', not '{scene}'";
        options.SceneName = scene;
        return null;
    }

    // A scene name picks a file under Resources/Scenes, so it may not carry a path.
    private static bool IsSceneName(string name)
    {
        if (name.Length == 0) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }
}
