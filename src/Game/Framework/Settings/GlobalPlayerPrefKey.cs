namespace Parade.Game.Framework;

/// <summary>Keys of the persisted preferences.</summary>
public static class GlobalPlayerPrefKey
{
    public static readonly string CurrentStageNum = "Ingame";
    /// <summary>The player's settings, 1 on and 0 off; absent means on.</summary>
    public static readonly string MusicOn = "Settings.Music";
    public static readonly string SoundEffectsOn = "Settings.SoundEffects";
    public static readonly string VibrationOn = "Settings.Vibration";
}
