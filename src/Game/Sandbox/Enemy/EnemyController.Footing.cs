using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>The enemy's floor: snapping, falling, probing the ground and the way ahead, and turning.</summary>
public sealed partial class EnemyController
{
    public const float SearchLength = 500f;
    public const float StepUpLength = 1f;
    public const float StepDownLength = 1.2f;
    public const float StepThreshold = 0.02f;
    public const float FallForwardStart = 0.03f;
    public const float FallSpeedGain = 0.3f;
    public const float FallDriftDamping = 0.9f;
    public const float FallLead = 0.3f;
    public const float DropProbeLength = 120f;
    public const float LedgeDepth = 0.9f;
    public const float WalkableNormal = 0.5f;
    public const float FlatNormal = 0.7f;
    public const float WallProbeHeight = 0.5f;
    public const float WallProbeLength = 0.5f;
    public const float WallNormal = 0.5f;
    public const string PlatformName = "platform";

    private Ray DownRay()
    {
        var t = Transform;
        return new Ray(t.Position + t.Up, -t.Up);
    }

    /// <summary>The floor under the enemy among the floors of every zone; a miss keeps the last one.</summary>
    private void FindFloor()
    {
        ray = DownRay();
        if (FloorSearch.Nearest(ray, game!.allZones, SearchLength, out var best, out _)) floorPlane = best.Collider;
    }

    /// <summary>Steps up or down onto the floor underfoot, or falls where there is none within reach.</summary>
    private void HoldOnFloor()
    {
        foundFloor = false;
        var t = Transform;
        var p = t.Position;
        ray = DownRay();
        if (SandboxMath.Cast(floorPlane, ray, StepUpLength, out hit))
        {
            if (hit.Point.Y > p.Y + StepThreshold) SnapTo(hit.Point);
        }
        else if (SandboxMath.Cast(floorPlane, ray, StepDownLength, out hit))
        {
            if (!jumping && hit.Point.Y < p.Y - StepThreshold) SnapTo(hit.Point);
        }
        else if (!jumping) FallStep();

        if (!foundFloor) return;
        fallspeed = 0f;
        falling = false;
        // Only floors named as platforms carry an enemy.
        if (floorPlane!.SceneObject.Name.Contains(PlatformName, StringComparison.OrdinalIgnoreCase)) SandboxMath.Attach(t, floorPlane.Transform);
        else SandboxMath.Detach(t);
    }

    private void SnapTo(Vector3 point)
    {
        Transform.Position = point;
        foundFloor = true;
    }

    /// <summary>One frame of falling; speed and drift are per frame, not scaled by time.</summary>
    private void FallStep()
    {
        var t = Transform;
        float dt = World.Clock.DeltaTime;
        if (!falling) fallForwardSpeed = FallForwardStart;
        animator!.SetBool(Params.Idling, true);
        falling = true;
        SandboxMath.Detach(t);
        fallspeed += FallSpeedGain;
        fallForwardSpeed *= 1f - FallDriftDamping * dt;
        t.Position += new Vector3(0f, -fallspeed * dt, 0f) + t.Forward * fallForwardSpeed;
        var lead = t.Position + FallLead * t.Forward;
        lookAtPos = lead;
        movementTargetPosition = lead;
    }

    /// <summary>Probes whether the ground ahead drops away and whether a wall stands directly ahead.</summary>
    private void ProbeAhead()
    {
        var t = Transform;
        var p = t.Position;
        var up = t.Up;
        var forward = t.Forward;

        dropBlocked = true;
        var drop = new Ray(p + up + forward, -up);
        if (SandboxMath.Cast(floorPlane, drop, DropProbeLength, out hit))
        {
            overName = hit.Collider!.SceneObject.Name;
            hitY = hit.Point.Y;
            hitN = Vector3.Dot(hit.Normal, up);
            if (hit.Point.Y > p.Y - LedgeDepth && hitN > WalkableNormal)
            {
                dropBlocked = false;
                if (hitN > FlatNormal) lastFlat = hit.Point;
            }
            if (diagnostics) Debug.DrawLine(drop.Origin, hit.Point, Color.Green);
        }

        wallBlocked = false;
        var wall = new Ray(p + WallProbeHeight * up, forward);
        var zones = game!.allZones;
        for (int z = 0; z < zones.Length; z++)
        {
            var zone = zones[z];
            if (zone == null) continue;
            var floors = zone.floors;
            for (int f = 0; f < floors.Count; f++)
            {
                if (floors[f] == null || !floors[f].Raycast(wall, out var h, WallProbeLength)) continue;
                if (Vector3.Dot(h.Normal, Vector3.UnitY) < WallNormal)
                {
                    wallBlocked = true;
                    break;
                }
            }
        }
        if (diagnostics) Debug.DrawLine(wall.Origin, wall.GetPoint(WallProbeLength), Color.Blue);
    }

    /// <summary>Turns toward the look point at the enemy's own height and lets a falling enemy drop.</summary>
    private void Turn()
    {
        var t = Transform;
        float dt = World.Clock.DeltaTime;
        lookAtPos.Y = t.Position.Y;
        SandboxMath.TurnToward(t, lookAtPos, dt * rotateSpeed);
        t.Position -= new Vector3(0f, fallspeed * dt, 0f);
        if (diagnostics) Debug.DrawLine(t.Position + t.Up, lookAtPos + t.Up, Color.Red);
    }
}
