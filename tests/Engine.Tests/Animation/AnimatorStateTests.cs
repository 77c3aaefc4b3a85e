/*
 * Checks how an Animator moves between states: timed and immediate fades, triggers, number
 * conditions, speed parameters, state hooks and the poses that clips leave behind. Setting a
 * parameter only stores it, and the next Host.Step evaluates the transitions; Play and CrossFade
 * act on the animator directly. A step is 1/16 s, and a state entered by a transition during a
 * step starts counting time on the following one.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Animation;

public class AnimatorStateTests
{
    [Fact]
    public void Cross_fade_enters_the_target_at_once_updates_both_and_exits_the_source_when_done()
    {
        using var f = new AnimatorFixture();
        // Registered before Start, or "enter Idle" would be missing from the log.
        f.Record(0, "Idle", "Walk");
        f.Start();
        f.Host.Step();
        f.Animator.SetBool("Run", true);
        f.Host.Step();
        Assert.True(f.Animator.IsInTransition());
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.True(f.Animator.GetNextStateInfo().IsName("Walk"));

        // The fade lasts half of Idle's one-second length: 8 frames of 1/16 s.
        f.Host.Step(8);

        // Frame by frame: Idle enters, Idle updates, then the fade begins and Walk enters without
        // an update of its own. Seven frames update both states, source first. The eighth ends the
        // fade, so Idle exits and gets no update.
        var expected = new List<string> { "enter Idle", "update Idle", "enter Walk", "update Idle" };
        for (int i = 0; i < 7; i++) expected.AddRange(new[] { "update Idle", "update Walk" });
        expected.AddRange(new[] { "exit Idle", "update Walk" });
        Assert.Equal(expected, f.Log);
        Assert.False(f.Animator.IsInTransition());
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Walk"));
        Assert.Equal(0.5f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4); // Walk started with the fade, 8 frames ago
    }

    [Fact]
    public void Cross_fade_of_zero_switches_at_once()
    {
        using var f = new AnimatorFixture();
        f.Record(0, "Idle", "Walk");
        f.Start();
        f.Host.Step(3);
        f.Log.Clear();

        // With no duration the switch happens inside the call, before another step, and the order
        // is exit, then enter. A timed fade enters the target first.
        f.Animator.CrossFade("Walk", 0);

        Assert.Equal(new[] { "exit Idle", "enter Walk" }, f.Log);
        var info = f.Animator.GetCurrentStateInfo();
        Assert.True(info.IsName("Walk"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.False(f.Animator.IsInTransition());
        f.Host.Step(4);
        Assert.Equal(4f / 16f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(1f, f.Animator.GetCurrentStateInfo().Length);
    }

    [Fact]
    public void State_named_without_a_layer_is_found_on_the_layer_that_has_it()
    {
        using var f = new AnimatorFixture().Start();
        // "Upper" names both layer 1 and a state on it. CrossFade looks for the state,
        // GetLayerIndex for the layer.
        f.Animator.CrossFade("Upper", 0);
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("Upper"));
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(1, f.Animator.GetLayerIndex("Upper"));

        f.Animator.Play("Nowhere");
        f.Animator.Play("Nowhere");
        Assert.Equal(1, f.Sink.Count("has no state named 'Nowhere'"));
    }

    [Fact]
    public void Hook_from_the_controller_fires_once_per_visit_past_its_normalized_time()
    {
        // The counter is static, so an earlier test on this thread may have left a value in it.
        ThresholdHook.Fired = 0;
        using var f = new AnimatorFixture().Start();
        f.Animator.Play("Walk");
        f.Host.Step(8);
        Assert.Equal(0, ThresholdHook.Fired); // exactly 0.5 is not past 0.5
        f.Host.Step();
        Assert.Equal(1, ThresholdHook.Fired);
        f.Host.Step(32); // the state loops twice more
        Assert.Equal(1, ThresholdHook.Fired);
        // 8 + 1 + 32 = 41 frames of a one-second clip: normalized time keeps growing over the
        // loops and does not wrap at 1.
        Assert.Equal(41f / 16f, f.Animator.GetCurrentStateInfo().NormalizedTime, 3);

        // Leaving Walk resets the hook, so nine more frames count a second visit.
        f.Animator.Play("Idle");
        f.Animator.Play("Walk");
        f.Host.Step(9);
        Assert.Equal(2, ThresholdHook.Fired);
    }

    [Fact]
    public void Trigger_starts_its_transition_once_and_is_consumed()
    {
        using var f = new AnimatorFixture().Start();
        f.Animator.SetTrigger("Attack");
        Assert.True(f.Animator.GetBool("Attack"));
        f.Host.Step();
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Attack"));
        Assert.False(f.Animator.GetBool("Attack"));

        // Attack is half a second long and leaves for Idle at its end (exit time 1).
        f.Host.Step(7);
        // Seven frames are 0.4375 s of a 0.5 s clip; the eighth reaches the end.
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Attack"));
        f.Host.Step();
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));
        f.Host.Step(20);
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));

        // A trigger that is reset before a step starts no transition.
        f.Animator.SetTrigger("Attack");
        f.Animator.ResetTrigger("Attack");
        f.Host.Step();
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));
    }

    [Theory]
    [InlineData(2, 0.6f, "Sprint")]
    [InlineData(2, 0.5f, "Idle")]  // greater is strict
    [InlineData(1, 0.9f, "Idle")]
    public void Number_conditions_must_all_hold(int mode, float speed, string expected)
    {
        using var f = new AnimatorFixture().Start();
        f.Animator.SetInteger("Mode", mode);
        f.Animator.SetFloat("Speed", speed);
        f.Host.Step();
        Assert.True(f.Animator.GetCurrentStateInfo().IsName(expected), f.Animator.GetCurrentStateInfo().Name);
        Assert.Equal(mode, f.Animator.GetInteger("Mode"));
        Assert.Equal(speed, f.Animator.GetFloat("Speed"));
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.5f)]
    public void A_speed_parameter_multiplies_the_state_speed_every_frame(float speed)
    {
        // The replaced text occurs only in Sprint. If the shared JSON changes its spacing, Replace
        // finds nothing and both animators run alike, which fails the last assertion.
        var json = AnimatorFixture.ControllerJson.Replace("\"speed\": 2, \"loop\": true", "\"speed\": 2, \"speedParameter\": \"Speed\", \"loop\": true");
        using var plain = new AnimatorFixture().Start();
        using var scaled = new AnimatorFixture(json).Start();
        foreach (var f in new[] { plain, scaled })
        {
            f.Animator.SetInteger("Mode", 2);
            f.Animator.SetFloat("Speed", speed);
            // The first step enters Sprint at time 0, and the next 20 play it at speed 2, giving
            // 20 × 2 / 16 = 2.5. A parameter of 0.6 turns that into 1.5.
            f.Host.Step();
            f.Host.Step(20);
        }
        var a = plain.Animator.GetCurrentStateInfo();
        var b = scaled.Animator.GetCurrentStateInfo();
        Assert.True(b.IsName("Sprint"));
        Assert.Equal(a.NormalizedTime * speed, b.NormalizedTime, 3);
    }

    [Fact]
    public void Wrong_parameter_name_or_type_warns_once_and_changes_nothing()
    {
        using var f = new AnimatorFixture().Start();
        f.Animator.SetBool("Nope", true);
        f.Animator.SetBool("Nope", true);
        // A whole value is refused as well, because the type is what counts; Mode keeps its
        // default 0.
        f.Animator.SetFloat("Mode", 2f);
        Assert.Equal(1, f.Sink.Count("has no parameter named 'Nope'"));
        Assert.True(f.Sink.Contains("parameter 'Mode' is of type int, not float"));
        Assert.Equal(0, f.Animator.GetInteger("Mode"));
    }

    [Fact]
    public void Clip_curves_pose_children_rotations_and_activity()
    {
        using var f = new AnimatorFixture().Start();
        f.Animator.Play("Attack");
        f.Host.Step(2); // 1/8 s into the swing: the sword is still shown, the hand a quarter of the way round
        Assert.True(f.Sword.SceneObject.ActiveSelf);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 22.5f, 0), f.Hand.LocalRotation) < 0.1f);
        // Frame 5 is at 0.3125 s, past the sword's key at 0.25.
        f.Host.Step(3);
        Assert.False(f.Sword.SceneObject.ActiveSelf);
        f.Host.Step(10); // back in Idle, which does not animate them: the pose they had before returns
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.True(f.Sword.SceneObject.ActiveSelf);
        Assert.True(MathUtil.Angle(Quaternion.Identity, f.Hand.LocalRotation) < 0.1f);
    }
}
