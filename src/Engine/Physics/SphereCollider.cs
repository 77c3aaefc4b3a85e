/*
 * Turns a local centre and radius into a world-space sphere on demand and answers ray casts and
 * closest-point queries from it. No world shape is stored here; the property setters call
 * ShapeChanged after a new value is in place.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>A sphere around a local centre; its radius grows with the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider, IReusableComponent
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    /// <summary>
    /// Writes the fields directly, so the setters' ShapeChanged calls do not run; the values must
    /// match the field initialisers.
    /// </summary>
    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        center = Vector3.Zero;
        radius = 0.5f;
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        // Absolute values keep the radius non-negative under mirrored scale: radius 0.5 with scale
        // (1, -3, 2) gives 1.5.
        shape = WorldShape.Sphere(t.TransformPoint(Center), MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override bool RaycastWorld(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        GetWorldShape(out var s);
        return ShapeMath.RaycastSphere(ray, s.Center, s.Radius, maxDistance, out hit);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldShape(out var s);
        var d = point - s.Center;
        float len = d.Length();
        // Points inside come back unchanged, which also keeps a zero length out of the division.
        return len <= s.Radius ? point : s.Center + d * (s.Radius / len);
    }
}
