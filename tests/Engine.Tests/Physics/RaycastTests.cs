/*
 * Casts rays at colliders and checks the whole answer: hit or miss, distance, point, normal, and
 * the collider and transform reported. Most tests ask one collider directly through its own
 * Raycast, while the scene test goes through Physics.Raycast, which also chooses between colliders
 * by distance, layer mask and trigger flag. Each test opens a PhysicsWorld before it makes
 * objects, because SceneObject's constructor is not handed a world. The table test gets its shapes
 * from Make, whose sizes are what the expected distances in the rows are worked out from.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.PhysicsTests;

public class RaycastTests
{
    /// <summary>Builds one collider of the kind at the origin with the given yaw and scale.</summary>
    private static Collider Make(PhysicsWorld w, string kind, float yaw, Vector3 scale)
    {
        // The pose goes on the object before the collider is added, so it exists from the start
        // with its final yaw and scale.
        var o = new SceneObject(kind);
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = scale;
        // The rows rely on these sizes. The default box and sphere reach 0.5 from the centre, so a
        // ray from z = -5 travels 4.5. The capsule's height of 2 includes its caps, so its tip is
        // 1 from the centre and the ray travels 4. The plane spans 2 to each side. An unknown kind
        // throws, so a misspelt row fails instead of testing another shape.
        return kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            "capsuleX" => Configure(o.AddComponent<CapsuleCollider>(), c => { c.Direction = 0; c.Height = 2; c.Radius = 0.5f; }),
            "plane" => Configure(o.AddComponent<MeshCollider>(), c => c.SetMesh(TriangleMesh.Plane(4, 4))),
            "meshBox" => Configure(o.AddComponent<MeshCollider>(), c => c.SetMesh(TriangleMesh.Box(Vector3.One))),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Hands the component back after the setup, so that adding and configuring fit in one switch
    /// arm.
    /// </summary>
    private static T Configure<T>(T c, Action<T> setup) { setup(c); return c; }

    // A yaw of +90° turns local +X to world -Z and local +Z to world +X.
    [Theory]
    // kind, yaw, scale xyz, origin xyz, dir xyz, max, hit?, distance, normal xyz
    [InlineData("box", 0, 1, 1, 1, 0, 0, -5, 0, 0, 1, 100, true, 4.5f, 0, 0, -1)]
    [InlineData("box", 90, 2, 1, 1, 0, 0, -5, 0, 0, 1, 100, true, 4f, 0, 0, -1)]       // scaled X lies along world Z after the yaw
    [InlineData("box", 90, 2, 1, 1, -5, 0, 0, 1, 0, 0, 100, true, 4.5f, -1, 0, 0)]
    [InlineData("box", 45, 1, 1, 1, -5, 0, 0.2f, 1, 0, 0, 100, true, 4.49289f, -0.70711f, 0, 0.70711f)] // a face turned by 45°
    [InlineData("box", 90, 2, 1, 1, 0, 0, -5, 0, 0, 1, 4f, true, 4f, 0, 0, -1)]         // exactly at max distance
    [InlineData("box", 90, 2, 1, 1, 0, 0, -5, 0, 0, 1, 3.999f, false, 0, 0, 0, 0)]      // just beyond it
    [InlineData("box", 0, 1, 1, 1, 0, 0, 0, 0, 0, 1, 100, false, 0, 0, 0, 0)]           // starting inside
    [InlineData("box", 0, 1, 1, 1, 0, 0, -5, 0, 0, -1, 100, false, 0, 0, 0, 0)]         // pointing away
    [InlineData("box", 0, 1, 1, 1, 0, 2, -5, 0, 0, 1, 100, false, 0, 0, 0, 0)]          // passing above
    [InlineData("sphere", 0, 1, 3, 1, 0, 0, -5, 0, 0, 1, 100, true, 3.5f, 0, 0, -1)]    // radius grows with the largest scale axis
    [InlineData("sphere", 0, 1, 1, 1, 0, 5, 0, 0, -1, 0, 4.5f, true, 4.5f, 0, 1, 0)]
    [InlineData("sphere", 0, 1, 1, 1, 0, 5, 0, 0, -1, 0, 4.49f, false, 0, 0, 0, 0)]
    [InlineData("sphere", 0, 1, 1, 1, 0.1f, 0, 0, 0, 0, 1, 100, false, 0, 0, 0, 0)]     // starting inside
    [InlineData("capsuleX", 90, 1, 1, 1, 0, 0, -5, 0, 0, 1, 100, true, 4f, 0, 0, -1)]  // the X axis now runs along Z: hits the cap's tip
    [InlineData("capsuleX", 90, 1, 1, 1, -5, 0, 0.2f, 1, 0, 0, 100, true, 4.5f, -1, 0, 0)] // the side of the cylinder
    [InlineData("capsuleX", 90, 2, 1, 1, 0, 0, -5, 0, 0, 1, 100, true, 3f, 0, 0, -1)]  // twice as long along its axis
    [InlineData("capsuleX", 0, 1, 1, 1, 0, -5, 0.6f, 0, 1, 0, 100, false, 0, 0, 0, 0)]  // misses beside it
    [InlineData("capsuleX", 0, 1, 1, 1, 0.9f, 0, 0, 0, 0, 1, 100, false, 0, 0, 0, 0)]  // starting inside a cap
    [InlineData("plane", 0, 1, 1, 1, 0.5f, 3, 0.2f, 0, -1, 0, 100, true, 3f, 0, 1, 0)]
    [InlineData("plane", 0, 1, 1, 1, 0.5f, -3, 0.2f, 0, 1, 0, 100, false, 0, 0, 0, 0)]  // back face
    [InlineData("plane", 0, 2, 1, 1, 3.5f, 3, 0, 0, -1, 0, 100, true, 3f, 0, 1, 0)]     // scale widens the plane to x = ±4
    [InlineData("meshBox", 90, 2, 1, 1, 0.2f, 0.3f, -5, 0, 0, 1, 100, true, 4f, 0, 0, -1)]
    public void Ray_cast_against_one_collider(string kind, float yaw, float sx, float sy, float sz,
        float ox, float oy, float oz, float dx, float dy, float dz, float max,
        bool expectHit, float distance, float nx, float ny, float nz)
    {
        // The 45° row, worked through: the face with normal (-0.70711, 0, 0.70711) lies 0.5 from
        // the centre, so at z = 0.2 it is crossed at x = 0.2 - 0.70711 = -0.50711. From x = -5
        // that is a distance of 4.49289.
        using var w = new PhysicsWorld();
        var c = Make(w, kind, yaw, new Vector3(sx, sy, sz));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        bool hit = c.Raycast(ray, out var h, max);

        Assert.Equal(expectHit, hit);
        // A miss must leave the hit without a collider. The zero distance and normal in the rows
        // that miss are fillers and are not compared.
        if (!expectHit)
        {
            Assert.Null(h.Collider);
            return;
        }
        Assert.Equal(distance, h.Distance, 3);
        // The expected point comes from the row's distance and not from h.Distance, so a wrong
        // point can't hide behind an equally wrong distance. The directions in the rows have
        // length 1, which makes distances along the ray world units.
        VectorAssert.Near(ray.GetPoint(distance), h.Point);
        VectorAssert.Near(new Vector3(nx, ny, nz), h.Normal);
        Assert.Same(c, h.Collider);
        Assert.Same(c.Transform, h.Transform);
    }

    [Fact]
    public void Two_sided_mesh_is_hit_from_behind_and_normal_faces_the_ray()
    {
        // The same upward ray misses the one-sided plane in the table above. With TwoSided set it
        // hits, and the normal is -Y, against the ray, instead of the plane's front side +Y.
        using var w = new PhysicsWorld();
        var c = (MeshCollider)Make(w, "plane", 0, Vector3.One);
        c.TwoSided = true;
        Assert.True(c.Raycast(new Ray(new Vector3(0.5f, -3, 0.2f), Vector3.UnitY), out var h, 10));
        VectorAssert.Near(-Vector3.UnitY, h.Normal);
    }

    [Fact]
    public void Disabled_collider_or_inactive_object_is_not_hit()
    {
        // The collider is enabled again before its object is deactivated, so each miss has a
        // single cause. No frame runs in between: a collider's own Raycast must see either switch
        // at once. The last cast shows that the misses came from the switches and not from the
        // ray.
        using var w = new PhysicsWorld();
        var c = w.Add<BoxCollider>("box", Vector3.Zero);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        c.Enabled = false;
        Assert.False(c.Raycast(ray, out _, 100));
        c.Enabled = true;
        c.SceneObject.SetActive(false);
        Assert.False(c.Raycast(ray, out _, 100));
        c.SceneObject.SetActive(true);
        Assert.True(c.Raycast(ray, out _, 100));
    }

    [Fact]
    public void Child_of_a_rotated_scaled_parent_is_hit_where_it_stands()
    {
        // The child's local (0, 0, 1) is doubled to (0, 0, 2) by the parent's scale, then turned
        // to (2, 0, 0) by its yaw. A ray straight down at x = 2 therefore meets the box only if
        // rotation and scale are both inherited.
        using var w = new PhysicsWorld();
        var parent = new SceneObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1); // local +Z: world +X, doubled by the scale
        var box = child.AddComponent<BoxCollider>();

        Assert.True(box.Raycast(new Ray(new Vector3(2, 10, 0), -Vector3.UnitY), out var h, 100));
        Assert.Equal(9f, h.Distance, 3); // a unit box scaled by 2: top face at y = 1
        VectorAssert.Near(new Vector3(2, 0, 0), box.Bounds.Center);
    }

    [Fact]
    public void Scene_ray_cast_takes_the_nearest_hit_within_the_layer_mask()
    {
        using var w = new PhysicsWorld();
        var near = w.Add<BoxCollider>("near", new Vector3(0, 0, 2));
        var far = w.Add<SphereCollider>("far", new Vector3(0, 0, 6));
        near.SceneObject.Layer = 3;
        // The scene-wide query comes after a frame, unlike the casts on a single collider above.
        w.Host.Step();
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        // The box's front face is at z = 1.5, 6.5 along the ray, and the sphere's surface at z =
        // 5.5, 10.5 along it, so the box has to win.
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // The mask has all bits set except bit 3, the box's layer, so the ray goes through the box
        // to the sphere behind it.
        Assert.True(Physics.Raycast(ray, out hit, 100, ~(1 << 3)));
        Assert.Same(far, hit.Collider);
        // With the box masked out, only the sphere at 10.5 is left, beyond the limit of 5.
        Assert.False(Physics.Raycast(ray, out _, 5f, ~(1 << 3)));
        // The mask lets all layers in again, so only hitTriggers can drop the box here.
        near.IsTrigger = true;
        Assert.True(Physics.Raycast(ray, out hit, 100, Physics.AllLayers, hitTriggers: false));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void Mesh_with_a_bad_index_is_refused_with_a_message()
    {
        using var w = new PhysicsWorld();
        var c = w.Add<MeshCollider>("broken", Vector3.Zero);
        // Three vertices allow indices 0 to 2. The entry at position 2 holds 7, and the message
        // names both numbers. The refusal is logged, not thrown, and leaves the collider with no
        // triangles.
        c.SetTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 7 });
        Assert.Equal(0, c.TriangleCount);
        Assert.True(w.Sink.Contains("MeshCollider on 'broken': index 2 is 7, but there are 3 vertices"));
        // The ray passes through x = 0.1, z = 0.1, inside the triangle that these three vertices
        // would span, so the miss shows that nothing of the mesh was kept.
        Assert.False(c.Raycast(new Ray(new Vector3(0.1f, 1, 0.1f), -Vector3.UnitY), out _, 10));
    }
}
