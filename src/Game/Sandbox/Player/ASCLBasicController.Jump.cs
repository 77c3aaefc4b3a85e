using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>The jump launch toward the floor point under the pointer.</summary>
public sealed partial class ASCLBasicController
{
    /// <summary>Arc steps to the apex per unit of "JumpTime".</summary>
    public const float JumpTimeDivisor = 90f;
    /// <summary>A jump to a higher point plays its animation at this share of the level speed (0.4 × 1.9).</summary>
    public const float UpwardJumpTimeFactor = 0.4f * 1.9f;

    /// <summary>The platform a jump aims at, and where it stood at the launch: the landing point rides along with it.</summary>
    private Transform? jumpPlatform;
    private Vector3 jumpPlatformStart;

    /// <summary>
    /// A jump toward a moving platform lands on it: the arc is flown in the platform's company, every
    /// point of it shifted by how far the platform has moved since the launch, so the landing point
    /// is where the aimed-at spot of the deck is now.
    /// </summary>
    private void RideAlongJump()
    {
        if (!jumping || jumpPlatform == null || jumpTarget == null || !jumpTarget.doTrajectory) return;
        if (jumpPlatform.SceneObject.IsDestroyed) { jumpPlatform = null; return; }
        Transform.Position = jumpTarget.CurrentPoint + (jumpPlatform.Position - jumpPlatformStart);
    }

    /// <summary>
    /// Puts the character down at a point, standing: any fall or jump ends, it rides nothing, and its
    /// markers come along. The footing finds its floor in the next frame.
    /// </summary>
    public void PlaceAt(Vector3 position)
    {
        var t = Transform;
        SandboxMath.Detach(t);
        DetachMarkers();
        t.Position = position;
        lastPosition = position;
        fallspeed = 0f;
        if (falling)
        {
            falling = false;
            animator?.SetBool(Params.Falling, false);
        }
        if (jumping && animator != null) EndJump();
        jumping = false;
        if (jumpTarget != null) jumpTarget.doTrajectory = false;
        rotateSpeed = NormalTurnRate;
        wasAttacking = false;
        SetLookAhead();
        if (movementTarget != null) movementTarget.Enabled = false;
        ShowAngler(true);
    }

    /// <summary>
    /// Launches a jump toward the floor point under the pointer (in third-person aiming, along the
    /// camera's aim). A pointer that meets no floor, or a point the arc cannot reach, starts no jump.
    /// </summary>
    public void Jump()
    {
        var cam = Camera.Main;
        if (cam == null || currentZone == null || jumpTarget == null) return;
        var t = Transform;
        if (useThird && game?.mouseCam != null && aimPoint != null)
            ray = new Ray(cam.Transform.Position, aimPoint.Transform.Position - game.mouseCam.Transform.Position);
        else ray = padJumpRay ?? cam.ScreenPointToRay(World.Input.MousePosition);

        if (!FloorSearch.Nearest(ray, currentZone.zones, SearchLength, out var target, out _)) return;
        // The arc needs a direction; a point under the feet is no jump.
        if (Vector3.DistanceSquared(target.Point, t.Position) < 1e-6f) return;

        animator!.SetBool(Params.Idling, true);
        jumping = true;
        foundFloor = true;
        destFloor = target.Collider;
        hit = target;
        SandboxMath.Detach(t);
        jumpTarget.targetLocation = target.Point;
        rotateSpeed = JumpTurnRate;
        if (movementTarget != null)
        {
            var m = movementTarget.Transform;
            m.Position = target.Point;
            SandboxMath.SetUp(m, target.Normal);
            movementTarget.Enabled = true;
        }
        var env = destFloor?.SceneObject.GetComponent<envVars>();
        jumpPlatform = null;
        if (env != null)
        {
            if (env.isPlatform)
            {
                var floor = destFloor!.Transform;
                jumpPlatform = floor;
                jumpPlatformStart = floor.Position;
                SandboxMath.Attach(t, floor);
                if (!MarkersOn(floor)) AttachMarkers(floor);
            }
            else
            {
                SandboxMath.Detach(t);
                DetachMarkers();
            }
        }
        lookAtPos = target.Point;
        animator.SetTrigger(Params.Jump);
        animator.SetBool(Params.Jumping, true);

        float steps = jumpTarget.InitLaunch();
        if (!jumpTarget.doTrajectory)
        {
            // The mover refused the arc: the character stays where it is.
            EndJump();
            return;
        }
        jumpTime = steps / JumpTimeDivisor;
        // A climb flies longer, so its animation runs slower.
        if (target.Point.Y > t.Position.Y) jumpTime *= UpwardJumpTimeFactor;
        animator.SetFloat(Params.JumpTime, jumpTime);
        ShowAngler(false);
    }
}
