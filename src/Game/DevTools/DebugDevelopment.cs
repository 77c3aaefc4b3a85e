using Parade.Game.Framework;
namespace Parade.Game.DevTools;

/// <summary>
/// Whether this run is a development run. In the release configuration the debug entry removes
/// itself when it starts; in a development run (the --dev option) it stays and its button opens
/// the debug menu. Kept by the run of the current world.
/// </summary>
public static class DebugDevelopment
{
    public static bool KeepDebugEntry
    {
        get => RunContext.Current.KeepDebugEntry;
        set => RunContext.Current.KeepDebugEntry = value;
    }
}
