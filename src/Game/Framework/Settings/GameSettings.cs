using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// The player's settings: music, sound effects and vibration, each on or off. They live in the
/// preferences, so they outlast a restart, and take effect through the audio and haptics managers:
/// off is volume 0 (music keeps its place, so switching it back on resumes it) or no vibration.
/// </summary>
public static class GameSettings
{
    public static bool Music
    {
        get => Get(GlobalPlayerPrefKey.MusicOn);
        set => Set(GlobalPlayerPrefKey.MusicOn, value);
    }

    public static bool SoundEffects
    {
        get => Get(GlobalPlayerPrefKey.SoundEffectsOn);
        set => Set(GlobalPlayerPrefKey.SoundEffectsOn, value);
    }

    public static bool Vibration
    {
        get => Get(GlobalPlayerPrefKey.VibrationOn);
        set => Set(GlobalPlayerPrefKey.VibrationOn, value);
    }

    /// <summary>Hands the stored settings to the managers of the scene (each takes them when it starts, and again at every change).</summary>
    public static void Apply()
    {
        if (World.CurrentOrNull == null) return;
        if (OrvAudioManager.I is { } audio) ApplyTo(audio);
        if (OrvVibrateManager.I is { } haptics) ApplyTo(haptics);
    }

    public static void ApplyTo(OrvAudioManager audio)
    {
        audio.SetBgmVolume(Music ? 1f : 0f);
        audio.SetSEVolume(SoundEffects ? 1f : 0f);
    }

    public static void ApplyTo(OrvVibrateManager haptics) => haptics.IsEnabled = Vibration;

    // Anything but 0 reads as on: a hand-edited or damaged value must not silence the game for good.
    private static bool Get(string key) => Prefs.GetInt(key, 1) != 0;

    private static void Set(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Apply();
    }
}
