using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Footing: the character keeps to the authored floors, steps up and down, falls where a floor ends,
/// lands, rides platforms, stops at walls and turns. Every probe is a ray against single floor
/// colliders: those visible from the current zone for searches, the floor underfoot for footing.
/// </summary>
public sealed partial class ASCLBasicController
{
    public const float SearchLength = 500f;
    public const float StepUpLength = 1f;
    public const float StepDownLength = 1.2f;
    public const float StepThreshold = 0.02f;
    public const float FallForwardStart = 0.15f;
    public const float FallSpeedGain = 0.3f;
    /// <summary>The real-time interval the fall's speed gain and drift are measured in.</summary>
    public const float FallReferenceInterval = 0.015f;
    public const float FallDriftDamping = 0.9f;
    public const float WallProbeLength = 0.8f;
    public const float NormalTurnRate = 20f;
    public const float JumpTurnRate = 5f;

    private void RunFooting()
    {
        var t = Transform;
        float dt = World.Clock.DeltaTime;
        float realDt = World.Clock.UnscaledDeltaTime;

        FindFloor();
        HoldOnFloor(dt, realDt);
        TestLanding(realDt);
        if (foundFloor) Land();
        StopAtWall();
        if (floorPlane != null && t.Parent == floorPlane.Transform && movementTarget != null)
            lookAtPos = movementTarget.Transform.Position;

        lookAtPos.Y = t.Position.Y;
        SandboxMath.TurnToward(t, lookAtPos, dt * rotateSpeed);
        t.Position -= new Vector3(0f, fallspeed * dt, 0f);
    }

    private Ray DownRay()
    {
        var t = Transform;
        return new Ray(t.Position + t.Up, -t.Up);
    }

    /// <summary>The floor under the character among the floors visible from its zone; a miss keeps the last one.</summary>
    private void FindFloor()
    {
        foundFloor = false;
        newZone = null;
        if (currentZone == null) return;
        ray = DownRay();
        if (FloorSearch.Nearest(ray, currentZone.zones, SearchLength, out hit, out var zone))
        {
            floorPlane = hit.Collider;
            newZone = zone;
            currentZone = zone;
        }
    }

    /// <summary>Steps up onto floor within 1 above the probe's reach, down onto floor up to 0.2 below the feet, or falls.</summary>
    private void HoldOnFloor(float dt, float realDt)
    {
        foundFloor = false;
        var t = Transform;
        var p = t.Position;
        ray = DownRay();
        if (SandboxMath.Cast(floorPlane, ray, StepUpLength, out hit))
        {
            if (hit.Point.Y > p.Y + StepThreshold) SnapTo(hit.Point);
            if (angler != null) SandboxMath.SetUp(angler, hit.Normal);
        }
        else if (SandboxMath.Cast(floorPlane, ray, StepDownLength, out hit))
        {
            if (jumping) return;
            if (hit.Point.Y < p.Y - StepThreshold) SnapTo(hit.Point);
            if (angler != null) SandboxMath.SetUp(angler, hit.Normal);
        }
        else if (!jumping) FallStep(dt, realDt);
    }

    private void SnapTo(Vector3 point)
    {
        Transform.Position = point;
        lookAtPos.Y = point.Y;
        foundFloor = true;
    }

    /// <summary>One frame of falling: speed gained and forward drift are measured in real time.</summary>
    private void FallStep(float dt, float realDt)
    {
        var t = Transform;
        if (!falling)
        {
            animator!.SetBool(Params.Falling, true);
            fallForwardSpeed = FallForwardStart;
            lookAtPos = (movementTarget != null ? movementTarget.Transform.Position : t.Position) + t.Forward;
        }
        falling = true;
        SandboxMath.Detach(t);
        if (movementTarget != null) SandboxMath.Detach(movementTarget.Transform);
        float steps = realDt / FallReferenceInterval;
        fallspeed += FallSpeedGain * steps;
        fallForwardSpeed *= 1f - FallDriftDamping * dt;
        t.Position += new Vector3(0f, -dt * fallspeed, 0f) + t.Forward * (fallForwardSpeed * steps);
    }

    /// <summary>Measures the speed and catches a floor passed through since the last frame.</summary>
    private void TestLanding(float realDt)
    {
        var t = Transform;
        var p = t.Position;
        float moved = Vector3.Distance(lastPosition, p);
        if (realDt > 0f) velocityPS = moved / realDt;
        ray = new Ray(lastPosition + t.Up, -t.Up);
        if (SandboxMath.Cast(floorPlane, ray, moved, out hit) && hit.Point.Y > p.Y)
        {
            t.Position = hit.Point;
            foundFloor = true;
        }
    }

    /// <summary>On floor: a fall or a jump ends, and the platform rule settles what rides what.</summary>
    private void Land()
    {
        var t = Transform;
        fallspeed = 0f;
        if (falling)
        {
            animator!.SetBool(Params.Falling, false);
            falling = false;
            SetLookAhead();
            ShowAngler(true);
        }
        if (jumping)
        {
            EndJump();
            if (movementTarget != null) movementTarget.Enabled = false;
            SetLookAhead();
            ShowAngler(true);
        }

        var env = floorPlane?.SceneObject.GetComponent<envVars>();
        if (env == null) return;
        if (env.isPlatform)
        {
            var floor = floorPlane!.Transform;
            SandboxMath.Attach(t, floor);
            if (!MarkersOn(floor))
            {
                AttachMarkers(floor);
                SetLookAhead();
            }
        }
        else
        {
            SandboxMath.Detach(t);
            DetachMarkers();
        }
    }

    /// <summary>A floor straight ahead at body height stops the walk, and a jump.</summary>
    private void StopAtWall()
    {
        if (currentZone == null) return;
        var t = Transform;
        ray = new Ray(t.Position + t.Up, t.Forward);
        var zones = currentZone.zones;
        for (int z = 0; z < zones.Count; z++)
        {
            var zone = zones[z];
            if (zone == null) continue;
            var floors = zone.floors;
            for (int f = 0; f < floors.Count; f++)
            {
                if (floors[f] == null || !floors[f].Raycast(ray, out hit, WallProbeLength)) continue;
                animator!.SetBool(Params.Idling, true);
                if (movementTarget != null) movementTarget.Enabled = false;
                if (jumping) EndJump();
            }
        }
    }

    private void EndJump()
    {
        jumping = false;
        jumpPlatform = null;
        animator!.SetBool(Params.Jumping, false);
        if (jumpTarget != null) jumpTarget.doTrajectory = false;
        rotateSpeed = NormalTurnRate;
    }

    /// <summary>Movement marker and look point just ahead of the character.</summary>
    private void SetLookAhead()
    {
        var t = Transform;
        var ahead = t.Position + LookAhead * t.Forward;
        if (movementTarget != null) movementTarget.Transform.Position = ahead;
        lookAtPos = ahead;
    }

    private void ShowAngler(bool shown) => angler?.SceneObject.SetActive(shown);

    private bool MarkersOn(Transform floor) =>
        movementTarget != null && movementTarget.Transform.Parent == floor
        && lookAtTarget != null && lookAtTarget.Transform.Parent == floor;

    private void AttachMarkers(Transform floor)
    {
        if (movementTarget != null) SandboxMath.Attach(movementTarget.Transform, floor);
        if (lookAtTarget != null) SandboxMath.Attach(lookAtTarget.Transform, floor);
    }

    private void DetachMarkers()
    {
        if (movementTarget != null) SandboxMath.Detach(movementTarget.Transform);
        if (lookAtTarget != null) SandboxMath.Detach(lookAtTarget.Transform);
    }
}
