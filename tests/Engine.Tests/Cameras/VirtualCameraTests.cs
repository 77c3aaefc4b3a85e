using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Cameras;

public class VirtualCameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly Camera Main;
        public readonly Transform Target;

        public Rig()
        {
            World = new World(new WorldOptions { LogSink = new MemoryLogSink() });
            Host = new HeadlessHost(World, 1f / 16f);
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Main = cam.AddComponent<Camera>();
            Target = new SceneObject("Player").Transform;
            Target.Position = new Vector3(10, 0, 5);
        }

        public VirtualCamera Add(string name, int priority, Vector3 at, bool active = true)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var v = o.AddComponent<VirtualCamera>();
            v.Priority = priority;
            v.FieldOfView = 40 + priority;
            o.SetActive(active);
            return v;
        }

        public void Dispose() => Host.Dispose();
    }

    // Radius 4, height 2, target at (10, 0, 5). Heading 0 stands behind the target; since a yaw of +90°
    // turns +Z to +X, heading +90 turns the "behind" offset (0, 0, -4) to (-4, 0, 0).
    [Theory]
    [InlineData(0f, 0f, 10f, 2f, 1f)]
    [InlineData(0f, 90f, 6f, 2f, 5f)]
    [InlineData(0f, 180f, 10f, 2f, 9f)]
    [InlineData(0f, -90f, 14f, 2f, 5f)]
    [InlineData(90f, 0f, 6f, 2f, 5f)]    // the target faces +X: behind it is -X
    [InlineData(90f, 90f, 10f, 2f, 9f)]
    public void Orbital_follow_heading_offset_places_the_camera(float targetYaw, float heading, float x, float y, float z)
    {
        using var rig = new Rig();
        rig.Target.LocalEulerAngles = new Vector3(0, targetYaw, 0);
        var v = rig.Add("Result", 10, Vector3.Zero);
        v.Follow = rig.Target;
        v.LookAt = rig.Target;
        var orbit = v.SceneObject.AddComponent<OrbitalFollow>();
        orbit.Radius = 4;
        orbit.Height = 2;
        orbit.HeadingOffset = heading;
        rig.Host.Step();

        VectorAssert.Near(new Vector3(x, y, z), rig.Main.Transform.Position);
        var toTarget = Vector3.Normalize(rig.Target.Position - rig.Main.Transform.Position);
        VectorAssert.Near(toTarget, rig.Main.Transform.Forward);
        Assert.Equal(50f, rig.Main.FieldOfView);
    }

    [Fact]
    public void Heading_changed_every_frame_swings_the_camera_half_a_circle()
    {
        using var rig = new Rig();
        var v = rig.Add("Result", 10, Vector3.Zero);
        v.Follow = rig.Target;
        var orbit = v.SceneObject.AddComponent<OrbitalFollow>();
        orbit.Radius = 4;
        orbit.Height = 0;
        for (int i = 0; i < 360; i++)
        {
            orbit.HeadingOffset += 0.5f;
            rig.Host.Step();
            Assert.Equal(4f, Vector3.Distance(rig.Target.Position, rig.Main.Transform.Position), 3);
        }
        VectorAssert.Near(new Vector3(10, 0, 9), rig.Main.Transform.Position);
    }

    [Fact]
    public void Transform_follow_keeps_its_offset_in_world_or_target_axes()
    {
        using var rig = new Rig();
        rig.Target.LocalEulerAngles = new Vector3(0, 90, 0);
        var v = rig.Add("Follow", 10, Vector3.Zero);
        v.Follow = rig.Target;
        v.Aim = CameraAim.KeepRotation;
        var follow = v.SceneObject.AddComponent<TransformFollow>();
        follow.Offset = new Vector3(0, 3, -6);
        rig.Host.Step();
        VectorAssert.Near(new Vector3(10, 3, -1), rig.Main.Transform.Position);
        follow.Space = FollowSpace.Target;
        rig.Host.Step();
        VectorAssert.Near(new Vector3(4, 3, 5), rig.Main.Transform.Position);
    }

    [Fact]
    public void Highest_priority_is_live_and_a_later_activation_wins_a_tie()
    {
        using var rig = new Rig();
        var a = rig.Add("A", 10, new Vector3(1, 0, 0));
        var b = rig.Add("B", 10, new Vector3(2, 0, 0), active: false);
        rig.Host.Step();
        Assert.Same(a, CameraSystem.LiveCamera);
        VectorAssert.Near(new Vector3(1, 0, 0), rig.Main.Transform.Position);

        b.SceneObject.SetActive(true); // activating it makes it the live view
        Assert.Same(b, CameraSystem.LiveCamera);
        rig.Host.Step();
        VectorAssert.Near(new Vector3(2, 0, 0), rig.Main.Transform.Position);
        Assert.True(b.IsLive);

        var low = rig.Add("Low", 5, new Vector3(3, 0, 0));
        var high = rig.Add("High", 20, new Vector3(4, 0, 0), active: false);
        rig.Host.Step();
        Assert.Same(b, CameraSystem.LiveCamera); // a later but lower camera does not take over
        high.SceneObject.SetActive(true);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Same(high, CameraSystem.LiveCamera);

        high.SceneObject.SetActive(false);
        Assert.Same(a, CameraSystem.LiveCamera); // re-activated last among the tens
        rig.Host.Step();
        VectorAssert.Near(new Vector3(1, 0, 0), rig.Main.Transform.Position);
        Assert.False(low.IsLive);
    }

    [Fact]
    public void Blend_moves_from_the_old_view_to_the_new_over_the_blend_time()
    {
        using var rig = new Rig();
        rig.World.Systems.Get<CameraSystem>().DefaultBlendTime = 1f;
        var a = rig.Add("A", 10, new Vector3(0, 0, 0));
        a.Aim = CameraAim.KeepRotation;
        rig.Host.Step(2); // the first live camera is cut to
        VectorAssert.Near(Vector3.Zero, rig.Main.Transform.Position);

        var b = rig.Add("B", 10, new Vector3(8, 0, 0));
        b.Aim = CameraAim.KeepRotation;
        rig.Host.Step(8); // half the blend: the eased weight is exactly 0.5
        VectorAssert.Near(new Vector3(4, 0, 0), rig.Main.Transform.Position);
        Assert.True(rig.World.Systems.Get<CameraSystem>().IsBlending);
        rig.Host.Step(8);
        VectorAssert.Near(new Vector3(8, 0, 0), rig.Main.Transform.Position);
        Assert.False(rig.World.Systems.Get<CameraSystem>().IsBlending);
    }
}
