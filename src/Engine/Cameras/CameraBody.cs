using System.Numerics;

namespace Parade.Engine;

/// <summary>Moves a virtual camera on the same object each frame.</summary>
public abstract class CameraBody : Component
{
    /// <summary>Seconds to close most of the gap to the desired position; 0 follows exactly.</summary>
    public float Damping { get; set; }

    internal void Place(VirtualCamera vcam, float deltaTime, bool snap)
    {
        if (!TryGetDesiredPosition(vcam, out var desired)) return;
        var t = vcam.Transform;
        if (snap || Damping <= 0f || deltaTime <= 0f) t.Position = desired;
        else t.Position = Vector3.Lerp(t.Position, desired, 1f - MathF.Exp(-deltaTime / Damping));
    }

    /// <summary>Where the camera should stand now; false leaves it in place (no follow target).</summary>
    protected internal abstract bool TryGetDesiredPosition(VirtualCamera vcam, out Vector3 position);

    private protected static bool HasTarget(VirtualCamera vcam) => vcam.Follow != null && !vcam.Follow.SceneObject.IsDestroyed;
}

/// <summary>Which yaw the orbit's heading is measured from.</summary>
public enum OrbitBinding
{
    /// <summary>Heading 0 stands behind the target, turning with it.</summary>
    TargetHeading,
    /// <summary>Heading 0 stands on the world's -Z side of the target.</summary>
    WorldSpace,
}

/// <summary>
/// Circles the follow target: Radius away horizontally and Height above it, at a heading in degrees
/// around the vertical through the target. Heading 0 is behind the target; +90 is to its left, since a
/// yaw of +90° turns +Z to +X and so the "behind" offset -Z to -X.
/// </summary>
public sealed class OrbitalFollow : CameraBody
{
    public float Radius { get; set; } = 10f;
    public float Height { get; set; } = 2f;
    /// <summary>Degrees around the target's vertical; the game may change it any time.</summary>
    public float HeadingOffset { get; set; }
    public OrbitBinding Binding { get; set; } = OrbitBinding.TargetHeading;
    /// <summary>Added to the target's position before orbiting, in world space.</summary>
    public Vector3 TargetOffset { get; set; }

    protected internal override bool TryGetDesiredPosition(VirtualCamera vcam, out Vector3 position)
    {
        position = default;
        if (!HasTarget(vcam)) return false;
        var target = vcam.Follow!;
        float yaw = HeadingOffset;
        if (Binding == OrbitBinding.TargetHeading)
        {
            var f = target.Forward;
            if (f.X * f.X + f.Z * f.Z > 1e-10f) yaw += MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        }
        var offset = Vector3.Transform(new Vector3(0f, Height, -Radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        position = target.Position + TargetOffset + offset;
        return true;
    }
}

public enum FollowSpace { World, Target }

/// <summary>Keeps a fixed offset from the follow target, in world axes or in the target's own axes.</summary>
public sealed class TransformFollow : CameraBody
{
    public Vector3 Offset { get; set; } = new(0f, 2f, -10f);
    public FollowSpace Space { get; set; } = FollowSpace.World;

    protected internal override bool TryGetDesiredPosition(VirtualCamera vcam, out Vector3 position)
    {
        position = default;
        if (!HasTarget(vcam)) return false;
        var target = vcam.Follow!;
        position = target.Position + (Space == FollowSpace.Target ? Vector3.Transform(Offset, target.Rotation) : Offset);
        return true;
    }
}
