namespace Parade.Engine;

/// <summary>
/// A device without sound: it keeps each voice's state and time by the frame clock, so a clip
/// stops playing after its length unless it loops. Used headless and where there is no sound card.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Volume;
        public bool Loop;
        public float Time;
        public bool Paused;
    }

    // Sized up front and voices reused, so sounds started and ended during play allocate nothing.
    private readonly Dictionary<int, Voice> voices = new(VoiceRoom);
    private readonly List<int> ended = new(VoiceRoom);
    private readonly Stack<Voice> spare = new(VoiceRoom);
    // The one-shots the audio system lets sound at once, and the music and loops beside them.
    private const int VoiceRoom = AudioSystem.MaxOneShots + 8;
    private int nextId = 1;

    public NullAudioDevice()
    {
        for (int i = 0; i < VoiceRoom; i++) spare.Push(new Voice());
    }

    public int VoiceCount => voices.Count;

    public bool LoadClip(AudioClip clip)
    {
        clip.DeviceHandle ??= clip;
        return true;
    }

    public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        LoadClip(clip);
        int id = nextId++;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Clip = clip;
        v.Volume = volume;
        v.Loop = loop;
        v.Time = Math.Max(0f, startTime);
        v.Paused = false;
        voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v)) Recycle(v);
    }

    private void Recycle(Voice v)
    {
        v.Clip = null!;
        spare.Push(v);
    }
    public void Pause(int voice) { if (voices.TryGetValue(voice, out var v)) v.Paused = true; }
    public void Resume(int voice) { if (voices.TryGetValue(voice, out var v)) v.Paused = false; }
    public void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public void SetLoop(int voice, bool loop) { if (voices.TryGetValue(voice, out var v)) v.Loop = loop; }
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused;
    public bool IsPaused(int voice) => voices.TryGetValue(voice, out var v) && v.Paused;
    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) ? v.Time : 0f;
    public float GetVolume(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public void Update(float unscaledDeltaTime)
    {
        foreach (var (id, v) in voices)
        {
            if (v.Paused) continue;
            v.Time += unscaledDeltaTime;
            float length = v.Clip.Length;
            if (v.Time < length) continue;
            if (v.Loop && length > 0f) v.Time %= length;
            else ended.Add(id);
        }
        for (int i = 0; i < ended.Count; i++) Stop(ended[i]);
        ended.Clear();
    }

    public void Dispose()
    {
        voices.Clear();
        spare.Clear();
    }
}
