using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Ability requests, the start of a use with its aiming, and the hit checks of a landed attack.</summary>
public sealed partial class ASCLBasicController
{
    public const float AttackRayLength = 500f;
    public const float AimFacingLimit = 0.9f;
    public const float DefaultAimX = 0.998f;
    public const float AimSmoothing = 20f;
    public const float StandingSpeed = 0.1f;
    public const float StandingLead = 0.3f;
    public const float AimAssistLimit = 0.85f;

    /// <summary>Raised when a use of an ability starts (its cost paid), for feedback such as sounds.</summary>
    public event Action<ASAbility>? UseStarted;

    /// <summary>One cone check against one enemy: damage, a hit number, a hit effect and the check's spawns.</summary>
    public void CheckForHit(EnemyController en, ASCollCheck ac)
    {
        var enemyStats = en.stats;
        if (enemyStats == null || enemyStats.health <= 0f) return;
        var enemy = en.Transform;
        if (!CombatRules.InCone(Transform, enemy.Position, ac.conicAngle, ac.range)) return;
        var first = CombatRules.FirstSpawn(ac);
        if (first == null)
        {
            if (FirstTime("spawns")) World.Logger.Warning($"ASCLBasicController on '{Name}': a hit check has no spawns, so no damage to roll; the hit is ignored.");
            return;
        }

        float damage = CombatRules.RollDamage(first, World.Random);
        enemyStats.health -= damage;
        var p = enemy.Position;
        HitFeedback.ShowNumber(hitReport, p + new Vector3(0f, HitFeedback.NumberHeight, 0f), HitFeedback.Rounded(damage));
        var cam = Camera.Main;
        HitFeedback.ShowEffect(particleHit, p + new Vector3(0f, HitFeedback.EffectHeight, 0f), cam != null ? cam.Transform.Position : p);
        // Every spawn follows the first spawn's attachment rule.
        var rule = first.parent;
        foreach (var spawn in ac.spawns)
            if (spawn?.prefab != null) CombatRules.Spawn(spawn, rule, Transform, enemy);
    }

    /// <summary>
    /// Practice: the same cone test against the world's target dummies, which show the hit number and
    /// rock, but take no health (they have none).
    /// </summary>
    private void CheckDummies(ASCollCheck ac)
    {
        var targets = game!.envTargets;
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target == null || target.IsDestroyed || target.type != envTargetType.targetDummy) continue;
            var dummy = target.SceneObject.GetComponent<TargetDummy>();
            if (dummy == null || !CombatRules.InCone(Transform, target.Transform.Position, ac.conicAngle, ac.range)) continue;
            var first = CombatRules.FirstSpawn(ac);
            if (first == null) continue;
            float damage = CombatRules.RollDamage(first, World.Random);
            var p = target.Transform.Position;
            HitFeedback.ShowNumber(hitReport, p + new Vector3(0f, HitFeedback.NumberHeight, 0f), HitFeedback.Rounded(damage));
            dummy.TakeHit(Transform.Position, damage);
        }
    }

    /// <summary>When the attack state's hook raised the signal: the selected ability's checks, in order.</summary>
    private void RunLandedHitChecks()
    {
        if (!stats!.hitCheck) return;
        wasAttacking = true;
        var checks = SelectedAbility()?.collChecks ?? Array.Empty<ASCollCheck>();
        foreach (var ac in checks)
        {
            if (ac == null) continue;
            if (ahc <= 0) ahc = 1;
            if (ac.checkType == CollCheckType.angleRange)
            {
                var enemies = game!.enemies;
                for (int i = 0; i < enemies.Length; i++)
                    if (enemies[i] != null && !enemies[i].IsDestroyed) CheckForHit(enemies[i], ac);
                CheckDummies(ac);
                ahc--;
            }
            else if (ac.checkType == CollCheckType.worldPoint)
            {
                var template = CombatRules.FirstSpawn(ac)?.prefab;
                if (template != null) World.Instantiate(template, Transform);
                else if (FirstTime("worldPoint")) World.Logger.Warning($"ASCLBasicController on '{Name}': a worldPoint check needs a first spawn with a template; nothing is created.");
            }
        }
        stats.hitCheck = false;
    }

    /// <summary>The "AimX" and "AimY" blend values: toward a hovered target within the character's facing, else straight ahead.</summary>
    private void UpdateAim()
    {
        if (useThird)
        {
            animator!.SetFloat(Params.AimY, aimY);
            animator.SetFloat(Params.AimX, aimX);
            return;
        }
        if (mounted) return;
        float targetX = DefaultAimX, targetY = 0f;
        if (SandboxMath.Alive(targetedEnemy))
        {
            var t = Transform;
            var to = targetedEnemy!.Position - t.Position;
            var flat = SandboxMath.SafeNormalize(new Vector3(to.X, 0f, to.Z));
            if (Vector3.Dot(t.Forward, flat) >= AimFacingLimit)
            {
                var u = SandboxMath.SafeNormalize(to);
                targetX = MathF.Sqrt(u.X * u.X + u.Z * u.Z);
                targetY = u.Y;
            }
        }
        float f = AimSmoothing * World.Clock.DeltaTime;
        aimX = MathUtil.Lerp(aimX, targetX, f);
        aimY = MathUtil.Lerp(aimY, targetY, f);
        animator!.SetFloat(Params.AimY, aimY);
        animator.SetFloat(Params.AimX, aimX);
    }

    /// <summary>
    /// The right button (without Left Alt) asks for a use every frame it is held until one starts; a
    /// letter key asks once per press, the first held of A, S, D, F, G, H, J counting.
    /// </summary>
    private void ReadAbilityRequests()
    {
        var input = World.Input;
        if (!input.GetKey(Key.LeftAlt))
        {
            if (input.GetMouseButton(MouseButton.Right))
            {
                if (!rightButtonDown) Request(0);
            }
            else rightButtonDown = false;
        }

        for (int i = 0; i < AbilityLetters.Length; i++)
        {
            if (!input.GetKey(AbilityLetters[i])) continue;
            if (!keyHeld)
            {
                Request(i + 1);
                keyHeld = true;
            }
            return;
        }
        keyHeld = false;
    }

    private void Request(int trigger)
    {
        if (trigger >= abilityKeys.Length) return;
        abilityUse = true;
        abilityIndex = abilityKeys[trigger];
    }

    /// <summary>Starts the requested use: plays the attack and finds the attack point for the aiming mode.</summary>
    private void StartUse(ASAbility? ability)
    {
        var c0 = CombatRules.FirstCheck(ability);
        if (ability == null || c0 == null)
        {
            if (ability != null && FirstTime("checks")) World.Logger.Warning($"ASCLBasicController on '{Name}': ability '{ability.name}' has no hit checks; it cannot be used.");
            return;
        }
        int checkCount = ability.collChecks.Length;
        wasAttacking = true;
        UseStarted?.Invoke(ability);
        if (c0.checkType == CollCheckType.None) animator!.SetTrigger(Params.Use);
        else
        {
            if (SandboxMath.Alive(targetedEnemy))
            {
                var en = targetedEnemy!.SceneObject.GetComponentInChildren<EnemyController>();
                if (en?.stats != null && en.stats.health <= 0f) targetedEnemy = null;
            }
            if (mounted) AimMounted(checkCount);
            else if (useThird) AimThirdPerson(checkCount);
            else AimAtPointer(checkCount);
        }

        if (!SandboxMath.Alive(targetedEnemy)) PickAimAssist();
        if (attackTarget != null)
            attackTarget.Transform.Position = SandboxMath.Alive(targetedEnemy) ? targetedEnemy!.Position : attackPos;
    }

    private void AimMounted(int checkCount)
    {
        var orbit = game!.mouseCam;
        if (mountedPlane == null || orbit == null || aimPoint == null) return;
        var from = orbit.Transform.Position;
        var r = new Ray(from, aimPoint.Transform.Position - from);
        mountedPlane.Enabled = true;
        bool got = mountedPlane.Raycast(r, out hit, AttackRayLength);
        mountedPlane.Enabled = false;
        if (!got) return;
        attackPos = SandboxMath.AtHeight(hit.Point, Transform.Position.Y);
        attackDelta = hit.Point;
        animator!.SetTrigger(Params.Use);
        ahc = checkCount;
        animator.SetBool(Params.Idling, true);
        rightButtonDown = true;
        wasAttacking = true;
    }

    private void AimThirdPerson(int checkCount)
    {
        targetedEnemy = null;
        var orbit = game!.mouseCam;
        if (orbit != null)
        {
            var o = orbit.Transform;
            attackPos = o.Position + o.Forward;
            attackDelta = attackPos;
        }
        animator!.SetTrigger(Params.Use);
        rightButtonDown = true;
        wasAttacking = true;
        ahc = checkCount;
    }

    /// <summary>
    /// Normal aiming: the pointer ray meets the attack plane, which is lifted to a hovered target and
    /// turned like the camera for the cast, then put back.
    /// </summary>
    private void AimAtPointer(int checkCount)
    {
        var cam = Camera.Main;
        if (attackPlane == null || cam == null) return;
        var plane = attackPlane.Transform;
        var savedPosition = plane.Position;
        var savedRotation = plane.Rotation;
        var t = Transform;
        if (SandboxMath.Alive(targetedEnemy))
        {
            plane.Position = targetedEnemy!.Position + t.Up;
            // Up like the camera's first, then forward like the camera's, which settles the turn.
            SandboxMath.SetUp(plane, cam.Transform.Up);
            plane.Rotation = MathUtil.LookRotation(cam.Transform.Forward, Vector3.UnitY);
        }
        attackPlane.Enabled = true;
        ray = cam.ScreenPointToRay(World.Input.MousePosition);
        if (attackPlane.Raycast(ray, out hit, AttackRayLength))
        {
            attackPos = SandboxMath.AtHeight(hit.Point, t.Position.Y);
            if (velocityPS < StandingSpeed)
            {
                // Standing still, the character turns toward the attack point on the spot.
                lookAtPos = t.Position + StandingLead * SandboxMath.SafeNormalize(attackPos - t.Position);
                if (movementTarget != null) movementTarget.Transform.Position = lookAtPos;
            }
            attackDelta = hit.Point;
            animator!.SetTrigger(Params.Use);
            rightButtonDown = true;
            wasAttacking = true;
            ahc = checkCount;
        }
        attackPlane.Enabled = false;
        plane.Position = savedPosition;
        plane.Rotation = savedRotation;
    }

    /// <summary>Without a hovered target, the living enemy best lined up with the attack direction, when close enough to it.</summary>
    private void PickAimAssist()
    {
        var t = Transform;
        Vector3 d;
        if ((useThird || mounted) && game!.mouseCam != null && aimPoint != null)
            d = SandboxMath.SafeNormalize(aimPoint.Transform.Position - game.mouseCam.Transform.Position);
        else d = SandboxMath.SafeNormalize(attackPos - t.Position);

        var enemies = game!.enemies;
        EnemyController? best = null;
        float bestDot = 0f;
        for (int i = 0; i < enemies.Length; i++)
        {
            var en = enemies[i];
            if (en == null || en.IsDestroyed || en.stats == null || en.stats.health <= 0f) continue;
            float dot = Vector3.Dot(d, SandboxMath.SafeNormalize(en.Transform.Position - t.Position));
            if (best == null || dot > bestDot)
            {
                best = en;
                bestDot = dot;
            }
        }
        if (best != null && bestDot > AimAssistLimit) aimAssist = best.Transform;
    }
}
