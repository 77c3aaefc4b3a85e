namespace Parade.Game.Framework;

/// <summary>Resource folders the audio manager composes clip paths from.</summary>
public static class GlobalResourcesPath
{
    public static readonly string SE = "SE";
    public static readonly string BGM = "BGM";
}
