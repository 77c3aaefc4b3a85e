/*
 * Holds an axis-aligned box as a centre and half-size and answers overlap, containment,
 * nearest-point and ray queries on it. Min, Max and Size are worked out from those two fields on
 * each read, so edits that think in corners go through SetMinMax, which turns them back into
 * centre and half-size. For rays, RaySlabs prepares the reciprocals of the direction once, and the
 * slab test reuses them for each box tested.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        // Abs makes a negative size describe the same box as its positive one; the containment and
        // overlap tests compare against Extents and need it non-negative.
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Center;
    /// <summary>Half the size.</summary>
    public Vector3 Extents;

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = Vector3.Abs(max - min) * 0.5f;
    }

    /// <summary>True when the point lies inside or on the faces.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>True when the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>
    /// Grows from the current box, so a default one, a point at the origin, keeps the origin
    /// inside: start from the first real point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>
    /// The amount is added to the whole size, half on each side: Expand(2) turns a width of 4 into
    /// 6.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Slab test; distance is 0 when the ray starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance) => IntersectRay(new RaySlabs(ray), out distance);

    internal static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The slab test against a ray's reciprocals, worked out once for a query over many boxes.</summary>
    internal readonly bool IntersectRay(in RaySlabs ray, out float distance)
    {
        distance = 0f;
        // Starting tMin at 0 rejects boxes behind the ray: with origin 0, direction +1 and a slab
        // from -3 to -1, tMax becomes -1. From inside, the entry is negative and tMin stays 0.
        float tMin = 0f, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Get(ray.Origin, axis);
            float lo = Get(min, axis), hi = Get(max, axis);
            if (ray.Parallel(axis))
            {
                // A ray parallel to this slab never crosses its faces, so only its origin decides.
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = Get(ray.Inverse, axis);
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            // A negative direction meets the high face first; the swap keeps t1 as the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A ray's origin and the reciprocals of its direction's components, for many slab tests.</summary>
internal readonly struct RaySlabs
{
    public RaySlabs(in Ray ray)
    {
        Origin = ray.Origin;
        var d = ray.Direction;
        parallelX = MathF.Abs(d.X) < 1e-12f;
        parallelY = MathF.Abs(d.Y) < 1e-12f;
        parallelZ = MathF.Abs(d.Z) < 1e-12f;
        // Parallel axes store 0 rather than infinity, which times a zero offset would give NaN;
        // ask Parallel before using Inverse.
        Inverse = new Vector3(parallelX ? 0f : 1f / d.X, parallelY ? 0f : 1f / d.Y, parallelZ ? 0f : 1f / d.Z);
    }

    public readonly Vector3 Origin;
    public readonly Vector3 Inverse;
    private readonly bool parallelX, parallelY, parallelZ;

    public bool Parallel(int axis) => axis == 0 ? parallelX : axis == 1 ? parallelY : parallelZ;
}
