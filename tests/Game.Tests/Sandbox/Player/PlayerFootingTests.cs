using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class PlayerFootingTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]     // a step up is climbed at once
    [InlineData(-0.15f, -0.15f)] // a small step down is followed
    [InlineData(0.01f, 0f)]      // within 0.02 nothing moves
    public void The_character_snaps_onto_its_floor(float floorTop, float expectedY)
    {
        using var r = new ArenaRig();
        var step = r.Floor(r.Ground, "Step", floorTop, new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        r.Ground.floors.Remove(r.GroundFloor);
        var abc = r.AddPlayer(Vector3.Zero);

        r.Step(2);

        Assert.Same(step, abc.floorPlane);
        Assert.Equal(expectedY, abc.Transform.Position.Y, 4);
        Assert.False(abc.falling);
    }

    [Fact]
    public void Over_a_drop_deeper_than_the_step_down_the_character_falls_with_forward_drift_then_lands()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(new Vector3(0, 0.25f, 0));
        r.Step();
        Assert.True(abc.falling);
        Assert.True(r.AnimatorOf(abc).GetBool("Falling"));
        Assert.Equal(0.15f * (1f - 0.9f / 60f), abc.fallForwardSpeed, 5);

        float before = abc.fallspeed;
        r.Step();
        // 0.3 for every 15 ms of real time: about 0.333 per frame at 60 frames per second.
        Assert.Equal(0.3f * (1f / 60f) / 0.015f, abc.fallspeed - before, 4);

        Assert.True(r.Host.StepUntil(() => !abc.falling, 120));
        Assert.Equal(0f, abc.Transform.Position.Y, 3);
        Assert.Equal(0f, abc.fallspeed);
        Assert.False(r.AnimatorOf(abc).GetBool("Falling"));
        Assert.True(abc.Transform.Position.Z > 0.1f, "the fall drifts forward");
    }

    [Fact]
    public void Landing_on_a_platform_rides_it_and_a_plain_floor_with_surface_flags_lets_go()
    {
        using var r = new ArenaRig();
        var platform = r.Floor(r.Ground, "Platform", 1f, new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        platform.SceneObject.AddComponent<envVars>().isPlatform = true;
        r.GroundFloor.SceneObject.AddComponent<envVars>();
        var abc = r.AddPlayer(new Vector3(0, 1.5f, 0));

        Assert.True(r.Host.StepUntil(() => abc.Transform.Parent == platform.Transform, 60));
        Assert.Same(platform.Transform, abc.movementTarget!.Transform.Parent);
        Assert.Same(platform.Transform, abc.lookAtTarget!.Transform.Parent);

        platform.Transform.Position += new Vector3(3, 0, 0);
        r.Step();
        Assert.Equal(3f, abc.Transform.Position.X, 3);

        // Off the platform's edge onto the ground, whose surface flags say it carries nobody.
        abc.Transform.Position = new Vector3(10, 0.1f, 0);
        Assert.True(r.Host.StepUntil(() => abc.Transform.Parent == null, 60));
        Assert.Null(abc.movementTarget.Transform.Parent);
        Assert.Null(abc.lookAtTarget.Transform.Parent);
    }

    [Fact]
    public void A_floor_straight_ahead_at_body_height_stops_the_walk()
    {
        using var r = new ArenaRig();
        r.Floor(r.Ground, "Wall", 3f, new Vector3(0, 0, 1.5f), new Vector3(4, 3, 0.4f));
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        abc.lookAtPos = new Vector3(0, 0, 5);
        abc.movementTarget!.Enabled = true;

        r.Step();

        Assert.True(r.AnimatorOf(abc).GetBool("Idling"));
        Assert.False(abc.movementTarget.Enabled);
    }

    [Theory]
    [InlineData(0f, 6f)]     // level
    [InlineData(1.5f, 5f)]   // onto a terrace
    [InlineData(0f, 20f)]    // beyond the longest jump: lands short, on the way
    public void A_jump_flies_an_arc_to_the_floor_point_under_the_pointer_and_lands(float top, float distance)
    {
        using var r = new ArenaRig();
        if (top > 0f) r.Floor(r.Ground, "Terrace", top, new Vector3(0, 0, distance + 1.5f), new Vector3(6, top, 6));
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        var target = new Vector3(0, top, distance);
        r.Host.MoveMouse(r.ScreenPoint(target));

        r.Host.KeyDown(Key.Space);
        r.Step();
        r.Host.KeyUp(Key.Space);
        Assert.True(abc.jumping);
        Assert.True(r.AnimatorOf(abc).GetBool("Jumping"));
        Assert.Equal(5f, abc.rotateSpeed);
        Assert.True(abc.jumpTime > 0f);

        float apex = 0f;
        Assert.True(r.Host.StepUntil(() => { apex = MathF.Max(apex, abc.Transform.Position.Y); return !abc.jumping; }, 600));
        Assert.Equal(20f, abc.rotateSpeed);
        Assert.False(abc.jumpTarget!.doTrajectory);
        Assert.False(r.AnimatorOf(abc).GetBool("Jumping"));
        var p = abc.Transform.Position;
        Assert.Equal(top, p.Y, 3);
        float expected = MathF.Min(distance, 10f);
        Assert.True(MathF.Abs(p.Z - expected) < 0.6f, $"landed at {p}, aimed at {target}");
        Assert.True(apex > top + 0.2f, $"apex {apex}");
    }

    [Fact]
    public void A_jump_into_a_wall_stops_there()
    {
        using var r = new ArenaRig();
        r.Floor(r.Ground, "Wall", 4f, new Vector3(0, 0, 3f), new Vector3(6, 4, 0.4f));
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0, 2.2f)));

        r.Host.KeyDown(Key.Space);
        r.Step();
        r.Host.KeyUp(Key.Space);
        r.Step();
        abc.Transform.Position = new Vector3(0, 1f, 2.5f);   // the flight has carried it up to the wall
        abc.Transform.Rotation = Quaternion.Identity;
        r.Step();

        Assert.False(abc.jumping);
        Assert.False(abc.jumpTarget!.doTrajectory);
        Assert.Equal(20f, abc.rotateSpeed);
    }

    [Fact]
    public void The_space_bar_starts_no_jump_while_falling_or_when_the_pointer_meets_no_floor()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(new Vector3(0, 5f, 0));
        r.Step();
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0, 5)));
        r.Host.KeyDown(Key.Space);
        r.Step();
        Assert.True(abc.falling);
        Assert.False(abc.jumping);

        Assert.True(r.Host.StepUntil(() => !abc.falling, 200));
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0, 60)));
        r.Step(2);
        Assert.False(abc.jumping);
        Assert.False(abc.jumpTarget!.doTrajectory);
    }
}
