using Parade.Engine;
using Parade.Game.Framework;
using R3;

namespace Parade.Game.Ingame;

/// <summary>
/// Feedback sounds of a run: the music, button taps, items, companions joining and the result. A view
/// component only: it listens to the run and the player and changes nothing in them. Its levels are
/// scaled by the audio manager's music and effect volumes, which carry the player's settings.
/// </summary>
public sealed class RunnerSounds : Component
{
    public string MusicPath { get; set; } = "BGM/home";
    public float MusicVolume { get; set; } = 0.45f;

    private AudioSource? effects;
    private AudioSource? music;
    private float musicScale = -1f;
    private AudioClip? itemGood, itemBad, companionJoin, goalClear, goalFail, button;
    private int lastLevel;

    protected override void OnStart()
    {
        effects = SceneObject.AddComponent<AudioSource>();
        itemGood = Clip("SE/item_good");
        itemBad = Clip("SE/item_bad");
        companionJoin = Clip("SE/companion_join");
        goalClear = Clip("SE/goal_clear");
        goalFail = Clip("SE/goal_fail");
        button = Clip("SE/common_button");
        StartMusic();

        InGameManager.I?.State.Skip(1).Subscribe(this, static (s, self) => self.OnState(s)).AddTo(this);
        var player = World.FindFirst<PlayerPresenter>();
        player?.LevelProperty.Subscribe(this, static (l, self) => self.OnLevel(l)).AddTo(this);
        // Taps sound on every button but the result panels' NEXT and RETRY, which play nothing.
        var view = GetComponent<InGameView>() ?? World.FindFirst<InGameView>();
        foreach (var b in World.FindAll<Button>(includeInactive: true))
        {
            if (view != null && view.IsResultButton(b)) continue;
            b.OnClickAsObservable().Subscribe(this, static (_, self) => self.Play(self.button)).AddTo(this);
        }
    }

    private void StartMusic()
    {
        var clip = Clip(MusicPath);
        if (clip == null) return;
        music = SceneObject.AddComponent<AudioSource>();
        music.Clip = clip;
        music.Loop = true;
        ApplyMusicVolume();
        music.Play();
        // A scene loaded while the window is in the background starts with its music held.
        if (World.IsPaused) music.Pause();
    }

    /// <summary>The music stands while the window is away and goes on where it was when it returns.</summary>
    protected override void OnPause(bool paused)
    {
        if (paused) music?.Pause();
        else music?.UnPause();
    }

    /// <summary>A changed music setting is heard at once, the track going on where it is.</summary>
    protected override void OnUpdate() => ApplyMusicVolume();

    private void ApplyMusicVolume()
    {
        float scale = OrvAudioManager.I?.BgmVolume ?? 1f;
        if (music == null || scale == musicScale) return;
        musicScale = scale;
        music.Volume = MusicVolume * scale;
    }

    private AudioClip? Clip(string path)
    {
        var clip = World.Resources.Load<AudioClip>(path);
        if (clip == null) World.Logger.Warning($"Sound clip '{path}' is missing; the run goes on without it.");
        return clip;
    }

    private void OnState(InGameState state)
    {
        if (state == InGameState.Clear) Play(goalClear);
        else if (state == InGameState.Fail) Play(goalFail);
    }

    private void OnLevel(int level)
    {
        if (level > lastLevel)
        {
            Play(itemGood);
            Play(companionJoin, 0.7f);
        }
        else if (level < lastLevel) Play(itemBad);
        lastLevel = level;
    }

    private void Play(AudioClip? clip, float volume = 1f)
    {
        float scale = OrvAudioManager.I?.SeVolume ?? 1f;
        if (clip != null && scale > 0f) effects?.PlayOneShot(clip, volume * scale);
    }
}
