using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Sandbox;

/// <summary>
/// The arena's sounds, played through the audio manager: a swing or a slam when the hero uses an
/// ability, a blow when a fighter loses health, a fall when one goes down, a chime when a pick-up
/// heals the hero, and the round's end. A listener only: it changes nothing in the fight.
/// </summary>
public sealed class SandboxSounds : Component
{
    public const string Swing = "Sandbox/swing", Stomp = "Sandbox/stomp", Hit = "Sandbox/hit", Hurt = "Sandbox/hurt",
        EnemyDown = "Sandbox/enemy_down", HeroDown = "Sandbox/hero_down", Pickup = "Sandbox/pickup",
        RoundClear = "Sandbox/round_clear", RoundDefeat = "Sandbox/round_defeat";

    private Game? game;
    private Stats? hero;
    private float heroHealth;
    private float[] enemyHealth = Array.Empty<float>();

    /// <summary>The clip names played so far (newest last), for tests and scripted runs to check.</summary>
    public List<string> Played { get; } = new();

    protected override void OnStart()
    {
        game = World.FindFirst<Game>();
        var abc = game?.abc;
        hero = abc?.stats;
        heroHealth = hero?.health ?? 0f;
        if (abc != null) abc.UseStarted += OnUse;
        var round = World.FindFirst<SandboxRound>();
        if (round != null) round.Ended += OnEnded;
        var enemies = game?.enemies ?? Array.Empty<EnemyController>();
        enemyHealth = new float[enemies.Length];
        for (int i = 0; i < enemies.Length; i++) enemyHealth[i] = enemies[i]?.stats?.health ?? 0f;
    }

    protected override void OnDestroyed()
    {
        if (game?.abc != null) game.abc.UseStarted -= OnUse;
    }

    private void OnUse(ASAbility ability)
    {
        // An ability that creates something where the hero stands (the slam) sounds like one.
        bool slam = false;
        foreach (var c in ability.collChecks) slam |= c?.checkType == CollCheckType.worldPoint;
        Play(slam ? Stomp : Swing, 0.8f);
    }

    private void OnEnded(SandboxRoundState state) => Play(state == SandboxRoundState.Cleared ? RoundClear : RoundDefeat);

    protected override void OnLateUpdate()
    {
        var enemies = game?.enemies;
        if (enemies == null) return;
        for (int i = 0; i < enemies.Length && i < enemyHealth.Length; i++)
        {
            var s = enemies[i]?.stats;
            if (s == null) continue;
            float h = s.health;
            if (h < enemyHealth[i]) Play(h <= 0f && enemyHealth[i] > 0f ? EnemyDown : Hit);
            enemyHealth[i] = h;
        }
        if (hero == null) return;
        float now = hero.health;
        if (now < heroHealth) Play(now <= 0f && heroHealth > 0f ? HeroDown : Hurt, 0.9f);
        else if (now > heroHealth && heroHealth > 0f) Play(Pickup);
        heroHealth = now;
    }

    private void Play(string clip, float volume = 1f)
    {
        if (Played.Count >= 64) Played.RemoveAt(0);
        Played.Add(clip);
        OrvAudioManager.I?.PlaySEOneShot(clip, volume);
    }
}
