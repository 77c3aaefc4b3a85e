/*
 * Checks how an Animator mixes its layers into a pose and how a clip's root motion moves the
 * player. The tests use the fixture's shared controller, choose a state with Play or a weight with
 * SetLayerWeight, and step whole frames of 1/16 s, so the expected positions can be worked out by
 * hand.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Animation;

public class AnimatorLayerAndRootMotionTests
{
    /// <summary>
    /// Idle holds Arm at y = 0 and Wave at 4, so the result is 4 × weight: 0.25 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 4f)]
    [InlineData(0.25f, 1f)]
    public void Upper_layer_overrides_the_base_pose_by_its_weight(float weight, float expectedY)
    {
        using var f = new AnimatorFixture().Start();
        Assert.Equal(0f, f.Animator.GetLayerWeight(1)); // the controller's own weight until someone sets it
        f.Animator.SetLayerWeight(1, weight);
        f.Host.Step();
        Near.Vec(new Vector3(0, expectedY, 0), f.Arm.LocalPosition);
        Assert.Equal(weight, f.Animator.GetLayerWeight(1));
    }

    [Fact]
    public void Weighted_layer_blends_with_a_moving_base_layer()
    {
        using var f = new AnimatorFixture().Start();
        f.Animator.ApplyRootMotion = false;
        f.Animator.Play("Walk");
        f.Animator.SetLayerWeight(1, 0.5f);
        f.Host.Step(8); // Walk's curve is at x = 0.5
        // Half of Walk's (0.5, 0, 0) plus half of Wave's (0, 4, 0).
        Near.Vec(new Vector3(0.25f, 2f, 0), f.Arm.LocalPosition);
    }

    [Theory]
    [InlineData("applied", "Walk", 2f)]
    [InlineData("applied", "Sprint", 4f)] // the state's speed scales its root motion
    [InlineData("off", "Walk", 0f)]
    [InlineData("hook", "Walk", 1f)]      // the hook moves by half of what the animator offers
    public void Root_motion_moves_the_object_unless_switched_off_or_taken_over(string mode, string state, float expectedX)
    {
        using var f = new AnimatorFixture();
        if (mode == "hook") f.Animator.AddStateHook(0, state, new HalfMoveHook());
        f.Animator.ApplyRootMotion = mode != "off";
        f.Player.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // local forward +Z is world +X
        f.Start();
        f.Animator.Play(state);
        f.Host.Step(16); // one second

        Near.Vec(new Vector3(expectedX, 0, 0), f.Player.Transform.Position);
        // DeltaPosition is the full motion of the last frame in all three modes: Walk gives 2 / 16
        // = 0.125, even when nothing is applied or the hook uses only half.
        float perFrame = (state == "Sprint" ? 4f : 2f) / 16f;
        Near.Vec(new Vector3(perFrame, 0, 0), f.Animator.DeltaPosition);
    }

    [Fact]
    public void Animator_speed_scales_time_and_root_motion()
    {
        using var f = new AnimatorFixture().Start();
        f.Animator.Speed = 0.5f;
        f.Animator.Play("Walk");
        f.Host.Step(16);
        Assert.Equal(0.5f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        // 16 frames at half speed play half the clip, so the root covers 1 of its 2 units.
        Near.Vec(new Vector3(0, 0, 1), f.Player.Transform.Position);
    }

    [Fact]
    public void Disabled_animator_does_not_advance()
    {
        using var f = new AnimatorFixture().Start();
        f.Animator.Play("Walk");
        // Time spent disabled is lost, not caught up: of the 16 frames stepped only the last 8
        // count, which gives 0.5.
        f.Animator.Enabled = false;
        f.Host.Step(8);
        Assert.Equal(0f, f.Animator.GetCurrentStateInfo().NormalizedTime);
        Near.Vec(Vector3.Zero, f.Player.Transform.Position);
        f.Animator.Enabled = true;
        f.Host.Step(8);
        Assert.Equal(0.5f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);
    }
}
