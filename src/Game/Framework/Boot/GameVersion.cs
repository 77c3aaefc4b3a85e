using System.Reflection;

namespace Parade.Game.Framework;

/// <summary>The game's version, as the build stamped it (the Version property of Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";
}
