using Parade.Engine.Desktop;

namespace Parade.Game;

/// <summary>What the command line asked for. Options registered by other subsystems land in <see cref="Extra"/>.</summary>
public sealed class GameOptions
{
    public bool Help { get; set; }
    public bool Version { get; set; }
    public bool Headless { get; set; }
    /// <summary>Input script file for a headless run.</summary>
    public string? ScriptFile { get; set; }
    /// <summary>Inline input script for a headless run; ';' separates lines as well as newlines.</summary>
    public string? InlineScript { get; set; }
    /// <summary>The run stops after this many frames.</summary>
    public int? Frames { get; set; }
    /// <summary>Folder of the preferences file.</summary>
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string SceneName { get; set; } = GameSetup.FirstScene;
    /// <summary>How the window opens (window runs); its own options (--width, --screenshot, ...) land here.</summary>
    public DesktopOptions Window { get; } = new() { IconPath = GameSetup.IconPath };
    /// <summary>The window's own options the command line gave, in order (a headless run says they do nothing).</summary>
    public List<string> WindowOptionsGiven { get; } = new();

    /// <summary>Values of options registered through <see cref="GameOptionParser.Register"/>: flags map to null.</summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);

    public bool Has(string option) => Extra.ContainsKey(option);
    public string? Get(string option) => Extra.TryGetValue(option, out var v) ? v : null;
}
