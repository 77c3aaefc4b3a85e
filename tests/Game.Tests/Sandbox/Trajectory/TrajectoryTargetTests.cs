/*
 * Checks the ballistic jump of TrajectoryTarget. A test sets targetLocation to a world position
 * and calls InitLaunch, which works out startingVelocity, turns targetLocation into an offset from
 * the start, sets doTrajectory and returns the steps to the apex. From then on the host's frames
 * move the object along getTrajectoryPoint, timed by ourTimer, until the caller clears
 * doTrajectory. Steps are a unit of their own, converted to seconds by SecondsPerStep.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class TrajectoryTargetTests
{
    private static TrajectoryTarget Jumper(SandboxTestWorld w, Vector3 start, Vector3 target)
    {
        var t = w.Object("Jumper", start).AddComponent<TrajectoryTarget>();
        t.targetLocation = target;
        return t;
    }

    [Fact]
    public void Level_jump_of_six_follows_the_worked_arc()
    {
        using var w = new SandboxTestWorld();
        var t = Jumper(w, Vector3.Zero, new Vector3(6, 0, 0));

        float steps = t.InitLaunch();

        // The velocity is spread over 60 steps: 1.22892 / 60 * 146.47 is 3, half of the 6 to
        // cover, and the apex is half the distance as well.
        Assert.Equal(146.470f, steps, 0.01f);
        Assert.Equal(1.22892f, t.startingVelocity.X, 1e-3f);
        Assert.Equal(2.45784f, t.startingVelocity.Y, 1e-3f);
        Assert.Equal(0f, t.startingVelocity.Z, 1e-6f);
        Assert.Equal(new Vector3(6, 0, 0), t.targetLocation);
        Assert.True(t.doTrajectory);
        var apex = t.getTrajectoryPoint(steps);
        Assert.Equal(3f, apex.X, 1e-2f);
        Assert.Equal(3f, apex.Y, 1e-2f);
        Assert.Equal(3f, t.getMaxHeight(t.startingPosition, t.startingVelocity), 1e-2f);
        // The arc is back at its starting height one step later than twice the rise, here at about
        // step 293.9, which is why x ends at 6.02 and not 6.
        var down = t.getTrajectoryPoint(2 * steps + 1);
        Assert.Equal(6.02f, down.X, 1e-2f);
        Assert.Equal(0f, down.Y, 1e-2f);
        // Real seconds to land at 1/0.0026 steps per second.
        Assert.Equal(0.764f, (2 * steps + 1) * TrajectoryTarget.SecondsPerStep, 1e-3f);
    }

    /// <summary>
    /// Row three worked out: the reach is 6.7082, h0 is half of that, 3.3541, and n.y is 0.4472.
    /// With a maxHeight of 5 the minimum is 2.2361, and half of it added to h0 gives 4.4721. In the
    /// last row the negative term would leave about 0.1, so the floor of 0.2 applies.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 10f, 5f)]           // beyond reach: shortened to maxLength, full apex
    [InlineData(0.1f, 0f, 0.1f, 0.2f)]       // very short: still rises 0.2
    [InlineData(6f, 3f, 6.7082f, 4.4721f)]   // upward: apex raised by half of min(h0, maxHeight * n.y)
    [InlineData(6f, -3f, 6.7082f, 2.2361f)]  // downward: apex lowered by the same rule
    [InlineData(1f, -5f, 5.0990f, 0.2f)]     // steeply down: never under 0.2
    public void Reach_and_apex_follow_the_target(float dx, float dy, float reach, float apex)
    {
        using var w = new SandboxTestWorld();
        var start = new Vector3(2, 1, -3);
        var t = Jumper(w, start, start + new Vector3(dx, dy, 0));

        t.InitLaunch();

        // After the launch targetLocation is relative to the start, so its length is the reach.
        // The start is off the origin to tell the two apart.
        Assert.Equal(reach, t.targetLocation.Length(), 1e-3f);
        Assert.Equal(Vector3.Normalize(new Vector3(dx, dy, 0)).X, Vector3.Normalize(t.targetLocation).X, 1e-5f);
        // getMaxHeight returns a world height, so the start's y of 1 is taken off.
        Assert.Equal(apex, t.getMaxHeight(t.startingPosition, t.startingVelocity) - start.Y, 2e-3f);
    }

    [Fact]
    public void Jump_along_the_objects_up_keeps_a_fifth_of_the_horizontal_speed()
    {
        using var w = new SandboxTestWorld();
        var level = Jumper(w, Vector3.Zero, new Vector3(6, 0, 0));
        level.InitLaunch();
        // Tilted 90 degrees about z: the object's up is world -x, so a jump toward -x runs along it.
        var tilted = Jumper(w, Vector3.Zero, new Vector3(-6, 0, 0));
        tilted.Transform.Rotation = MathUtil.FromEuler(0, 0, 90);
        tilted.InitLaunch();

        Assert.Equal(-0.2f * level.startingVelocity.X, tilted.startingVelocity.X, 1e-4f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void Flight_runs_on_real_time_whatever_the_time_scale(float timeScale)
    {
        using var w = new SandboxTestWorld(frameTime: 0.01f);
        var t = Jumper(w, Vector3.Zero, new Vector3(6, 0, 0));
        w.Host.Step();
        w.World.Clock.TimeScale = timeScale;
        float steps = t.InitLaunch();
        float landing = (2 * steps + 1) * TrajectoryTarget.SecondsPerStep;

        // The landing at about 0.764 s rounds to 76 frames. The frame count ignores the time
        // scale, so even at scale 0 the object must arrive.
        int frames = (int)MathF.Round(landing / 0.01f);
        w.Host.Step(frames);

        Assert.Equal(frames * 0.01f, t.ourTimer, 1e-4f);
        var expected = t.getTrajectoryPoint(frames * 0.01f / TrajectoryTarget.SecondsPerStep);
        Assert.Equal(expected.X, t.Transform.Position.X, 1e-3f);
        Assert.Equal(expected.Y, t.Transform.Position.Y, 1e-3f);
        // Rounding to whole frames stops slightly short of the landing, hence the wider tolerance.
        Assert.Equal(6f, t.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Flight_goes_on_below_the_landing_point_until_the_caller_stops_it()
    {
        using var w = new SandboxTestWorld();
        var t = Jumper(w, Vector3.Zero, new Vector3(6, 0, 0));
        w.Host.Step();
        t.InitLaunch();

        // 1.2 s is well past the landing at about 0.764 s, so the object has fallen through its
        // target height.
        w.Host.StepSeconds(1.2f);
        Assert.True(t.Transform.Position.Y < -1f);
        Assert.True(t.doTrajectory);

        t.doTrajectory = false;
        var stopped = t.Transform.Position;
        w.Host.Step(10);
        Assert.Equal(stopped, t.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 10f, 6f)]   // no gravity
    [InlineData(1f, 0f, 6f)]    // no reach
    [InlineData(1f, 10f, 0f)]   // target at the start
    public void Launch_that_cannot_make_an_arc_is_refused(float dropSpeed, float maxLength, float dx)
    {
        using var w = new SandboxTestWorld();
        var t = Jumper(w, new Vector3(1, 2, 3), new Vector3(1 + dx, 2, 3));
        t.dropSpeed = dropSpeed;
        t.maxLength = maxLength;

        float steps = t.InitLaunch();
        // A refused launch must not move the object later either, so some frames run before the
        // position is checked.
        w.Host.Step(5);

        Assert.Equal(0f, steps);
        Assert.False(t.doTrajectory);
        Assert.Equal(new Vector3(1, 2, 3), t.Transform.Position);
        Assert.True(w.Log.Contains("TrajectoryTarget on 'Jumper'"));
    }
}
