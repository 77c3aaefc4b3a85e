/*
 * Pins down the pose arithmetic of Transform and the rotation helpers of MathUtil. The objects are
 * detached, so no world is created and no frame is stepped: a test sets a pose and reads the
 * result straight back. Most checks allow a small tolerance, while the last test compares matrices
 * bit by bit. Together they fix the axis convention, the Euler order, what parenting preserves and
 * the order of the matrix products.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Axes_are_left_handed_with_right_equal_to_up_cross_forward()
    {
        var t = SceneObject.CreateDetached("t").Transform;
        VectorAssert.Near(Vector3.UnitZ, t.Forward);
        VectorAssert.Near(Vector3.UnitX, t.Right);
        // With up = +Y and forward = +Z, the cross product Y × Z gives +X, which must be the right
        // axis.
        VectorAssert.Near(Vector3.Cross(t.Up, t.Forward), t.Right);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw +90 turns forward to +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch +90 tips forward down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_rotate_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = SceneObject.CreateDetached("t").Transform;
        // Angles are in degrees and turn an unrotated forward of (0, 0, 1).
        t.EulerAngles = new Vector3(x, y, z);
        VectorAssert.Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_round_trips()
    {
        var q = MathUtil.FromEuler(30, 40, 50);
        // In a System.Numerics quaternion product the right-hand factor acts first, so this reads
        // z, then x, then y from right to left.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathUtil.Deg2Rad);
        // Compares by angle because q and -q are the same rotation with different components.
        Assert.True(MathUtil.Angle(expected, q) < 0.01f);
        VectorAssert.Near(new Vector3(30, 40, 50), MathUtil.ToEuler(q), 1e-2f);
        // Negative angles come back in positive form: -10 is read as 350, while 200 and 10 stay as
        // they are.
        VectorAssert.Near(new Vector3(350, 200, 10), MathUtil.ToEuler(MathUtil.FromEuler(-10, 200, 10)), 1e-2f);
    }

    [Fact]
    public void Parenting_keeps_or_resets_the_world_pose()
    {
        var parent = SceneObject.CreateDetached("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = SceneObject.CreateDetached("k").Transform;
        kept.Position = new Vector3(0, 1, 5);
        // Keeping the world pose means the local values must cancel the parent's: a local scale of
        // 0.5 under the parent's 2 leaves the world scale at 1.
        kept.SetParent(parent, worldPositionStays: true);
        VectorAssert.Near(new Vector3(0, 1, 5), kept.Position);
        VectorAssert.Near(Vector3.One, kept.LossyScale);

        var reset = SceneObject.CreateDetached("r").Transform;
        reset.LocalPosition = new Vector3(0, 0, 1);
        // The local values stay and the world pose moves: (0, 0, 1) doubled and yawed is (2, 0,
        // 0), and the parent's position adds 10 to x.
        reset.SetParent(parent, worldPositionStays: false);
        VectorAssert.Near(new Vector3(0, 0, 1), reset.LocalPosition);
        VectorAssert.Near(new Vector3(12, 0, 0), reset.Position); // local +Z of a yawed, doubled parent is world +X * 2
        VectorAssert.Near(Vector3.UnitX, reset.Forward);
    }

    [Fact]
    public void Translate_uses_own_axes_and_look_at_faces_the_target()
    {
        var t = SceneObject.CreateDetached("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // The yaw of 90 has turned the object's own +Z to world +X, so this moves it along x; the
        // world-space call below adds its vector unrotated.
        t.Translate(new Vector3(0, 0, 2));
        VectorAssert.Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), inWorldSpace: true);
        VectorAssert.Near(new Vector3(2, 0, 1), t.Position);

        // The target shares the object's x and y, so the direction is (0, 0, -10) and up must
        // remain +Y.
        t.LookAt(new Vector3(2, 0, -9));
        VectorAssert.Near(-Vector3.UnitZ, t.Forward);
        VectorAssert.Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Slerp_goes_along_the_shorter_arc()
    {
        var a = MathUtil.FromEuler(0, 10, 0);
        var b = MathUtil.FromEuler(0, 350, 0);
        // 10 and 350 degrees lie 20 apart through 0, so halfway is no rotation at all; the long
        // way round would give 180.
        var mid = MathUtil.Slerp(a, b, 0.5f);
        Assert.True(MathUtil.Angle(mid, Quaternion.Identity) < 0.01f);
    }

    /// <summary>
    /// The world pose is bit for bit scale × rotation × translation as matrix products, zeros' signs
    /// included (replays compare positions as stored bits): axis-aligned turns, zero and negative
    /// components, a parent's pose on top.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 2f, 1f, -0f, 3f, 0f)]
    [InlineData(0f, 180f, 0f, -1f, 1f, 0.5f, 1.5f, -0f, -2f)]
    [InlineData(90f, 0f, 270f, 2f, 0f, 1f, 0f, 0f, 7f)]
    [InlineData(14f, 155f, -37f, 0.42f, 0.5f, 0.12f, 0.03f, 1.2f, -10.5f)]
    public void The_world_pose_is_exactly_the_matrix_product_of_scale_rotation_and_position(float rx, float ry, float rz, float sx, float sy, float sz, float px, float py, float pz)
    {
        var parent = SceneObject.CreateDetached("parent");
        // The negative zero is there to show whether the product with the parent keeps or loses a
        // zero's sign.
        parent.Transform.LocalPosition = new Vector3(1f, -0f, 2f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var child = SceneObject.CreateDetached("child");
        child.Transform.SetParent(parent.Transform, false);
        var t = child.Transform;
        t.LocalEulerAngles = new Vector3(rx, ry, rz);
        t.LocalScale = new Vector3(sx, sy, sz);
        t.LocalPosition = new Vector3(px, py, pz);

        // System.Numerics matrices act on row vectors, so the leftmost factor applies first:
        // scale, then rotation, then translation.
        static Matrix4x4 Product(Transform x) =>
            Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        var root = SceneObject.CreateDetached("root").Transform;
        // Copies the stored quaternion instead of setting the angles again, so both transforms
        // start from identical bits. The root covers the case with no parent, the child the case
        // with one.
        root.LocalRotation = t.LocalRotation;
        root.LocalScale = t.LocalScale;
        root.LocalPosition = t.LocalPosition;
        // Floats are compared as integers because 0f == -0f is true, which would hide a wrong
        // sign. The child's matrix stands left of its parent's, since the local pose applies
        // first.
        foreach (var (expected, actual) in new[] { (Product(root), root.LocalToWorld), (Product(t) * Product(parent.Transform), t.LocalToWorld) })
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.Equal(BitConverter.SingleToInt32Bits(expected[r, c]), BitConverter.SingleToInt32Bits(actual[r, c]));
    }
}
