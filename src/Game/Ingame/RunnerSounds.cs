using Parade.Engine;
using R3;

namespace Parade.Game.Ingame;

/// <summary>
/// Feedback sounds of a run: the music, button taps, items, companions joining and the result. A view
/// component only: it listens to the run and the player and changes nothing in them.
/// </summary>
public sealed class RunnerSounds : Component
{
    public string MusicPath { get; set; } = "BGM/home";
    public float MusicVolume { get; set; } = 0.45f;

    private AudioSource? effects;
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
        var music = Clip(MusicPath);
        if (music == null) return;
        var source = SceneObject.AddComponent<AudioSource>();
        source.Clip = music;
        source.Loop = true;
        source.Volume = MusicVolume;
        source.Play();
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
        if (clip != null) effects?.PlayOneShot(clip, volume);
    }
}
