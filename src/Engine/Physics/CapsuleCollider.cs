/*
 * Describes a capsule as a world-space segment with a radius around it, rebuilt from the transform
 * on each query. Ray casts and nearest-point queries both work on that segment, and the property
 * setters report edits through ShapeChanged.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// A capsule along a local axis (Direction 0 = X, 1 = Y, 2 = Z): Height is the full length tip to tip.
/// The axis scales with its object's scale along that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider, IReusableComponent
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public int Direction { get => direction; set { direction = value; ShapeChanged(); } }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        center = Vector3.Zero;
        radius = 0.5f;
        height = 2f;
        direction = 1;
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        // The setter stores any integer; out-of-range values act as the nearest axis, so 5 means
        // Z.
        int dir = Math.Clamp(Direction, 0, 2);
        var localAxis = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float axisScale = Bounds.Get(s, dir);
        float radiusScale = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float radius = MathF.Abs(Radius) * radiusScale;
        // Half the segment between the cap centres: height 2 and radius 0.5 at scale 1 give 0.5.
        // When the height is less than twice the radius, it stops at 0 and the capsule becomes a
        // sphere.
        float half = MathF.Max(MathF.Abs(Height) * axisScale * 0.5f - radius, 0f);
        shape = WorldShape.Capsule(t.TransformPoint(Center), Vector3.Transform(localAxis, t.Rotation), half, radius);
    }

    internal override bool RaycastWorld(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        GetWorldShape(out var s);
        return ShapeMath.RaycastCapsule(ray, s.SegmentStart, s.SegmentEnd, s.Radius, maxDistance, out hit);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldShape(out var s);
        var onAxis = ShapeMath.ClosestPointOnSegment(point, s.SegmentStart, s.SegmentEnd);
        var d = point - onAxis;
        float len = d.Length();
        // Outside points are pulled back to the radius along their offset from the segment; len
        // exceeds a non-negative radius there, so the division never meets zero.
        return len <= s.Radius ? point : onAxis + d * (s.Radius / len);
    }
}
