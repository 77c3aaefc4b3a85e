using System.Numerics;

namespace Parade.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape placed in the world: an oriented box, a sphere or a capsule (a segment with a radius).
/// Mesh colliders take part in overlap tests as the box of their world bounds.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Box and sphere centre; capsule segment midpoint.</summary>
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Capsule: unit axis of the segment and half its length.</summary>
    public Vector3 Axis;
    public float HalfLength;

    public readonly Vector3 SegmentStart => Center - Axis * HalfLength;
    public readonly Vector3 SegmentEnd => Center + Axis * HalfLength;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new() { Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents };

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius };

    public static WorldShape Capsule(Vector3 center, Vector3 axis, float halfLength, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = center, Rotation = Quaternion.Identity, Axis = axis, HalfLength = halfLength, Radius = radius };

    public readonly Bounds GetBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                // Extent along each world axis = sum of |rotated local axis component| * half extent.
                var ext = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                return new Bounds { Center = Center, Extents = ext };
            }
            case ShapeKind.Sphere:
                return new Bounds { Center = Center, Extents = new Vector3(Radius) };
            default:
                return new Bounds { Center = Center, Extents = Vector3.Abs(Axis) * HalfLength + new Vector3(Radius) };
        }
    }
}
