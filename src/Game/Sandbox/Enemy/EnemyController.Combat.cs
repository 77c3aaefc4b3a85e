using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Sighting and alerts, the line of fire, the attack decision and the damage of a landed attack.</summary>
public sealed partial class EnemyController
{
    public const float LineOfFireHeight = 1.7f;
    public const float LineOfFireExtra = 0.5f;
    public const float AlertFactor = 2f;
    public const float AttackDirectionLength = 20f;

    /// <summary>The line-of-fire test: any floor collider of any zone between the enemy's eyes and the player blocks the shot.</summary>
    private void BlockedShot()
    {
        shotBlocked = false;
        var t = Transform;
        ray = new Ray(t.Position + LineOfFireHeight * t.Up, playerDir);
        var zones = game!.allZones;
        float length = playerDistance + LineOfFireExtra;
        for (int z = 0; z < zones.Length; z++)
        {
            var zone = zones[z];
            if (zone == null) continue;
            var floors = zone.floors;
            for (int f = 0; f < floors.Count; f++)
                if (floors[f] != null && floors[f].Raycast(ray, out hit, length)) shotBlocked = true;
        }
    }

    /// <summary>The enemy knows where the player is; the first time, it alerts the enemies around it.</summary>
    private void Sight()
    {
        if (!playerSighted) Alert();
        playerSighted = true;
    }

    /// <summary>
    /// Doubles the enemy's sight, then every enemy of the world closer than that (itself included, so
    /// its own sight doubles again on meeting itself) learns of the player and doubles its sight.
    /// </summary>
    private void Alert()
    {
        visualRange *= AlertFactor;
        var enemies = game!.enemies;
        var p = Transform.Position;
        for (int i = 0; i < enemies.Length; i++)
        {
            var other = enemies[i];
            if (other == null || other.IsDestroyed) continue;
            if (Vector3.Distance(other.Transform.Position, p) < visualRange)
            {
                other.playerSighted = true;
                other.visualRange *= AlertFactor;
            }
        }
    }

    /// <summary>The attack hook raised the signal: the first check hits the player inside its cone and reach.</summary>
    private void ApplyLandedAttack(Transform player, ASCollCheck check)
    {
        if (!stats!.hitCheck) return;
        var first = CombatRules.FirstSpawn(check);
        var playerStats = game!.abc?.stats;
        if (check.checkType == CollCheckType.angleRange && first != null && playerStats != null
            && CombatRules.InCone(Transform, player.Position, check.conicAngle, check.range))
        {
            float damage = CombatRules.RollDamage(first, World.Random);
            var p = player.Position;
            HitFeedback.ShowNumber(hitReport, p + new Vector3(0f, HitFeedback.NumberHeight, 0f), HitFeedback.Truncated(damage));
            playerStats.health -= damage;
            var cam = Camera.Main;
            HitFeedback.ShowEffect(particleHit, p + new Vector3(0f, HitFeedback.EffectHeight, 0f), cam != null ? cam.Transform.Position : p);
        }
        stats.hitCheck = false;
    }

    /// <summary>With a clear line of fire and the shot timer run down, an attack starts when the player is within reach.</summary>
    private void DecideAttack(ASCollCheck check)
    {
        var playerStats = game!.abc?.stats;
        if (playerStats != null && playerStats.health <= 0f)
        {
            animator!.SetBool(Params.NonCombat, true);
            animator.SetBool(Params.Idling, true);
            return;
        }
        if (avoiding || shotBlocked) return;
        shotBlockedTime = 0f;
        if (shotTimer > 0f) return;
        attacking = false;
        if (!(playerDistance < check.range)) return;

        var first = abilities[0].ability;
        var t = Transform;
        var p = t.Position;
        animator!.SetBool(Params.Idling, true);
        animator.SetInteger(Params.WeaponState, first.weaponState);
        shotTimer = first.rateOfFire;
        movementTargetPosition = p;
        lookAtPos = SandboxMath.AtHeight(p + playerDir, p.Y);
        attackPos = p + AttackDirectionLength * SandboxMath.SafeNormalize(SandboxMath.AtHeight(playerDir, 0f));
        animator.SetTrigger(Params.Use);
        attacking = true;
    }
}
