namespace Parade.Engine;

/// <summary>
/// The sound output. Voices are handles (above 0) of sounds the device plays; a handle the device
/// no longer knows reports not playing. The desktop host supplies a real device; headless runs
/// use <see cref="NullAudioDevice"/>.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Loads the clip's samples (setting its DeviceHandle); false when it cannot.</summary>
    bool LoadClip(AudioClip clip);
    /// <summary>Starts a voice at the time in seconds; returns its handle, or 0 when it could not start.</summary>
    int Play(AudioClip clip, float volume, bool loop, float startTime = 0f);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
    /// <summary>True while the voice sounds (false when paused, stopped or at its end).</summary>
    bool IsPlaying(int voice);
    /// <summary>True while the voice is paused (it keeps its time).</summary>
    bool IsPaused(int voice);
    /// <summary>Seconds into the clip.</summary>
    float GetTime(int voice);
    /// <summary>Once per frame with the unscaled frame time (stream refills, ending voices).</summary>
    void Update(float unscaledDeltaTime);
}
