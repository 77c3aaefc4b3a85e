using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Moves its object along a ballistic arc from where it stands toward <see cref="targetLocation"/>.
/// The arc is defined on a fixed step of 1/60 s (velocities per step are v/60, accelerations a/3600)
/// and evaluated in closed form for a fractional step count, so it has the same shape at any frame rate.
/// The flight has no end of its own: the caller clears <see cref="doTrajectory"/> when it lands.
/// </summary>
public sealed class TrajectoryTarget : Component
{
    /// <summary>Real seconds per arc step while flying; faster than the 1/60 basis, so jumps stay brisk.</summary>
    public const float SecondsPerStep = 0.0026f;
    /// <summary>The lowest apex, so a very short jump still leaves the ground.</summary>
    public const float MinApexHeight = 0.2f;

    /// <summary>Landing point in world space; <see cref="InitLaunch"/> replaces it with the clamped offset from the start.</summary>
    public Vector3 targetLocation;
    public bool doTrajectory;
    /// <summary>Apex height of a jump of full length.</summary>
    public float maxHeight = 5f;
    /// <summary>Longest horizontal reach; longer jumps are shortened to it.</summary>
    public float maxLength = 10f;
    /// <summary>Strength of gravity in units per second squared; must be above 0.</summary>
    public float dropSpeed = 1f;
    public Vector3 startingPosition;
    public Vector3 normalDelta;
    public Vector3 gravity;
    /// <summary>Launch velocity in units per second.</summary>
    public Vector3 startingVelocity;
    /// <summary>Real seconds since launch.</summary>
    public float ourTimer;
    public RaycastHit hit;
    public Ray ray;
    public float dist = 10f;

    /// <summary>
    /// Prepares the flight from the current position and starts it; returns the steps from launch to
    /// the apex. A launch that cannot make an arc (no gravity, no reach, or a target at the start) is
    /// refused: it returns 0 and nothing flies.
    /// </summary>
    public float InitLaunch()
    {
        var p0 = Transform.Position;
        var delta = targetLocation - p0;
        float length = delta.Length();
        if (!(dropSpeed > 0f) || !(maxLength > 0f) || !(length > 1e-5f) || !float.IsFinite(length))
        {
            World.Logger.Warning($"TrajectoryTarget on '{Name}': no jump from {p0} to {targetLocation} (dropSpeed {dropSpeed}, maxLength {maxLength}); the launch is ignored.");
            return 0f;
        }

        gravity = new Vector3(0f, -dropSpeed, 0f);
        ourTimer = 0f;
        startingPosition = p0;
        var n = delta / length;
        normalDelta = n;
        float l = MathF.Abs(MathF.Min(length, maxLength));
        targetLocation = n * l;
        float h0 = maxHeight * l / maxLength;
        // Upward jumps get extra height, downward ones less.
        float extra = MathF.Min(h0, maxHeight * n.Y) * 0.5f;
        float apex = MathF.Max(MinApexHeight, h0 + extra);
        float vy = calculateVerticalVelocityForHeight(apex);
        float steps = getTimestepsToTop(new Vector3(0f, vy, 0f));
        float speed = (l + extra) / steps * 60f;
        // A jump along the object's own up keeps only a fifth of the horizontal speed.
        float k = 1f - 0.8f * Vector3.Dot(n, Transform.Up);
        // Half the speed: the horizontal distance is covered over the whole arc, not the ascent alone.
        startingVelocity = new Vector3(n.X * speed * 0.5f * k, vy, n.Z * speed * 0.5f * k);
        doTrajectory = true;
        return steps;
    }

    protected override void OnUpdate()
    {
        if (!doTrajectory) return;
        ourTimer += World.Clock.UnscaledDeltaTime;
        Transform.Position = getTrajectoryPoint(ourTimer / SecondsPerStep);
    }

    private float StepGravity => gravity.Y / 3600f;

    /// <summary>Position after n steps (n may be fractional).</summary>
    /// <summary>Where the arc has the object now (the point the last per-frame step put it at).</summary>
    public Vector3 CurrentPoint => getTrajectoryPoint(ourTimer / SecondsPerStep);

    internal Vector3 getTrajectoryPoint(float n) =>
        startingPosition + n * (startingVelocity / 60f) + ((n * n + n) / 2f) * (gravity / 3600f);

    /// <summary>Steps from launch to the apex for a launch velocity; only its vertical part matters.</summary>
    internal float getTimestepsToTop(Vector3 velocity) => (-velocity.Y / 60f) / StepGravity - 1f;

    /// <summary>Apex height of an arc launched from p with velocity v (p.y when it goes down from the start).</summary>
    internal float getMaxHeight(Vector3 p, Vector3 v)
    {
        if (v.Y < 0f) return p.Y;
        float g = StepGravity;
        float u = v.Y / 60f;
        float n = -u / g - 1f;
        return p.Y + n * u + g * (n * n + n) / 2f;
    }

    /// <summary>Vertical launch speed (units per second) whose arc peaks the given height above the start.</summary>
    internal float calculateVerticalVelocityForHeight(float desiredHeight)
    {
        if (desiredHeight <= 0f) return 0f;
        float a = 0.5f / StepGravity;
        float s = MathF.Sqrt(0.25f - 4f * a * desiredHeight);
        float candidate = (-0.5f - s) / (2f * a);
        if (candidate < 0f) candidate = (s - 0.5f) / (2f * a);
        return candidate * 60f;
    }
}
