using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Steering toward the look point and click-to-move.</summary>
public sealed partial class ASCLBasicController
{
    public const float ClickRayLength = 500f;
    public const float ArrivalDistance = 0.5f;
    public const float LookAhead = 0.2f;

    /// <summary>Where the character turns this frame: along a jump, toward the attack point, or toward the clicked point.</summary>
    private void Steer(ASAbility? ability)
    {
        var t = Transform;
        var p = t.Position;
        if (jumping)
        {
            lookAtPos.Y = p.Y;
            if (movementTarget != null && Vector3.Distance(movementTarget.Transform.Position, p) < ArrivalDistance)
                lookAtPos = p + LookAhead * t.Forward;
        }
        else if (wasAttacking && ability != null && !ability.useMoving)
        {
            lookAtPos = SandboxMath.AtHeight(attackPos, p.Y);
            if (movementTarget != null) movementTarget.Transform.Position = lookAtPos;
            if (Vector3.Distance(attackPos, p) < ArrivalDistance)
            {
                animator!.SetBool(Params.Idling, true);
                HideMovementMarker(p);
                lookAtPos = p + t.Forward;
            }
        }
        else if (wasAttacking && ability != null)
        {
            // A use made on the move keeps the course.
        }
        else if (Vector3.Distance(lookAtPos, p) > ArrivalDistance)
        {
            animator!.SetBool(Params.Idling, false);
            animator.SetFloat(Params.MoveType, moveType);
        }
        else
        {
            animator!.SetBool(Params.Idling, true);
            if (movementTarget != null) movementTarget.Enabled = false;
            lookAtPos = p + LookAhead * t.Forward;
        }
    }

    /// <summary>
    /// Left button held (without Left Alt, outside third-person aiming): the pointer ray's nearest hit
    /// on the floors visible from the current zone becomes the destination, every frame it is held.
    /// </summary>
    private void ClickToMove()
    {
        var input = World.Input;
        if (!input.GetMouseButton(MouseButton.Left) || input.GetKey(Key.LeftAlt) || useThird) return;
        var cam = Camera.Main;
        if (cam == null || currentZone == null) return;
        foundFloor = false;
        destFloor = null;
        ray = cam.ScreenPointToRay(input.MousePosition);
        if (!FloorSearch.Nearest(ray, currentZone.zones, ClickRayLength, out hit, out _)) return;
        if (attackTarget != null) attackTarget.Transform.Position = hit.Point;
        MoveToHit();
    }

    /// <summary>The floor point in <see cref="hit"/> becomes the destination: the marker goes there and the hero turns to it.</summary>
    private void MoveToHit()
    {
        foundFloor = true;
        destFloor = hit.Collider;
        clickedFloor = destFloor;
        if (movementTarget != null)
        {
            var m = movementTarget.Transform;
            m.Position = hit.Point;
            SandboxMath.SetUp(m, hit.Normal);
            movementTarget.Enabled = true;
            // A marker on a platform rides with it; landing on another floor settles its attachment.
            if (IsPlatform(destFloor)) SandboxMath.Attach(m, destFloor!.Transform);
        }
        lookAtPos = SandboxMath.AtHeight(hit.Point, Transform.Position.Y);
        wasAttacking = false;
    }

    private void HideMovementMarker(Vector3 at)
    {
        if (movementTarget == null) return;
        movementTarget.Enabled = false;
        movementTarget.Transform.Position = at;
    }

    private static bool IsPlatform(Collider? floor) => floor != null && floor.SceneObject.GetComponent<envVars>() is { isPlatform: true };
}
