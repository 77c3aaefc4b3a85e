/*
 * Turns the probe results and the player's distance into a movement target, a look point and
 * animator flags; only the ledge recovery moves the transform itself. Think calls DecideMovement
 * right after ProbeAhead, so wallBlocked and dropBlocked are from the same frame, and Turn
 * afterwards rotates toward lookAtPos. The side step and the ledge pause share dodgeTime: while it
 * is above zero, Chase keeps the current target and look point.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Where the enemy goes: chasing, side-stepping fellow enemies, backing up and ledge recovery.</summary>
public sealed partial class EnemyController
{
    public const float IdleDistance = 1f;
    public const float BackUpDistance = 1.5f;
    public const float BackUpShotDelay = 0.25f;
    public const float LedgePause = 0.5f;
    public const float BlockLookAhead = 0.5f;
    public const float BlockRadius = 1f;
    public const float BlockCone = 0.5f;
    public const float DodgeDuration = 0.5f;
    public const float DodgeDistance = 5f;
    public const float DodgeTurnRate = 10f;
    public const float ChaseTurnRate = 20f;

    /// <summary>
    /// A wall skips both chase and back-up, but the ledge case is tested separately afterwards, so
    /// its Idling value wins when both are blocked.
    /// </summary>
    private void DecideMovement(Transform player, ASCollCheck check)
    {
        var t = Transform;
        if (wallBlocked) animator!.SetBool(Params.Idling, true);
        else if (!dropBlocked)
        {
            if (playerDistance > check.range && playerDistance < visualRange && !shotBlocked) Chase(player);
            var p = t.Position;
            animator!.SetBool(Params.Idling, Vector3.Distance(movementTargetPosition, p) < IdleDistance);
            if (playerDistance < BackUpDistance)
            {
                animator.SetBool(Params.BackUp, true);
                // Renewed on each frame this branch runs, after Think's countdown, so DecideAttack
                // starts no new attack while the player stays this close.
                shotTimer = BackUpShotDelay;
                movementTargetPosition = p;
            }
            else animator.SetBool(Params.BackUp, false);
        }

        if (dropBlocked)
        {
            // At a ledge: back to the last flat ground, facing away from the edge, and no chase for a moment.
            t.Position = lastFlat;
            var back = lastFlat - t.Forward;
            movementTargetPosition = back;
            lookAtPos = back;
            dropBlocked = false;
            // Stops Chase from replacing the retreat target at once; the time runs down only in
            // frames that reach Chase.
            dodgeTime = LedgePause;
            animator!.SetBool(Params.Idling, false);
        }
    }

    /// <summary>Heads for the player, or steps aside for half a second from a fellow enemy just ahead.</summary>
    private void Chase(Transform player)
    {
        var t = Transform;
        var p = t.Position;
        if (dodgeTime <= 0f)
        {
            enemyBlockage = false;
            obstacle = null;
            var enemies = game!.enemies;
            var ahead = p + BlockLookAhead * t.Forward;
            for (int i = 0; i < enemies.Length; i++)
            {
                var other = enemies[i];
                if (other == null || other == this || other.IsDestroyed) continue;
                var op = other.Transform.Position;
                // An enemy 1.2 units straight ahead is 0.7 from the look-ahead point with a dot
                // product of 1, so it blocks; one more than 60 degrees off the forward direction
                // does not.
                if (Vector3.Distance(op, ahead) < BlockRadius && Vector3.Dot(t.Forward, SandboxMath.SafeNormalize(op - p)) > BlockCone)
                {
                    obstacle = other.Transform;
                    avoiding = true;
                    enemyBlockage = true;
                    break;
                }
            }
            if (obstacle != null)
            {
                dodgeTime = DodgeDuration;
                rotateSpeed = DodgeTurnRate;
                var right = t.Right;
                bool onRight = Vector3.Dot(right, SandboxMath.SafeNormalize(obstacle.Position - p)) > 0f;
                var side = SandboxMath.AtHeight(p + (onRight ? DodgeDistance : -DodgeDistance) * right, p.Y);
                lookAtPos = side;
                movementTargetPosition = side;
            }
        }

        if (dodgeTime > 0f) dodgeTime -= World.Clock.DeltaTime;
        else
        {
            rotateSpeed = ChaseTurnRate;
            var target = player.Position;
            movementTargetPosition = target;
            lookAtPos = SandboxMath.AtHeight(target, p.Y);
            // Until this is cleared, DecideAttack returns before it can start an attack.
            avoiding = false;
            enemyBlockage = false;
        }
    }
}
