/*
 * Plays clips as voices and knows each one by an integer id. Play loads the clip if needed, takes
 * a Voice from the free stack and files it under a new id; the later calls look that id up and
 * ignore one that is gone. Update has to run every frame, since it refills music streams, restarts
 * looping sounds and retires voices that ended. Sound voices borrow the samples kept in the clip's
 * DeviceHandle, so Dispose releases the voices before it unloads those samples.
 */
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Plays clips through raylib's audio device: WAV files as sounds (each voice an alias of the
/// clip's loaded samples, so one clip can overlap itself), OGG files as music streams refilled
/// every frame. Needs <c>InitAudioDevice</c> to have succeeded; the window checks that and keeps
/// the null device otherwise.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool IsMusic;
        /// <summary>
        /// IsMusic tells which of Sound and Music is current; a reused voice may still hold the
        /// other from an earlier play.
        /// </summary>
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public bool Paused;
        /// <summary>
        /// Seconds counted by Update, for sounds only; GetTime asks raylib for the position of
        /// music.
        /// </summary>
        public float Time;
    }

    /// <summary>The samples of a WAV clip, shared by its voices.</summary>
    private sealed class LoadedSound
    {
        public Sound Sound;
    }

    // Room for the one-shots the audio system lets sound at once, and the music and loops beside them.
    private const int VoiceRoom = AudioSystem.MaxOneShots + 8;
    private readonly Dictionary<int, Voice> voices = new(VoiceRoom);
    // Voices that ended or were stopped, for later plays: an item's sound in a Play frame makes no new object.
    private readonly Stack<Voice> freeVoices = new(VoiceRoom);
    /// <summary>
    /// Ids found finished during one Update, empty between calls; kept as a field so a frame needs
    /// no new list.
    /// </summary>
    private readonly List<int> ended = new(VoiceRoom);
    /// <summary>
    /// Clips whose DeviceHandle was set here, so that Dispose can unload and clear them.
    /// </summary>
    private readonly List<AudioClip> loadedClips = new();
    private readonly Logger logger;
    /// <summary>
    /// Starts at 1 because Play returns 0 for failure.
    /// </summary>
    private int nextId = 1;

    public RaylibAudioDevice(Logger logger)
    {
        this.logger = logger;
        for (int i = 0; i < VoiceRoom; i++) freeVoices.Push(new Voice());
    }

    /// <summary>
    /// A sound file is loaded once and found again through DeviceHandle. Music is only checked for
    /// existence, because each Play opens its own stream.
    /// </summary>
    public bool LoadClip(AudioClip clip)
    {
        if (clip.DeviceHandle is LoadedSound) return true;
        if (IsMusicFile(clip)) return File.Exists(clip.FilePath);
        if (string.IsNullOrEmpty(clip.FilePath) || !File.Exists(clip.FilePath))
        {
            logger.Warning($"Audio clip '{clip.Path}' has no file to play.");
            return false;
        }
        var sound = Raylib.LoadSound(clip.FilePath);
        if (!Raylib.IsSoundValid(sound))
        {
            logger.Warning($"Audio clip '{clip.Path}' ({clip.FilePath}) could not be loaded.");
            return false;
        }
        clip.DeviceHandle = new LoadedSound { Sound = sound };
        loadedClips.Add(clip);
        return true;
    }

    public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        if (!LoadClip(clip)) return 0;
        var v = freeVoices.Count > 0 ? freeVoices.Pop() : new Voice();
        // A reused voice still carries the settings of its last play, so they are reset before
        // either branch.
        v.Clip = clip;
        v.Loop = loop;
        v.Time = Math.Max(0f, startTime);
        v.IsMusic = false;
        v.Paused = false;
        if (IsMusicFile(clip))
        {
            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (!Raylib.IsMusicValid(music))
            {
                logger.Warning($"Audio clip '{clip.Path}' ({clip.FilePath}) could not be opened as a stream.");
                // The voice has no id yet, so it goes straight back to the stack without Release.
                v.Clip = null!;
                freeVoices.Push(v);
                return 0;
            }
            // Music is a struct, so the flag must be set before the copy into v.Music; a later
            // change to this local would not reach the voice.
            music.Looping = loop;
            v.IsMusic = true;
            v.Music = music;
            Raylib.SetMusicVolume(music, Volume(volume));
            Raylib.PlayMusicStream(music);
            if (startTime > 0f) Raylib.SeekMusicStream(music, startTime);
        }
        else
        {
            // The cast holds because LoadClip returned true for a clip that is not music, which
            // means its handle is a LoadedSound.
            v.Sound = Raylib.LoadSoundAlias(((LoadedSound)clip.DeviceHandle!).Sound);
            Raylib.SetSoundVolume(v.Sound, Volume(volume));
            Raylib.PlaySound(v.Sound);
        }
        int id = nextId++;
        voices[id] = v;
        return id;
    }

    /// <summary>
    /// Removing the id first makes a second Stop do nothing. Release comes before Free, which
    /// offers the voice for reuse.
    /// </summary>
    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
        Free(v);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        // Update skips voices with this flag; without it a paused sound, which raylib reports as
        // not playing, would be retired or restarted.
        v.Paused = true;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, Volume(volume));
        else Raylib.SetSoundVolume(v.Sound, Volume(volume));
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        // For a sound this flag is all there is: Update reads it when the sound runs out. A stream
        // also needs its own flag changed.
        v.Loop = loop;
        if (v.IsMusic) v.Music.Looping = loop;
    }

    /// <summary>
    /// Answered from the table, not from raylib: a sound that has just run out counts as playing
    /// until the next Update removes it.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused;
    public bool IsPaused(int voice) => voices.TryGetValue(voice, out var v) && v.Paused;

    public float GetTime(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return 0f;
        return v.IsMusic ? Raylib.GetMusicTimePlayed(v.Music) : v.Time;
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var (id, v) in voices)
        {
            if (v.Paused) continue;
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) ended.Add(id);
                continue;
            }
            v.Time += unscaledDeltaTime;
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            // raylib sounds do not loop by themselves, so the restart happens in the first Update
            // that finds the sound silent.
            if (v.Loop)
            {
                v.Time = 0f;
                Raylib.PlaySound(v.Sound);
            }
            else ended.Add(id);
        }
        for (int i = 0; i < ended.Count; i++)
            if (voices.Remove(ended[i], out var v)) { Release(v); Free(v); }
        ended.Clear();
    }

    /// <summary>
    /// Call once the raylib side is released. Dropping the clip keeps an idle voice from holding it
    /// in memory.
    /// </summary>
    private void Free(Voice v)
    {
        v.Clip = null!;
        freeVoices.Push(v);
    }

    private static bool IsMusicFile(AudioClip clip) =>
        clip.FilePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || clip.FilePath.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Math.Clamp lets NaN through, hence the separate test. 1.7 becomes 1 and -0.2 becomes 0.
    /// </summary>
    private static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// A music voice owns its stream and unloads it whole; a sound voice unloads only its alias,
    /// leaving the shared samples for other voices.
    /// </summary>
    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var clip in loadedClips)
            if (clip.DeviceHandle is LoadedSound s)
            {
                Raylib.UnloadSound(s.Sound);
                // With the handle cleared, a later LoadClip loads the file again instead of using
                // freed samples.
                clip.DeviceHandle = null;
            }
        loadedClips.Clear();
    }
}
