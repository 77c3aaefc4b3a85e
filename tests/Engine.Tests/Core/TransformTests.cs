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
        t.EulerAngles = new Vector3(x, y, z);
        VectorAssert.Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_round_trips()
    {
        var q = MathUtil.FromEuler(30, 40, 50);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(expected, q) < 0.01f);
        VectorAssert.Near(new Vector3(30, 40, 50), MathUtil.ToEuler(q), 1e-2f);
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
        kept.SetParent(parent, worldPositionStays: true);
        VectorAssert.Near(new Vector3(0, 1, 5), kept.Position);
        VectorAssert.Near(Vector3.One, kept.LossyScale);

        var reset = SceneObject.CreateDetached("r").Transform;
        reset.LocalPosition = new Vector3(0, 0, 1);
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
        t.Translate(new Vector3(0, 0, 2));
        VectorAssert.Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), inWorldSpace: true);
        VectorAssert.Near(new Vector3(2, 0, 1), t.Position);

        t.LookAt(new Vector3(2, 0, -9));
        VectorAssert.Near(-Vector3.UnitZ, t.Forward);
        VectorAssert.Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Slerp_goes_along_the_shorter_arc()
    {
        var a = MathUtil.FromEuler(0, 10, 0);
        var b = MathUtil.FromEuler(0, 350, 0);
        var mid = MathUtil.Slerp(a, b, 0.5f);
        Assert.True(MathUtil.Angle(mid, Quaternion.Identity) < 0.01f);
    }
}
