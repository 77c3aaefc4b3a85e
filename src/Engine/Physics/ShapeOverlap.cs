/*
 * Decides whether two placed shapes overlap by sending each pair of kinds to one geometric test.
 * Test first orders the pair by kind, so three kinds need six cases instead of nine. Pairs with a
 * sphere or capsule compare a squared distance from ShapeMath with the squared radius or sum of
 * radii, which avoids square roots. Two boxes go to BoxBox, which looks for an axis that separates
 * them.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>Overlap tests between placed shapes; touching counts as overlapping.</summary>
internal static class ShapeOverlap
{
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        // Relies on ShapeKind being declared Box, Sphere, Capsule. The swap recurses at most once,
        // and a new or reordered kind changes which cases below can be reached.
        if (a.Kind > b.Kind) return Test(b, a);
        switch (a.Kind)
        {
            case ShapeKind.Box when b.Kind == ShapeKind.Box:
                return BoxBox(a.Center, a.Rotation, a.HalfExtents, b.Center, b.Rotation, b.HalfExtents);
            case ShapeKind.Box when b.Kind == ShapeKind.Sphere:
                // A sphere centre inside the box is its own closest point, giving distance zero
                // and therefore an overlap.
                return Vector3.DistanceSquared(ShapeMath.ClosestPointOnBox(b.Center, a.Center, a.Rotation, a.HalfExtents), b.Center) <= b.Radius * b.Radius;
            // Only a capsule is left for b here, since the two cases above take boxes and spheres.
            case ShapeKind.Box:
                return ShapeMath.SegmentBoxDistanceSquared(b.SegmentStart, b.SegmentEnd, a.Center, a.Rotation, a.HalfExtents) <= b.Radius * b.Radius;
            case ShapeKind.Sphere when b.Kind == ShapeKind.Sphere:
            {
                float r = a.Radius + b.Radius;
                return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
            }
            case ShapeKind.Sphere:
            {
                float r = a.Radius + b.Radius;
                return Vector3.DistanceSquared(ShapeMath.ClosestPointOnSegment(a.Center, b.SegmentStart, b.SegmentEnd), a.Center) <= r * r;
            }
            default:
            {
                float r = a.Radius + b.Radius;
                return ShapeMath.SegmentSegmentDistanceSquared(a.SegmentStart, a.SegmentEnd, b.SegmentStart, b.SegmentEnd) <= r * r;
            }
        }
    }

    /// <summary>Separating-axis test of two oriented boxes over the 15 candidate axes.</summary>
    public static bool BoxBox(Vector3 ca, Quaternion qa, Vector3 ea, Vector3 cb, Quaternion qb, Vector3 eb)
    {
        // Everything is expressed in A's frame, so A's axes become the coordinate axes and tv is
        // the offset between centres.
        var inv = Quaternion.Conjugate(qa);
        var m = Matrix4x4.CreateFromQuaternion(inv * qb);
        var tv = Vector3.Transform(cb - ca, inv);
        // r{i}{j} = Dot(A axis i, B axis j); row j of m is B's axis j in A's frame.
        float r00 = m.M11, r01 = m.M21, r02 = m.M31;
        float r10 = m.M12, r11 = m.M22, r12 = m.M32;
        float r20 = m.M13, r21 = m.M23, r22 = m.M33;
        // The epsilon keeps near-parallel edges from producing a false separating cross axis.
        const float e = 1e-6f;
        float a00 = MathF.Abs(r00) + e, a01 = MathF.Abs(r01) + e, a02 = MathF.Abs(r02) + e;
        float a10 = MathF.Abs(r10) + e, a11 = MathF.Abs(r11) + e, a12 = MathF.Abs(r12) + e;
        float a20 = MathF.Abs(r20) + e, a21 = MathF.Abs(r21) + e, a22 = MathF.Abs(r22) + e;
        float t0 = tv.X, t1 = tv.Y, t2 = tv.Z;
        float ax = ea.X, ay = ea.Y, az = ea.Z, bx = eb.X, by = eb.Y, bz = eb.Z;

        // A's three face axes. Two aligned boxes with half extents of 1 and centres 2.5 apart on X
        // separate here, as 2.5 exceeds roughly 2; at exactly 2 they do not, because the
        // comparison is strict.
        if (MathF.Abs(t0) > ax + bx * a00 + by * a01 + bz * a02) return false;
        if (MathF.Abs(t1) > ay + bx * a10 + by * a11 + bz * a12) return false;
        if (MathF.Abs(t2) > az + bx * a20 + by * a21 + bz * a22) return false;

        // B's three face axes: the offset is projected onto each, and A's reach is summed from its
        // three half extents.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ax * a00 + ay * a10 + az * a20 + bx) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ax * a01 + ay * a11 + az * a21 + by) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ax * a02 + ay * a12 + az * a22 + bz) return false;

        // The last nine axes are cross products of one edge from each box. The two edges that form
        // an axis are perpendicular to it, so their half extents are missing from the sum.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ay * a20 + az * a10 + by * a02 + bz * a01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ay * a21 + az * a11 + bx * a02 + bz * a00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ay * a22 + az * a12 + bx * a01 + by * a00) return false;

        if (MathF.Abs(t0 * r20 - t2 * r00) > ax * a20 + az * a00 + by * a12 + bz * a11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ax * a21 + az * a01 + bx * a12 + bz * a10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ax * a22 + az * a02 + bx * a11 + by * a10) return false;

        if (MathF.Abs(t1 * r00 - t0 * r10) > ax * a10 + ay * a00 + by * a22 + bz * a21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ax * a11 + ay * a01 + bx * a22 + bz * a20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ax * a12 + ay * a02 + bx * a21 + by * a20) return false;
        return true;
    }
}
