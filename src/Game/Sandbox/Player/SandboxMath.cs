using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Small vector and transform helpers shared by the sandbox's fighters and cameras.</summary>
internal static class SandboxMath
{
    /// <summary>The point with its height replaced.</summary>
    public static Vector3 AtHeight(Vector3 v, float y) => new(v.X, y, v.Z);

    /// <summary>Unit vector, or zero for a (near) zero vector instead of NaNs.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }

    /// <summary>Turns the transform so that its up axis points along the normal (no turn for a zero normal).</summary>
    public static void SetUp(Transform t, Vector3 normal)
    {
        var n = SafeNormalize(normal);
        if (n == Vector3.Zero) return;
        t.Rotation = FromToRotation(Vector3.UnitY, n);
    }

    /// <summary>The shortest rotation that turns one unit direction onto another.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d));
    }

    /// <summary>
    /// Turns the transform from its rotation toward the one that looks at the point by the factor
    /// (clamped to 1). A point at the transform's own position gives no direction and no turn.
    /// </summary>
    public static void TurnToward(Transform t, Vector3 point, float factor)
    {
        var dir = point - t.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        t.Rotation = MathUtil.Slerp(t.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), Math.Clamp(factor, 0f, 1f));
    }

    /// <summary>Uniform float between the bounds, from the world's seeded random.</summary>
    public static float Range(World world, float low, float high) => low + (high - low) * world.Random.NextSingle();

    /// <summary>Whether the transform still stands for a live object (a destroyed one counts as none).</summary>
    public static bool Alive(Transform? t) => t != null && !t.SceneObject.IsDestroyed;

    /// <summary>Detaches the transform, keeping its world pose.</summary>
    public static void Detach(Transform? t)
    {
        if (t != null && t.Parent != null) t.SetParent(null, true);
    }

    /// <summary>Casts the ray against the single floor; false without a floor.</summary>
    public static bool Cast(Collider? floor, in Ray ray, float maxDistance, out RaycastHit hit)
    {
        if (floor == null) { hit = default; return false; }
        return floor.Raycast(ray, out hit, maxDistance);
    }

    /// <summary>Attaches the transform to the parent, keeping its world pose.</summary>
    public static void Attach(Transform? t, Transform parent)
    {
        if (t != null && t.Parent != parent) t.SetParent(parent, true);
    }
}
