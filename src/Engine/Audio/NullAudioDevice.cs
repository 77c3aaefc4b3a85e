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

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private int nextId = 1;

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
        voices[id] = new Voice { Clip = clip, Volume = volume, Loop = loop, Time = Math.Max(0f, startTime) };
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);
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
        for (int i = 0; i < ended.Count; i++) voices.Remove(ended[i]);
        ended.Clear();
    }

    public void Dispose() => voices.Clear();
}
