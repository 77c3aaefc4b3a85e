/*
 * Tests how the player stands, falls, rides platforms, walks into walls, jumps and is put back
 * after falling off the arena. Tests add floors to the rig's ground zone, place the player and
 * step the host, often with StepUntil and a frame limit so that a movement that never ends fails
 * the test. Rig.Floor takes the height of a floor's top, so expected standing heights can be read
 * straight from the arguments. A first step comes before timed checks or input, because that frame
 * carries no time.
 */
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
        // The character starts on the ground; a step down needs the ground out of the way.
        if (floorTop < 0f) r.Ground.floors.Remove(r.GroundFloor);
        var abc = r.AddPlayer(Vector3.Zero);

        r.Step(2);

        // The step is the chosen floor in all three cases, even at 0.01, where the character stays
        // at 0 because the difference is too small to correct.
        Assert.Same(step, abc.floorPlane);
        Assert.Equal(expectedY, abc.Transform.Position.Y, 4);
        Assert.False(abc.falling);
    }

    [Fact]
    public void Over_a_drop_deeper_than_the_step_down_the_character_falls_with_forward_drift_then_lands()
    {
        using var r = new ArenaRig();
        // A gap of 0.25 is more than the step down will follow, so the fall begins in the first
        // frame.
        var abc = r.AddPlayer(new Vector3(0, 0.25f, 0));
        r.Step();   // the first frame has no frame time
        Assert.True(abc.falling);
        Assert.True(r.AnimatorOf(abc).GetBool("Falling"));
        Assert.Equal(0.15f, abc.fallForwardSpeed);

        r.Step();
        // The drift loses 0.9 of itself per second, so one frame takes 0.15 to 0.14775.
        Assert.Equal(0.15f * (1f - 0.9f / 60f), abc.fallForwardSpeed, 5);
        // 0.3 for every 15 ms of real time: about 0.333 per frame at 60 frames per second.
        Assert.Equal(0.3f * (1f / 60f) / 0.015f, abc.fallspeed, 4);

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
        // The flags keep their defaults, so unlike the platform this floor does not carry, and
        // landing on it must detach the player.
        r.GroundFloor.SceneObject.AddComponent<envVars>();
        var abc = r.AddPlayer(new Vector3(0, 1.5f, 0));

        Assert.True(r.Host.StepUntil(() => abc.Transform.Parent == platform.Transform, 60));
        // The two markers are attached as well, so that a walk or look point given on the platform
        // moves along with it.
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
        // The wall is 0.4 deep around z = 0.7, so its near face is only 0.5 ahead of the player.
        r.Floor(r.Ground, "Wall", 3f, new Vector3(0, 0, 0.7f), new Vector3(4, 3, 0.4f));
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        // Setting the look point and showing the marker puts the player in the state of a walk
        // under way, without a click.
        abc.lookAtPos = new Vector3(0, 0, 5);
        abc.movementTarget!.Enabled = true;

        r.Step();

        Assert.True(r.AnimatorOf(abc).GetBool("Idling"));
        Assert.False(abc.movementTarget.Enabled);
    }

    private static void PressSpace(ArenaRig r)
    {
        // The key is down for exactly one frame. The release is seen only in the caller's next
        // step.
        r.Host.KeyDown(Key.Space);
        r.Step();
        r.Host.KeyUp(Key.Space);
    }

    /// <summary>
    /// A target 6 away is reached, while one 20 away is cut to a jump of 10 in the same direction.
    /// Turning slows from 20 to 5 during the flight and must be restored on landing.
    /// </summary>
    [Theory]
    [InlineData(6f, 6f)]
    [InlineData(20f, 10f)]   // beyond the longest jump: lands short, on the way
    public void A_level_jump_flies_an_arc_to_the_floor_point_under_the_pointer_and_lands_there(float distance, float reach)
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0, distance)));

        PressSpace(r);
        Assert.True(abc.jumping);
        Assert.True(r.AnimatorOf(abc).GetBool("Jumping"));
        Assert.Equal(5f, abc.rotateSpeed);
        Assert.True(abc.jumpTime > 0f);

        float apex = 0f;
        // The condition also records the greatest height, as it runs while the flight goes on.
        Assert.True(r.Host.StepUntil(() => { apex = MathF.Max(apex, abc.Transform.Position.Y); return !abc.jumping; }, 600));
        Assert.Equal(20f, abc.rotateSpeed);
        Assert.False(abc.jumpTarget!.doTrajectory);
        Assert.False(r.AnimatorOf(abc).GetBool("Jumping"));
        var p = abc.Transform.Position;
        Assert.Equal(0f, p.Y, 3);
        Assert.True(MathF.Abs(p.Z - reach) < 0.5f, $"landed at {p}");
        Assert.True(apex > reach * 0.4f, $"apex {apex}");
    }

    [Fact]
    public void A_jump_onto_a_terrace_lands_on_top_and_plays_slower()
    {
        using var r = new ArenaRig();
        r.Floor(r.Ground, "Terrace", 1.5f, new Vector3(0, 0, 6.5f), new Vector3(6, 1.5f, 6));
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 1.5f, 6)));

        PressSpace(r);
        // Counts the frames of the rise: the upward speed per frame divided by the speed lost per
        // frame, less one. For example, a speed and a drop of 10 each give 60 - 1 = 59.
        float steps = abc.jumpTarget!.startingVelocity.Y / 60f / (abc.jumpTarget.dropSpeed / 3600f) - 1f;
        Assert.Equal(steps / 90f * 0.76f, abc.jumpTime, 3);

        Assert.True(r.Host.StepUntil(() => !abc.jumping, 600));
        var p = abc.Transform.Position;
        Assert.Equal(1.5f, p.Y, 3);
        // The terrace is 6 deep around z = 6.5, so these bounds are its two edges.
        Assert.InRange(p.Z, 3.5f, 9.5f);
    }

    [Fact]
    public void A_jump_into_a_wall_stops_at_it()
    {
        using var r = new ArenaRig();
        r.Floor(r.Ground, "Wall", 4f, new Vector3(0, 0, 3f), new Vector3(6, 4, 0.4f));
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0, 6)));   // the pointer ray meets the wall's face first

        PressSpace(r);
        Assert.True(abc.jumping);
        Assert.True(r.Host.StepUntil(() => !abc.jumping, 300));

        Assert.False(abc.jumpTarget!.doTrajectory);
        Assert.Equal(20f, abc.rotateSpeed);
        // The wall's near face is at 3 - 0.2 = 2.8, and the player must come to rest before it.
        Assert.True(abc.Transform.Position.Z < 2.8f, $"stopped at {abc.Transform.Position}");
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
        // The ground ends at z = 20, so a pointer aimed at z = 60 has no floor under it.
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0, 60)));
        r.Step(2);
        Assert.False(abc.jumping);
        Assert.False(abc.jumpTarget!.doTrajectory);
    }
}

public sealed class PlayerRespawnTests
{
    [Fact]
    public void A_player_that_falls_off_the_arena_is_put_back_where_it_started_standing()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(new Vector3(2, 0, 3));
        var respawn = abc.SceneObject.AddComponent<SandboxRespawn>();
        r.Step();
        abc.Transform.Position = new Vector3(30, 0, 0);   // past the ground's edge

        // The exact comparison catches the very frame of the return, and the checks after it show
        // that the fall state is reset in that same frame.
        Assert.True(r.Host.StepUntil(() => abc.Transform.Position == respawn.respawnPoint, 300));
        Assert.False(abc.falling);
        Assert.Equal(0f, abc.fallspeed);
        Assert.False(r.AnimatorOf(abc).GetBool("Falling"));
        // Further frames show that the player stays where it was put and does not start falling
        // again.
        r.Step(10);
        Assert.Equal(new Vector3(2, 0, 3), abc.Transform.Position, new Vector3Comparer(0.2f));
    }
}
