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
