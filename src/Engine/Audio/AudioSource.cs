namespace Parade.Engine;

/// <summary>
/// Plays one clip at a time through the world's audio device, plus overlapping one-shots.
/// A source sounds only while it is active and enabled; disabling or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private int voice;
    // Room for as many overlapping one-shots as the system lets sound, so starting one never allocates.
    private readonly List<int> oneShots = new(AudioSystem.MaxOneShots);
    private AudioSystem? system;

    /// <summary>The clip Play starts. Changing it while playing stops the old clip.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (voice != 0) StopMain();
            clip = value;
        }
    }

    /// <summary>The loaded clip's own name (no folders, no extension); empty without a clip.</summary>
    public string ClipName => clip?.Name ?? "";

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice != 0) system?.Device.SetVolume(voice, EffectiveVolume(1f));
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != 0) system?.Device.SetLoop(voice, value);
        }
    }

    /// <summary>Plays the clip from the start each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip (or a one-shot) sounds; false when paused, stopped or finished.</summary>
    public bool IsPlaying
    {
        get
        {
            var device = system?.Device;
            if (device == null) return false;
            if (voice != 0 && device.IsPlaying(voice)) return true;
            for (int i = 0; i < oneShots.Count; i++)
                if (device.IsPlaying(oneShots[i])) return true;
            return false;
        }
    }

    public bool IsPaused => voice != 0 && system != null && system.Device.IsPaused(voice);

    /// <summary>Seconds into the clip; setting it while playing or paused moves the playback there.</summary>
    [NotAuthored]
    public float Time
    {
        get => voice != 0 && system != null ? system.Device.GetTime(voice) : 0f;
        set
        {
            if (voice == 0 || system == null || clip == null) return;
            bool paused = system.Device.IsPaused(voice);
            bool sounding = paused || system.Device.IsPlaying(voice);
            system.Device.Stop(voice);
            voice = sounding ? system.Device.Play(clip, EffectiveVolume(1f), loop, Math.Clamp(value, 0f, clip.Length)) : 0;
            if (paused && voice != 0) system.Device.Pause(voice);
        }
    }

    /// <summary>Plays the clip from the start (restarting it if it was playing or paused).</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var sys = Attach();
        if (sys == null) return;
        if (voice != 0) sys.Device.Stop(voice);
        voice = sys.Device.Play(clip, EffectiveVolume(1f), loop);
    }

    /// <summary>Plays a clip once on top of whatever plays; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        var sys = Attach();
        if (sys == null) return;
        int v = sys.PlayOneShot(oneShot, EffectiveVolume(Math.Clamp(volumeScale, 0f, 1f)));
        if (v == 0) return;
        // One the system ended to make room is forgotten here too, so the list stays within the budget.
        if (oneShots.Count == oneShots.Capacity) Step(sys.Device);
        oneShots.Add(v);
    }

    public void Stop()
    {
        StopMain();
        StopOneShots();
    }

    public void Pause()
    {
        if (voice != 0 && system != null && system.Device.IsPlaying(voice)) system.Device.Pause(voice);
    }

    public void UnPause()
    {
        if (voice != 0 && system != null && system.Device.IsPaused(voice)) system.Device.Resume(voice);
    }

    protected override void OnEnabled()
    {
        Attach();
        if (PlayOnAwake) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        system?.Unregister(this);
    }

    protected override void OnDestroyed() => Stop();

    private AudioSystem? Attach()
    {
        if (system == null)
        {
            system = SceneObject?.World?.Systems.TryGet<AudioSystem>();
            system?.Register(this);
        }
        return system;
    }

    private float EffectiveVolume(float scale) => volume * scale * (system?.MasterVolume ?? 1f);

    private void StopMain()
    {
        if (voice != 0) system?.Device.Stop(voice);
        voice = 0;
    }

    private void StopOneShots()
    {
        for (int i = 0; i < oneShots.Count; i++) system?.Device.Stop(oneShots[i]);
        oneShots.Clear();
    }

    /// <summary>Per frame: forget one-shots that have ended.</summary>
    internal void Step(IAudioDevice device)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!device.IsPlaying(oneShots[i]) && !device.IsPaused(oneShots[i])) oneShots.RemoveAt(i);
    }

    internal void ApplyMasterVolume()
    {
        if (voice != 0) system?.Device.SetVolume(voice, EffectiveVolume(1f));
    }

    /// <summary>The device was replaced: carry the clip over at its time; one-shots are dropped.</summary>
    internal void MoveToDevice(IAudioDevice old, IAudioDevice now)
    {
        oneShots.Clear();
        if (voice == 0 || clip == null) { voice = 0; return; }
        bool paused = old.IsPaused(voice);
        bool sounding = paused || old.IsPlaying(voice);
        float time = old.GetTime(voice);
        voice = sounding ? now.Play(clip, EffectiveVolume(1f), loop, time) : 0;
        if (paused && voice != 0) now.Pause(voice);
    }

    internal void Detach() { system = null; voice = 0; oneShots.Clear(); }
}
