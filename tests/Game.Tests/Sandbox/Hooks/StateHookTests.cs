/*
 * Runs the animator state hooks by type name from a small JSON controller and checks their effect
 * on stats, triggers, transitions and root motion. Fighter builds a world stepping 0.1 s per
 * frame, and the tests then enter states with Play and advance the host. One frame is therefore a
 * tenth of a pass through a state, which the expected normalized times rely on. Signals plays the
 * consumer of hitCheck, since no controller component is present to clear it.
 */
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class StateHookTests
{
    private static string Controller(string hookType) => $$"""
        { "parameters": [ { "name": "Idling", "type": "bool" }, { "name": "Pain", "type": "trigger" } ],
          "layers": [ { "name": "Base", "defaultState": "Idle", "states": [
              { "name": "Idle", "loop": true }, { "name": "Run", "loop": true },
              { "name": "Attack", "loop": true, "hooks": [ { "type": "{{hookType}}", "colliderTestTime": 0.55 } ] },
              { "name": "Hurt", "loop": true, "hooks": [ "ExitPain" ] },
              { "name": "Hit", "loop": true, "hooks": [ { "type": "ExitState", "idleName": "Idle", "runName": "Run", "exitTime": 0.8 } ] },
              { "name": "Roll", "loop": true, "hooks": [ { "type": "RootMotionOff", "ColliderTestTime": 0.3 } ] } ] } ] }
        """;

    /// <summary>
    /// Steps once before returning, so the frame that carries no time is spent before a test plays
    /// a state. With withStats false the returned Stats is null despite its type, and such callers
    /// must discard it.
    /// </summary>
    private static (SandboxTestWorld World, Animator Animator, Stats Stats) Fighter(string hookType = "BasicHitCheck", bool withStats = true)
    {
        var w = new SandboxTestWorld(frameTime: 0.1f);
        var fighter = w.Object("Fighter");
        var animator = w.Animator(fighter, Controller(hookType));
        var stats = withStats ? fighter.AddComponent<Stats>() : null!;
        w.Host.Step();
        return (w, animator, stats);
    }

    /// <summary>Steps the frames and, like a controller, consumes the signal; returns the normalized times at which it came.</summary>
    private static List<float> Signals(SandboxTestWorld w, Animator animator, Stats stats, int frames)
    {
        var at = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            w.Host.Step();
            // The flag has to be cleared after each sighting; left set, it would be counted again
            // on every later frame.
            if (!stats.hitCheck) continue;
            at.Add(animator.GetCurrentStateInfo().NormalizedTime);
            stats.hitCheck = false;
        }
        return at;
    }

    [Theory]
    [InlineData("BasicHitCheck")]
    [InlineData("EnemyHitCheck")]
    public void Attack_lands_once_per_visit_in_the_first_frame_past_the_test_time(string hookType)
    {
        var (w, animator, stats) = Fighter(hookType);
        using var _ = w;

        animator.Play("Attack");
        var first = Signals(w, animator, stats, 30);   // the state loops three times

        // With 0.1 per frame the first time beyond 0.55 is 0.6, and the bounds allow for rounding.
        // Single also proves that the second and third loops gave no new signal.
        Assert.InRange(Assert.Single(first), 0.5501f, 0.6501f);

        animator.Play("Idle");
        w.Host.Step();
        animator.Play("Attack");
        var second = Signals(w, animator, stats, 10);
        Assert.InRange(Assert.Single(second), 0.5501f, 0.6501f);
    }

    [Fact]
    public void Attack_hook_without_stats_reports_once_and_does_not_throw()
    {
        var (w, animator, _) = Fighter(withStats: false);
        using var __ = w;

        for (int i = 0; i < 2; i++)
        {
            animator.Play("Attack");
            // Eight frames reach 0.8, past the test time of 0.55, so both visits get to the point
            // where the missing Stats matters, yet one message is logged.
            w.Host.Step(8);
            animator.Play("Idle");
            w.Host.Step();
        }

        Assert.Equal(1, w.Log.Count("BasicHitCheck on state 'Attack' of 'Fighter': no Stats"));
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Pain_state_clears_the_pain_trigger_while_playing_and_on_exit()
    {
        var (w, animator, _) = Fighter();
        using var __ = w;

        animator.Play("Hurt");
        animator.SetTrigger("Pain");
        w.Host.Step();
        Assert.False(animator.GetBool("Pain"));

        animator.SetTrigger("Pain");
        // No frame is stepped after Play, so the trigger must be cleared by the state's exit
        // itself.
        animator.Play("Idle");
        Assert.False(animator.GetBool("Pain"));
    }

    [Theory]
    [InlineData(true, "Idle")]
    [InlineData(false, "Run")]
    public void Exit_state_leaves_past_its_exit_time_for_idle_or_run(bool idling, string next)
    {
        var (w, animator, _) = Fighter();
        using var __ = w;
        animator.SetBool("Idling", idling);

        animator.Play("Hit");
        w.Host.Step(7);   // normalized time 0.7
        Assert.Equal("Hit", animator.GetCurrentStateInfo().Name);
        w.Host.Step(2);
        Assert.Equal(next, animator.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// Both starting values end as true: leaving the state switches root motion on and does not
    /// restore what was set before.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Root_motion_is_off_for_the_state_and_on_after_it(bool before)
    {
        var (w, animator, _) = Fighter();
        using var __ = w;
        animator.ApplyRootMotion = before;

        animator.Play("Roll");
        w.Host.Step(3);
        Assert.False(animator.ApplyRootMotion);

        animator.Play("Idle");
        Assert.True(animator.ApplyRootMotion);
    }
}
