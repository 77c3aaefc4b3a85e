/*
 * Answers ray casts, closest-point queries and segment distances with pure functions that share no
 * state beyond one tolerance constant. The shape casts fill a RaycastHit and leave it at default
 * on a miss; the capsule cast builds on the sphere solver and the segment query. They report the
 * ray parameter as a distance, and the sphere quadratic drops its leading coefficient, so ray
 * directions must have unit length. Box queries work in the box's own frame, where the box is a
 * plain range per axis, and points and normals are rotated back to world space.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Ray and closest-point queries on single shapes. A ray whose origin lies inside a solid shape
/// does not hit it: casts find surfaces approached from outside.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with a direction component in Slab, a length in RaycastCapsule and squared lengths
    /// in the segment queries, where it amounts to a length of about 3e-5.
    /// </summary>
    private const float Epsilon = 1e-9f;

    public static bool RaycastBox(in Ray ray, Vector3 center, Quaternion rotation, Vector3 half, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var inv = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(ray.Origin - center, inv);
        var d = Vector3.Transform(ray.Direction, inv);

        // The interval starts as the whole line and is cut down by one slab at a time; axis
        // remembers which slab set the latest entry.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        if (!Slab(o.X, d.X, half.X, 0, ref tMin, ref tMax, ref axis)) return false;
        if (!Slab(o.Y, d.Y, half.Y, 1, ref tMin, ref tMax, ref axis)) return false;
        if (!Slab(o.Z, d.Z, half.Z, 2, ref tMin, ref tMax, ref axis)) return false;
        // A negative entry means the origin is inside the box or the box lies behind it; axis
        // stays -1 when no direction component is usable.
        if (tMin < 0f || axis < 0 || tMin > maxDistance) return false;

        // The entry face looks back along the ray, so its normal has the opposite sign to the
        // direction on that axis.
        var n = axis == 0 ? new Vector3(-MathF.Sign(d.X), 0, 0)
            : axis == 1 ? new Vector3(0, -MathF.Sign(d.Y), 0)
            : new Vector3(0, 0, -MathF.Sign(d.Z));
        hit.Distance = tMin;
        hit.Point = ray.Origin + ray.Direction * tMin;
        hit.Normal = Vector3.Transform(n, rotation);
        return true;
    }

    private static bool Slab(float o, float d, float half, int index, ref float tMin, ref float tMax, ref int axis)
    {
        // A ray parallel to the slab never crosses its planes, so it leaves the interval alone and
        // passes only if it already runs between them.
        if (MathF.Abs(d) < Epsilon) return o >= -half && o <= half;
        float inv = 1f / d;
        float t1 = (-half - o) * inv, t2 = (half - o) * inv;
        // A negative direction meets the far plane first: o = 5, d = -1, half = 1 gives 6 and 4,
        // swapped to enter at 4 and leave at 6.
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) { tMin = t1; axis = index; }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    public static bool RaycastSphere(in Ray ray, Vector3 center, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!RaySphereT(ray, center, radius, out float t) || t > maxDistance) return false;
        hit.Distance = t;
        hit.Point = ray.Origin + ray.Direction * t;
        // A zero radius would divide by zero, so the normal then faces back along the ray.
        hit.Normal = radius > 0f ? (hit.Point - center) / radius : -ray.Direction;
        return true;
    }

    /// <summary>Entry distance of a ray that starts outside the sphere.</summary>
    private static bool RaySphereT(in Ray ray, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = ray.Origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        // c is positive only outside the sphere; with b > 0 the ray also points away. From 5 units
        // in front of a unit sphere, c = 24, b = -5, disc = 1 and t = 4.
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, ray.Direction);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        return true;
    }

    public static bool RaycastCapsule(in Ray ray, Vector3 p0, Vector3 p1, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var seg = p1 - p0;
        if (Vector3.DistanceSquared(ClosestPointOnSegment(ray.Origin, p0, p1), ray.Origin) <= radius * radius) return false;

        // The capsule is the union of a finite cylinder and two spheres; the first entry into the union
        // is the nearest first entry into any piece, since the origin lies outside all of them.
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        float len = seg.Length();
        if (len > Epsilon)
        {
            var n = seg / len;
            var m = ray.Origin - p0;
            // Removing the part along the axis turns the cylinder wall into a circle, solved as a
            // quadratic. Here a is not 1, because the perpendicular part is shorter than the ray
            // direction unless the two are at right angles.
            var dPerp = ray.Direction - n * Vector3.Dot(ray.Direction, n);
            var mPerp = m - n * Vector3.Dot(m, n);
            float a = Vector3.Dot(dPerp, dPerp);
            // A ray nearly parallel to the axis cannot enter through the wall, and dividing by a
            // would blow up; the end spheres handle it.
            if (a > Epsilon)
            {
                float b = Vector3.Dot(mPerp, dPerp);
                float c = Vector3.Dot(mPerp, mPerp) - radius * radius;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    float s = Vector3.Dot(m + ray.Direction * t, n);
                    // s is the hit's position along the axis. Outside 0..len it lies on the
                    // endless cylinder but not on the capsule, and a negative t comes from an
                    // origin within that cylinder beyond an end.
                    if (t >= 0f && s >= 0f && s <= len)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(mPerp + dPerp * t);
                    }
                }
            }
        }
        if (RaySphereT(ray, p0, radius, out float t0) && t0 < best) { best = t0; bestNormal = Vector3.Normalize(ray.GetPoint(t0) - p0); }
        if (RaySphereT(ray, p1, radius, out float t1) && t1 < best) { best = t1; bestNormal = Vector3.Normalize(ray.GetPoint(t1) - p1); }
        if (best > maxDistance) return false;
        hit.Distance = best;
        hit.Point = ray.GetPoint(best);
        hit.Normal = bestNormal;
        return true;
    }

    /// <summary>Möller–Trumbore; returns the ray parameter. Front faces wind clockwise seen from their front.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, bool twoSided, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // det = -Dot(dir, Cross(e1, e2)): positive when the ray meets the front face.
        if (twoSided ? MathF.Abs(det) < 1e-12f : det < 1e-12f) return false;
        // Keeping the sign of det makes u, v and t come out right for back faces when twoSided is
        // set.
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        // t is measured in lengths of dir and has no upper limit here, so callers compare it with
        // their own range and ignore it when the result is false.
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float denom = Vector3.Dot(ab, ab);
        // A segment this short is treated as the point a, which avoids dividing by almost zero.
        if (denom < Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / denom, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 center, Quaternion rotation, Vector3 half)
    {
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rotation));
        local = Vector3.Clamp(local, -half, half);
        return center + Vector3.Transform(local, rotation);
    }

    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Voronoi-region walk over the triangle's vertices, edges and face.
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of c, b and a. One at or below zero puts the
        // projection beyond the opposite edge: for a = (0,0,0), b = (2,0,0), c = (0,2,0), p =
        // (1,-1,0), vc = -8 and the answer is (1,0,0), halfway along ab.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Past the vertex and edge tests the projection lies in the face; dividing by the sum
        // normalises the weights, and a takes the remainder.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) return Vector3.Dot(r, r);
        if (a <= Epsilon) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments denom vanishes and many pairs are equally close, so s
                // starts at 0 and the steps below correct it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment to an end, so s must be solved
                // again for that end or the pair would no longer be closest.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var c1 = p1 + d1 * s; var c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Squared distance from a segment to an oriented box. The distance to a convex set along a line is
    /// convex, so a ternary search over the segment parameter finds its minimum.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, Vector3 center, Quaternion rotation, Vector3 half)
    {
        var inv = Quaternion.Conjugate(rotation);
        var la = Vector3.Transform(a - center, inv);
        var lb = Vector3.Transform(b - center, inv);
        float lo = 0f, hi = 1f;
        // Each pass keeps two thirds of the range, so the width test ends the loop after about 29
        // passes and 40 is only a cap. The result is sampled at the middle of what remains, so it
        // is approximate.
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (LocalBoxDistanceSquared(Vector3.Lerp(la, lb, m1), half) <= LocalBoxDistanceSquared(Vector3.Lerp(la, lb, m2), half)) hi = m2;
            else lo = m1;
        }
        return LocalBoxDistanceSquared(Vector3.Lerp(la, lb, (lo + hi) * 0.5f), half);
    }

    private static float LocalBoxDistanceSquared(Vector3 p, Vector3 half) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, -half, half));
}
