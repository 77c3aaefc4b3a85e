namespace Parade.Game.Framework;

/// <summary>Development switches of the boot sequence, set from the command line before the first frame; kept by the run.</summary>
public static class BootOptions
{
    /// <summary>Keeps the engine's logger on after boot (by default it is switched off in the second frame).</summary>
    public static bool KeepEngineLogOn
    {
        get => RunContext.Current.KeepEngineLogOn;
        set => RunContext.Current.KeepEngineLogOn = value;
    }
}
