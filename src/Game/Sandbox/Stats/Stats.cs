using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// A fighter's health and energy, its health bar, and the pain and death reactions of its animator.
/// Controllers subtract damage from <see cref="health"/> directly; the change is noticed once per
/// frame, so any number of hits in one frame set one "Pain". Also carries the landed-attack signal
/// <see cref="hitCheck"/>, raised by an attack state's hook and cleared by the fighter's controller.
/// </summary>
public sealed class Stats : Component
{
    public const string PainTrigger = "Pain";
    public const string DeathParameter = "Death";
    public const string BarTextureProperty = "_MainTex";
    public const float CriticalFraction = 0.35f;
    public const float HurtFraction = 0.65f;

    public bool isPlayer;
    public Animator? animator;
    /// <summary>Landed-attack signal: set by the attack state's hook, cleared by the controller once it ran its hit checks.</summary>
    public bool hitCheck;
    public float maxHealth;
    /// <summary>Current health; the authored value is the starting health and the ceiling.</summary>
    public float health;
    /// <summary>Health seen at the end of the last update, for change detection.</summary>
    public float currentHealth;
    public MeshRenderer? healthBar;
    /// <summary>[0] healthy, [1] hurt, [2] critical.</summary>
    public Texture[] healthTextures = Array.Empty<Texture>();
    public Material? healthMat;
    public float maxEnergy;
    /// <summary>Spent by abilities with an energy cost.</summary>
    public float energy;
    public string teamName = "";
    public TeamType[] allyTypes = Array.Empty<TeamType>();
    public TeamType[] enemieTypes = Array.Empty<TeamType>();
    public Stats? nearestEnemy;
    public Transform[] weaponTrails = Array.Empty<Transform>();
    public bool knockedBack;
    public bool attacking;

    protected override void OnStart()
    {
        animator = SceneObject.GetComponentInChildren<Animator>();
        maxHealth = health;
        currentHealth = health;
        if (healthBar != null) healthMat = healthBar.Material;
        else World.Logger.Error($"Stats on '{Name}': healthBar is missing; the bar is not shown.");
        if (healthTextures.Length < 3) World.Logger.Error($"Stats on '{Name}': healthTextures needs 3 entries (healthy, hurt, critical), has {healthTextures.Length}.");
        hitCheck = false;
    }

    protected override void OnUpdate()
    {
        if (health > maxHealth)
        {
            health = maxHealth;
            currentHealth = maxHealth;
            SetBar(0, 1f);
        }
        if (health == currentHealth) return;

        animator?.SetTrigger(PainTrigger);
        if (health <= 0f) Die();
        else
        {
            int texture = health < CriticalFraction * maxHealth ? 2 : health < HurtFraction * maxHealth ? 1 : 0;
            // Slides the bar texture by up to half its width: 1 at full health, 0.5 at none.
            SetBar(texture, 1f - 0.5f * (maxHealth - health) / maxHealth);
        }
        currentHealth = health;
    }

    private void Die()
    {
        // Death variants 1 to 3, drawn from [1, 3.9).
        animator?.SetInteger(DeathParameter, (int)(1f + 2.9f * World.Random.NextSingle()));
        // The per-frame work stops for good: later changes of health are never noticed.
        Enabled = false;
        var body = SceneObject.GetComponentInChildren<Collider>();
        if (body != null) body.Enabled = false;
        if (healthBar != null) healthBar.Visible = false;
    }

    private void SetBar(int texture, float offset)
    {
        if (healthMat == null) return;
        if (texture < healthTextures.Length) healthMat.SetTexture(BarTextureProperty, healthTextures[texture]);
        healthMat.SetTextureOffset(BarTextureProperty, new Vector2(offset, 0f));
    }
}
