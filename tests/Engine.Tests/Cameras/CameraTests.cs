using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Cameras;

public class CameraTests
{
    private static (World world, HeadlessHost host) Create()
    {
        var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        return (world, new HeadlessHost(world, 1f / 16f));
    }

    private static Camera MainCamera(Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0)]   // a yaw of +90° turns the view from +Z to +X
    [InlineData(0, -90, 0, -1, 0)]
    [InlineData(90, 0, 0, 0, 0)]   // a pitch of +90° looks straight down
    public void Ray_through_the_centre_runs_along_the_camera_forward(float pitch, float yaw, float roll, float fx, float fz)
    {
        var (_, host) = Create();
        using var _h = host;
        var cam = MainCamera(new Vector3(1, 2, 3), new Vector3(pitch, yaw, roll));
        var ray = cam.ScreenPointToRay(new Vector2(540, 960));
        VectorAssert.Near(cam.Transform.Forward, ray.Direction);
        if (pitch == 0) VectorAssert.Near(new Vector3(fx, 0, fz), ray.Direction);
        VectorAssert.Near(cam.Transform.Position + cam.Transform.Forward * cam.Near, ray.Origin);
    }

    [Fact]
    public void Screen_axes_run_right_and_down_from_the_top_left()
    {
        var (_, host) = Create();
        using var _h = host;
        var cam = MainCamera(Vector3.Zero, Vector3.Zero);
        var right = cam.ScreenPointToRay(new Vector2(1080, 960)).Direction;
        var top = cam.ScreenPointToRay(new Vector2(540, 0)).Direction;
        Assert.True(right.X > 0 && MathF.Abs(right.Y) < 1e-5f);
        Assert.True(top.Y > 0);
        // The vertical field of view spans from the top edge to the bottom edge.
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * MathUtil.Rad2Deg, 2);

        var world = cam.ScreenToWorldPoint(new Vector3(800, 300, 12));
        var back = cam.WorldToScreenPoint(world);
        VectorAssert.Near(new Vector3(800, 300, 12), back, 1e-2f);
        Assert.Equal(12f, world.Z, 3);
        VectorAssert.Near(Vector3.Zero, cam.ScreenToWorldPoint(new Vector3(100, 100, 0))); // depth 0 is the camera itself
    }

    [Fact]
    public void Orthographic_rays_are_parallel()
    {
        var (_, host) = Create();
        using var _h = host;
        var cam = MainCamera(Vector3.Zero, new Vector3(0, 90, 0));
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        var corner = cam.ScreenPointToRay(new Vector2(0, 0));
        VectorAssert.Near(new Vector3(1, 0, 0), corner.Direction);
        Assert.Equal(5f, corner.Origin.Y, 3);
        var p = cam.WorldToScreenPoint(new Vector3(7, 0, 0));
        VectorAssert.Near(new Vector3(540, 960, 7), p, 1e-2f);
    }

    [Fact]
    public void Projection_maps_the_near_and_far_planes_to_depth_0_and_1()
    {
        var (_, host) = Create();
        using var _h = host;
        var cam = MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var vp = cam.ViewMatrix * cam.ProjectionMatrix();
        var nearPoint = Vector4.Transform(new Vector4(0, 0, -5 + cam.Near, 1), vp);
        var farPoint = Vector4.Transform(new Vector4(0, 0, -5 + cam.Far, 1), vp);
        Assert.Equal(0f, nearPoint.Z / nearPoint.W, 4);
        Assert.Equal(1f, farPoint.Z / farPoint.W, 4);
        var rightEdge = Vector4.Transform(new Vector4(cam.ScreenToWorldPoint(new Vector3(1080, 960, 10)), 1), vp);
        Assert.Equal(1f, rightEdge.X / rightEdge.W, 3);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_first_enabled_one()
    {
        var (_, host) = Create();
        using var _h = host;
        var plain = new SceneObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);
        var tagged = MainCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
    }
}
