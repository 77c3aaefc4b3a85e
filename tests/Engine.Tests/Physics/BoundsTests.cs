/*
 * Tests axis-aligned boxes, first as plain values and then as computed by colliders. The plain
 * tests cover containment, touching and growth; the others read bounds and closest points from
 * colliders in a PhysicsWorld without stepping a frame, so the values must follow the transform at
 * once.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.PhysicsTests;

public class BoundsTests
{
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 2, 3, true)]      // on a corner
    [InlineData(1.001f, 0, 0, false)]
    [InlineData(0, -2.001f, 0, false)]
    [InlineData(-1, -2, -3, true)]
    public void Contains_includes_the_faces(float x, float y, float z, bool inside)
    {
        // The second argument is the full size, so this box reaches 1, 2 and 3 from its centre
        // along x, y and z.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 4, 6));
        Assert.Equal(inside, b.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void Min_max_intersects_and_encapsulate_agree()
    {
        var b = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 2, 2));
        Assert.Equal(Vector3.Zero, b.Min);
        Assert.Equal(new Vector3(2, 2, 2), b.Max);
        // This box spans x from 2 to 4 and shares only the face at x = 2; centred at 3.1 it starts
        // at 2.1 and leaves a gap.
        Assert.True(b.Intersects(new Bounds(new Vector3(3, 1, 1), new Vector3(2, 2, 2)))); // touching
        Assert.False(b.Intersects(new Bounds(new Vector3(3.1f, 1, 1), new Vector3(2, 2, 2))));
        // Moves only the sides the point lies beyond: min x goes from 0 to -1 and max y from 2 to
        // 5.
        b.Encapsulate(new Vector3(-1, 5, 1));
        Assert.Equal(new Vector3(-1, 0, 0), b.Min);
        Assert.Equal(new Vector3(2, 5, 2), b.Max);
    }

    [Fact]
    public void Collider_bounds_follow_rotation_and_scale()
    {
        using var w = new PhysicsWorld();
        var box = w.Add<BoxCollider>("box", new Vector3(10, 0, 0), b => b.Size = new Vector3(2, 1, 1));
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        box.Transform.LocalScale = new Vector3(1, 3, 1);
        // Scaling makes the size (2, 3, 1), half of it is (1, 1.5, 0.5), and the quarter turn
        // about y swaps x and z.
        var b = box.Bounds;
        VectorAssert.Near(new Vector3(10, 0, 0), b.Center);
        VectorAssert.Near(new Vector3(0.5f, 1.5f, 1f), b.Extents);
        Assert.True(b.Contains(new Vector3(10, 1.4f, -0.9f)));
        Assert.False(b.Contains(new Vector3(10.9f, 0, 0)));

        var capsule = w.Add<CapsuleCollider>("capsule", Vector3.Zero, c => { c.Height = 4; c.Radius = 0.5f; c.Direction = 2; });
        // Height includes the round ends: 4 gives a half length of 2, not 2.5. Direction 2 is the
        // z axis.
        VectorAssert.Near(new Vector3(0.5f, 0.5f, 2f), capsule.Bounds.Extents);
    }

    [Fact]
    public void Closest_point_is_on_the_surface_or_the_point_itself_inside()
    {
        using var w = new PhysicsWorld();
        var box = w.Add<BoxCollider>("box", Vector3.Zero);
        box.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        VectorAssert.Near(new Vector3(0.1f, 0, 0), box.ClosestPoint(new Vector3(0.1f, 0, 0)));
        VectorAssert.Near(new Vector3(0, 0.5f, 0), box.ClosestPoint(new Vector3(0, 3, 0)));
        var sphere = w.Add<SphereCollider>("sphere", new Vector3(5, 0, 0));
        VectorAssert.Near(new Vector3(5, 0, 0.5f), sphere.ClosestPoint(new Vector3(5, 0, 9)));
        var plane = w.Add<MeshCollider>("plane", Vector3.Zero, m => m.SetMesh(TriangleMesh.Plane(2, 2)));
        // The plane spans -1 to 1 in x and z at y = 0, so x is clamped from 4 to 1, y drops to 0
        // and z stays.
        VectorAssert.Near(new Vector3(1, 0, 0.5f), plane.ClosestPoint(new Vector3(4, 2, 0.5f)));
    }
}
