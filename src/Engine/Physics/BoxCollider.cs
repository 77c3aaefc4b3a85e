/*
 * Turns a local centre and size into an oriented world box, rebuilt from the transform on each
 * query. Ray casts and nearest-point queries both start from that shape, and the property setters
 * report edits through ShapeChanged.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>A box of the given size around a local centre; rotates and scales with its object.</summary>
public sealed class BoxCollider : Collider, IReusableComponent
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        // Written to the fields because the setters would raise the shape version the base has
        // just zeroed.
        center = Vector3.Zero;
        size = Vector3.One;
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = Transform;
        // Abs keeps half-extents positive under mirroring: size 2 at scale -3 gives 3.
        shape = WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vector3.Abs(Size * t.LossyScale) * 0.5f);
    }

    internal override bool RaycastWorld(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        GetWorldShape(out var s);
        return ShapeMath.RaycastBox(ray, s.Center, s.Rotation, s.HalfExtents, maxDistance, out hit);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldShape(out var s);
        return ShapeMath.ClosestPointOnBox(point, s.Center, s.Rotation, s.HalfExtents);
    }
}
