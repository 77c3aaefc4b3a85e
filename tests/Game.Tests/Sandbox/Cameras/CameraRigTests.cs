/*
 * Tests the orbit camera and the two follow rigs by feeding mouse, key and wheel input to an
 * ArenaRig and stepping it. Most orbit tests start from a shared helper, take a first step to let
 * the component settle, then change input and step again. They compare the settings held by
 * MouseOrbit with the camera transform that follows from them: target position minus camera
 * forward times distance. Other cases cover states that freeze the camera, zone angles that
 * replace or blend its placement, and rigs that keep moving while game time is paused.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class CameraRigTests
{
    /// <summary>The orbit camera on the rig's main camera, circling a target point at the origin.</summary>
    private static (ArenaRig Rig, MouseOrbit Orbit, Transform Target) Orbiting(float pitch = 20f, float yaw = 0f)
    {
        var r = new ArenaRig();
        r.AddPlayer(Vector3.Zero);
        var target = r.W.Object("CamTarget", new Vector3(0, 1, 0)).Transform;
        r.Camera.Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0);
        var orbit = r.Camera.SceneObject.AddComponent<MouseOrbit>();
        orbit.target = target;
        orbit.distance = 10f;
        return (r, orbit, target);
    }

    /// <summary>
    /// Only angles strictly beyond ±360 are shifted, by a single turn: 370 − 360 = 10, while 360
    /// itself stays. 725 − 360 = 365 is still past a full turn and is returned like that.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-365f, -5f)]
    [InlineData(360f, 360f)]
    [InlineData(-360f, -360f)]
    [InlineData(725f, 365f)]   // one wrap at most
    [InlineData(42f, 42f)]
    public void ClampAngle_wraps_once_past_a_full_turn(float angle, float expected) =>
        Assert.Equal(expected, MouseOrbit.ClampAngle(angle));

    /// <summary>
    /// In the first row 25 pixels down give −2.5 on the axis, and −2.5 × −8 = +20. The camera's
    /// pitch of −10 is read back as 350, so the sum is 370 and wraps to 10. In the second, +1.25 ×
    /// −8 = −10 takes 5 to −5, which needs no wrap.
    /// </summary>
    [Theory]
    [InlineData(-10f, 25f, 10f)]   // pitch 350 plus 20 becomes 10
    [InlineData(5f, -12.5f, -5f)]  // pitch 5 minus 10 becomes -5
    public void Left_Alt_and_the_left_button_orbit_and_the_pitch_wraps(float pitch, float pixelsDown, float expectedPitch)
    {
        var (r, orbit, target) = Orbiting(pitch);
        using var _r = r;
        r.Step();
        // Parks the pointer and lets a step absorb that jump, so the later movement is measured
        // from (500, 500) alone.
        r.Host.MoveMouse(new Vector2(500, 500));
        r.Step();

        r.Host.KeyDown(Key.LeftAlt);
        r.Host.MouseDown(new Vector2(500, 500 + pixelsDown));
        r.Step();

        // Downward movement is negative on the mouse axis: a tenth per pixel, times −8 for the pitch.
        Assert.Equal(expectedPitch, orbit.y, 3);
        // The yaw is taken from the orbit itself, so this pins down the pitch and the agreement
        // between the stored angles and the camera.
        var expectedRotation = MathUtil.FromEuler(expectedPitch, orbit.x, 0);
        Assert.True(MathUtil.Angle(expectedRotation, r.Camera.Transform.Rotation) < 0.01f);
        Assert.Equal(target.Position - r.Camera.Transform.Forward * 10f, r.Camera.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Without_Left_Alt_the_buttons_leave_the_camera_alone_but_the_wheel_always_zooms()
    {
        var (r, orbit, _) = Orbiting();
        using var _r = r;
        r.Step();
        var rotation = r.Camera.Transform.Rotation;
        r.Host.MoveMouse(new Vector2(300, 300));
        r.Step();

        // Three buttons are down and the pointer moves, so orbit, zoom and pan would all show if
        // Left Alt were not required. The single wheel notch still adds 5 to the distance, 10 to
        // 15.
        r.World.Input.SetMouseButton(MouseButton.Right, true);
        r.World.Input.SetMouseButton(MouseButton.Middle, true);
        r.Host.MouseDown(new Vector2(360, 380));
        r.World.Input.AddWheel(1f);
        r.Step();

        Assert.Equal(rotation, r.Camera.Transform.Rotation);
        Assert.Equal(15f, orbit.distance);
        Assert.Equal(new Vector3(0, 1, 0), orbit.target!.Position);
    }

    [Fact]
    public void Left_Alt_with_the_right_button_zooms_and_with_the_middle_button_pans()
    {
        var (r, orbit, target) = Orbiting(pitch: 0f);
        using var _r = r;
        r.Step();
        r.Host.MoveMouse(new Vector2(300, 300));
        r.Step();
        r.Host.KeyDown(Key.LeftAlt);

        r.World.Input.SetMouseButton(MouseButton.Right, true);
        r.Host.MoveMouse(new Vector2(300, 260));   // 40 pixels up: +4 on the axis
        r.Step();
        // An axis value of +4 raised the distance from 10 to 12, half a unit for each unit on the
        // axis.
        Assert.Equal(12f, orbit.distance, 4);

        // The right button is released first so that the sideways drag pans only; the last check
        // relies on the distance still being 12. Panning moves the target, and the camera follows
        // it.
        r.World.Input.SetMouseButton(MouseButton.Right, false);
        r.World.Input.SetMouseButton(MouseButton.Middle, true);
        r.Host.MoveMouse(new Vector2(350, 260));   // 50 pixels right: +5, panned 1 unit left
        r.Step();
        Assert.Equal(new Vector3(-1, 1, 0), target.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(target.Position - r.Camera.Transform.Forward * 12f, r.Camera.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Mounted_or_aiming_in_third_person_the_orbit_camera_freezes(bool mounted, bool useThird)
    {
        var (r, _, target) = Orbiting();
        using var _r = r;
        r.Step();
        var player = r.Player!;
        player.mounted = mounted;
        player.useThird = useThird;
        var position = r.Camera.Transform.Position;

        // Moving the target and turning the wheel would both shift a live orbit camera, so an
        // unchanged position proves that neither was applied.
        target.Position += new Vector3(5, 0, 0);
        r.World.Input.AddWheel(2f);
        r.Step();

        Assert.Equal(position, r.Camera.Transform.Position);
    }

    /// <summary>
    /// The player at the origin faces +X, so 6 units behind and 4 up is (−6, 4, 0) in both rows.
    /// With usePlayerForward the camera keeps its own rotation of (10, 30); otherwise it takes the
    /// zone's (35, 90). The stored orbit angles must match whichever was used, or the next drag
    /// would start from a wrong angle.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zone_angle_puts_the_camera_behind_the_player(bool usePlayerForward)
    {
        var (r, orbit, _) = Orbiting(pitch: 10f, yaw: 30f);
        using var _r = r;
        var player = r.Player!;
        player.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);   // facing +X
        var zoneRotation = MathUtil.FromEuler(35, 90, 0);
        orbit.useCamAngle = true;
        orbit.camObject = new CamAngleObject(new CamAngle
        {
            xzDistance = 6f, positionHeight = 4f, distance = 9f, rotation = zoneRotation, usePlayerForward = usePlayerForward,
        });
        orbit.target = null;   // keep the start routine's placement in view
        r.Step();

        Assert.Equal(new Vector3(-6, 4, 0), r.Camera.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(9f, orbit.distance);
        var expected = usePlayerForward ? MathUtil.FromEuler(10, 30, 0) : zoneRotation;
        Assert.True(MathUtil.Angle(expected, r.Camera.Transform.Rotation) < 0.01f);
        Assert.Equal(usePlayerForward ? 30f : 90f, orbit.x, 2);
        Assert.Equal(usePlayerForward ? 10f : 35f, orbit.y, 2);
    }

    /// <summary>
    /// A notch is worth 5 units from a start of 10. Five inward would give −15 and stop at 6; eight
    /// outward would give 50 and stop at 34.
    /// </summary>
    [Theory]
    [InlineData(-5f, 6f)]    // five notches in: the camera stops short of the hero instead of passing under the ground
    [InlineData(8f, 34f)]
    public void Wheel_zoom_stays_within_its_limits(float notches, float expected)
    {
        var (r, orbit, target) = Orbiting();
        using var _r = r;
        r.Step();

        r.World.Input.AddWheel(notches);
        r.Step();

        Assert.Equal(expected, orbit.distance);
        Assert.Equal(expected, Vector3.Distance(target.Position, r.Camera.Transform.Position), 3);
    }

    [Fact]
    public void A_new_zone_angle_blends_in_over_the_blend_time_and_the_same_angle_again_does_not_restart_it()
    {
        var (r, orbit, target) = Orbiting(pitch: 20f);
        using var _r = r;
        r.Step();
        var before = r.Camera.Transform.Rotation;
        var zoneRotation = MathUtil.FromEuler(50, 40, 0);
        orbit.useCamAngle = true;
        orbit.camObject = new CamAngleObject(new CamAngle { distance = 16f, rotation = zoneRotation });

        // Start is called by hand to make the running component take up the new zone angle.
        orbit.Start();
        r.Step();
        float early = MathUtil.Angle(before, r.Camera.Transform.Rotation);
        Assert.InRange(early, 0.01f, 10f);
        Assert.Equal(16f, orbit.distance);   // the settled figures change at once
        r.Host.StepSeconds(orbit.blendTime * 0.5f);
        orbit.Start();                          // the world re-applies the same angle
        r.Step();
        float middle = MathUtil.Angle(before, r.Camera.Transform.Rotation);
        // Half the blend time has passed, so the camera must have turned further than after the
        // first step and yet be more than one degree short of the zone's rotation.
        Assert.True(middle > early && MathUtil.Angle(zoneRotation, r.Camera.Transform.Rotation) > 1f, "still on its way");

        r.Host.StepSeconds(orbit.blendTime);
        Assert.True(MathUtil.Angle(zoneRotation, r.Camera.Transform.Rotation) < 0.01f);
        // The distance field became 16 at the first step, but the camera's measured distance is
        // checked only here, after the blend is over.
        Assert.Equal(16f, Vector3.Distance(target.Position, r.Camera.Transform.Position), 3);
    }

    [Fact]
    public void The_help_label_is_drawn_on_the_overlay()
    {
        var (r, _, _) = Orbiting();
        using var _r = r;
        r.Step();

        // Overlay commands are read after a step has filled them. Text and rectangle are compared
        // whole, so even a change of spacing fails.
        var labels = r.World.Overlay.Commands.Where(c => c.Kind == OverlayCommandKind.Label).ToList();
        Assert.Contains(labels, c => c.Text == "leftALT+LMB to orbit,   leftALT+RMB to zoom,   leftALT+MMB to pan" && c.Rect == new RectF(10, 25, 1000, 20));
        Assert.Contains(labels, c => c.Text == "LMB=move RMB=attack P=powers SPACE=jump, SPACE whileJumping=swing" && c.Rect == new RectF(10, 5, 1000, 20));
    }

    [Fact]
    public void Follow_rigs_approach_their_target_in_real_time_and_take_the_camera_heading()
    {
        using var r = new ArenaRig();
        var player = r.AddPlayer(new Vector3(10, 0, 0));
        r.Camera.Transform.Rotation = MathUtil.FromEuler(45, 90, 0);
        var follow = r.W.Object("Follow").AddComponent<CamTarget>();
        var goal = r.W.Object("Goal").AddComponent<CamGoal>();
        goal.target = r.W.Object("GoalPoint", new Vector3(0, 0, -10)).Transform;
        r.Step();
        // No target was assigned to this rig: it found the player by itself during the first step.
        Assert.Same(player.Transform, follow.target);
        r.World.Clock.TimeScale = 0f;   // paused game time: the rigs still move

        r.Step();

        // One step covers camSpeed × real frame time of the remaining way.
        Assert.Equal(new Vector3(10 * 5f / 60f, 0, 0), follow.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0, 0, -10 * 5f / 60f), goal.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitX, follow.Transform.Forward, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitX, goal.Transform.Forward, new Vector3Comparer(1e-4f));

        // A step leaves 11/12 of the way, so after 300 steps the remainder is far below the
        // tolerance, still with game time stopped.
        r.Host.Step(300);
        Assert.Equal(player.Transform.Position, follow.Transform.Position, new Vector3Comparer(1e-3f));
    }
}
