using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The practice dummy's reaction to a blow: it rocks away from the attacker and settles, like a sack
/// on a spring. The hit number is shown by the attacker, as on any fighter.
/// </summary>
public sealed class TargetDummy : Component
{
    /// <summary>The part that rocks (the post and sack above the base).</summary>
    public Transform? body;
    /// <summary>Largest tilt in degrees, reached by a hard blow.</summary>
    public float maxTilt = 22f;
    /// <summary>Rocking frequency in hertz, and how fast it dies away (per second).</summary>
    public float frequency = 2.4f;
    public float damping = 2.6f;

    private float age = float.PositiveInfinity;
    private float amplitude;
    private Vector3 axis = Vector3.UnitX;

    /// <summary>Total damage taken, and the number of blows.</summary>
    public float DamageTaken { get; private set; }
    public int Hits { get; private set; }
    /// <summary>The body's tilt now, in degrees.</summary>
    public float Tilt { get; private set; }

    /// <summary>A blow from the attacker's position: the dummy rocks away from it, harder for more damage.</summary>
    public void TakeHit(Vector3 from, float damage)
    {
        DamageTaken += damage;
        Hits++;
        var away = Transform.Position - from;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) away = Transform.Forward;
        // Tilting away from the blow turns the body about the horizontal axis across it.
        axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(away)));
        amplitude = maxTilt * Math.Clamp(0.45f + damage / 30f, 0f, 1f);
        age = 0f;
    }

    protected override void OnUpdate()
    {
        if (body == null || float.IsInfinity(age)) return;
        age += World.Clock.DeltaTime;
        Tilt = amplitude * MathF.Exp(-damping * age) * MathF.Cos(2f * MathF.PI * frequency * age);
        if (amplitude * MathF.Exp(-damping * age) < 0.2f)
        {
            age = float.PositiveInfinity;
            Tilt = 0f;
        }
        // The axis is in world space; the body's parent (the dummy) may be turned.
        var localAxis = Vector3.Transform(axis, Quaternion.Inverse(Transform.Rotation));
        body.LocalRotation = Quaternion.CreateFromAxisAngle(localAxis, Tilt * MathUtil.Deg2Rad);
    }
}
