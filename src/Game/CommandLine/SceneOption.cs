using System.Runtime.CompilerServices;
using Parade.Engine;

namespace Parade.Game;

/// <summary>--scene NAME: the scene the game opens with, "Ingame" by default ("Sandbox" opens the action sandbox).</summary>
public static class SceneOption
{
    public const string Name = "--scene";

    [ModuleInitializer]
    internal static void Register() =>
        GameOptionParser.Register(Name, "NAME", $"scene to open (default {GameSetup.FirstScene}; Sandbox opens the action sandbox, 1280 x 720 unless --width/--height)");

    /// <summary>Window sizes of scenes that are not played in the portrait default (the sandbox is a landscape arena).</summary>
    private static readonly Dictionary<string, (int Width, int Height)> WindowSizes = new(StringComparer.Ordinal)
    {
        ["Sandbox"] = (1280, 720),
    };

    /// <summary>The window size a scene opens with when the command line gives none; null for the default.</summary>
    public static (int Width, int Height)? DefaultWindowSize(string scene) =>
        WindowSizes.TryGetValue(scene, out var size) ? size : null;

    /// <summary>
    /// Puts the asked scene into the options, with its own window size unless --width or --height
    /// was given; the message names a value that is not a plain scene name.
    /// </summary>
    public static string? Apply(GameOptions options)
    {
        if (!options.Has(Name)) return null;
        var scene = options.Get(Name) ?? "";
        if (!IsSceneName(scene))
            return $"option '{Name}' needs a scene name of letters, digits, '_' or '-', not {Quoted.Of(scene)}";
        // A scene is a file under Scenes of the content the run reads; a name without one is a bad option.
        var root = DevTools.ContentWatchCommandLine.Folder(options, out _) ?? DevTools.StageCheckCommandLine.ContentRoot(options) ?? GameSetup.ResourceRoot;
        var scenes = Path.Combine(root, "Scenes");
        if (!File.Exists(Path.Combine(scenes, scene + ".json")))
            return $"option '{Name}': unknown scene {Quoted.Of(scene)} (known: {KnownScenes(scenes)})";
        options.SceneName = scene;
        if (!options.Window.SizeGiven && DefaultWindowSize(scene) is var (w, h))
        {
            options.Window.Width = w;
            options.Window.Height = h;
        }
        return null;
    }

    private static string KnownScenes(string folder)
    {
        var names = new List<string>();
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
                if (IsSceneName(Path.GetFileNameWithoutExtension(file))) names.Add(Path.GetFileNameWithoutExtension(file));
        names.Sort(StringComparer.Ordinal);
        return names.Count > 0 ? string.Join(", ", names) : $"none: {Quoted.Of(folder)} holds no scene";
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
