namespace Parade.Game.DevTools;

/// <summary>
/// Whether this run is a development run. In the release configuration the debug entry removes
/// itself when it starts; in a development run (the --dev option) it stays and its button opens
/// the debug menu.
/// </summary>
public static class DebugDevelopment
{
    public static bool KeepDebugEntry { get; set; }
}
