namespace Parade.Engine;

/// <summary>
/// Owns the world's audio device (a <see cref="NullAudioDevice"/> until the desktop host sets a
/// real one) and steps it and the active sources once per frame.
/// </summary>
public sealed class AudioSystem : WorldSystem, IDisposable
{
    private IAudioDevice device = new NullAudioDevice();
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1f;

    /// <summary>
    /// How many one-shots sound at once. One more ends the oldest still sounding, as a mixer with a voice
    /// budget does: the crowded moments are bursts of the same pickup sound, where the oldest is the one
    /// least heard, and every voice costs the mixer time and the device a record.
    /// </summary>
    public const int MaxOneShots = 24;
    // The one-shots started, oldest first (a ring); some may have ended since.
    private readonly int[] oneShots = new int[MaxOneShots];
    private int oneShotsStart, oneShotsCount;

    public AudioSystem(World world) : base(world) { }

    /// <summary>The output; replacing it disposes the previous device and carries playing sources over.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, device)) return;
            var old = device;
            device = value;
            oneShotsCount = 0; // the sources drop their one-shots with the old device
            for (int i = 0; i < sources.Count; i++) sources[i].MoveToDevice(old, value);
            old.Dispose();
        }
    }

    /// <summary>Scales every source's volume (0 to 1).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < sources.Count; i++) sources[i].ApplyMasterVolume();
        }
    }

    public int SourceCount => sources.Count;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }

    internal void Unregister(AudioSource s)
    {
        sources.Remove(s);
        s.Detach();
    }

    /// <summary>Starts a one-shot within <see cref="MaxOneShots"/>; returns its voice, or 0.</summary>
    internal int PlayOneShot(AudioClip clip, float volume)
    {
        if (oneShotsCount == MaxOneShots) MakeRoomForOneShot();
        int v = device.Play(clip, volume, false);
        if (v != 0) oneShots[(oneShotsStart + oneShotsCount++) % MaxOneShots] = v;
        return v;
    }

    private void MakeRoomForOneShot()
    {
        // Forget the ended ones first, keeping the order; only a ring still full of sounding voices ends one.
        int kept = 0;
        for (int i = 0; i < oneShotsCount; i++)
        {
            int v = oneShots[(oneShotsStart + i) % MaxOneShots];
            if (device.IsPlaying(v) || device.IsPaused(v)) oneShots[(oneShotsStart + kept++) % MaxOneShots] = v;
        }
        oneShotsCount = kept;
        if (oneShotsCount < MaxOneShots) return;
        device.Stop(oneShots[oneShotsStart]);
        oneShotsStart = (oneShotsStart + 1) % MaxOneShots;
        oneShotsCount--;
    }

    protected internal override void StepLate()
    {
        device.Update(World.Clock.UnscaledDeltaTime);
        for (int i = 0; i < sources.Count; i++) sources[i].Step(device);
    }

    protected internal override bool Watches(Type componentType) => typeof(AudioSource).IsAssignableFrom(componentType);

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is AudioSource s) sources.Remove(s);
    }

    /// <summary>Stops everything and releases the device (hosts call it when they shut down).</summary>
    public void Dispose()
    {
        for (int i = sources.Count - 1; i >= 0; i--) sources[i].Stop();
        sources.Clear();
        device.Dispose();
    }
}
