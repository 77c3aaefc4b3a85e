using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// The app's sound: one source for sound effects and one for music, clips loaded by name from the
/// "SE" and "BGM" folders, one effect and one track at a time, one volume each (not persisted).
/// </summary>
public sealed class OrvAudioManager : OrvSingletonComponent<OrvAudioManager>
{
    [Authored] private AudioSource? seSource;
    [Authored] private AudioSource? bgmSource;

    public float SeVolume { get; private set; } = 1.0f;
    public float BgmVolume { get; private set; } = 1.0f;

    public AudioSource? SESource => seSource;
    public AudioSource? BgmSource => bgmSource;

    /// <summary>The manager starts with the player's stored music and sound-effect settings.</summary>
    protected override void OnStart() => GameSettings.ApplyTo(this);

    /// <summary>Plays the effect from the start; an effect still sounding stops (one effect voice).</summary>
    public void PlaySE(string seName, bool isLoop)
    {
        var clip = OrvResourceCommon.LoadAudioClip(GlobalResourcesPath.SE + "/" + seName, AssetLoadType.Builtin);
        if (clip == null || seSource == null) return;
        seSource.Clip = clip;
        seSource.Volume = SeVolume;
        seSource.Loop = isLoop;
        seSource.Play();
    }

    /// <summary>
    /// Plays the effect over whatever effects are sounding (a fight's hits and blows overlap), at the
    /// effect volume times the given share; a missing clip plays nothing.
    /// </summary>
    public void PlaySEOneShot(string seName, float volumeScale = 1f)
    {
        var clip = OrvResourceCommon.LoadAudioClip(GlobalResourcesPath.SE + "/" + seName, AssetLoadType.Builtin);
        if (clip == null || seSource == null) return;
        seSource.Volume = SeVolume;
        seSource.PlayOneShot(clip, volumeScale);
    }

    public void StopSE() => seSource?.Stop();

    public void SetSEVolume(float Volume)
    {
        SeVolume = Volume;
        if (seSource != null) seSource.Volume = Volume;
    }

    /// <summary>Starts the track unless it is already the loaded one (playing or paused): then false and nothing changes.</summary>
    public bool PlayBGM(string name, bool isLoop, AssetLoadType loadType)
    {
        string path = GlobalResourcesPath.BGM + "/" + name;
        string fileName = path[(path.LastIndexOf('/') + 1)..];
        if (bgmSource == null) return false;
        if (bgmSource.Clip != null && string.Equals(bgmSource.ClipName, fileName, StringComparison.Ordinal)) return false;
        // A missing track replaces the current one by silence.
        bgmSource.Clip = OrvResourceCommon.LoadAudioClip(path, loadType);
        bgmSource.Volume = BgmVolume;
        bgmSource.Loop = isLoop;
        bgmSource.Play();
        return true;
    }

    /// <summary>Stops the music and drops its clip, so the next PlayBGM of any name starts afresh.</summary>
    public void StopBGM()
    {
        if (bgmSource == null) return;
        bgmSource.Stop();
        bgmSource.Clip = null;
    }

    public void PauseBGM() => bgmSource?.Pause();

    public void UnPauseBGM() => bgmSource?.UnPause();

    public bool IsBGMPlaying() => bgmSource != null && bgmSource.IsPlaying;

    public void SetBgmVolume(float Volume)
    {
        BgmVolume = Volume;
        if (bgmSource != null) bgmSource.Volume = Volume;
    }
}
