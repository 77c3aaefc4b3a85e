/*
 * Checks that awaited delays, routines and reactive streams resume on exact frames of a stepped
 * game clock, and that failures and ended waits surface as they should. The timing tests share one
 * path: build a world with its host, step once so that frame 0 has run, start the work, step past
 * the due frame, then compare the frame numbers the callbacks recorded. Their numbers rest on a
 * step of 1/60 second, so 0.5 seconds is 30 frames. Since the work starts on frame 0, the due
 * frame equals the length of the wait in frames.
 */
using Parade.Engine;
using R3;

namespace Parade.Engine.Tests.Core;

public class AsyncAndReactiveTests
{
    [Theory]
    [InlineData(0f, 1)]      // a zero delay still waits for the next frame
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Delays_resume_on_the_frame_their_game_time_is_due(float seconds, int expectedFrame)
    {
        var (world, host, _) = TestWorlds.Create();
        host.Step(); // frame 0
        // Starts at -1 so that a body that never resumes fails the comparison instead of matching
        // a real frame.
        int resumedAt = -1;
        Func<Task> body = async () => { await GameTask.Delay(seconds); resumedAt = world.Clock.FrameCount; };
        body().Forget();
        // Runs two frames beyond the due one, so a late resume shows up with its own frame number
        // rather than as -1.
        host.Step(expectedFrame + 2);
        Assert.Equal(expectedFrame, resumedAt);
        host.Dispose();
    }

    [Fact]
    public void Delay_scales_with_time_scale_and_continuation_runs_inside_the_loop()
    {
        var (world, host, _) = TestWorlds.Create();
        host.Step();
        // At half speed a 1/60 second step adds only 1/120 second of game time, so the half-second
        // delay below takes 60 steps instead of 30.
        world.Clock.TimeScale = 0.5f;
        int resumedAt = -1;
        bool onLoopContext = false;
        Func<Task> body = async () =>
        {
            await GameTask.Delay(0.5f);
            resumedAt = world.Clock.FrameCount;
            // Read after the await, because the question is which context the continuation runs
            // on, not the one the body was started from.
            onLoopContext = SynchronizationContext.Current is MainThreadContext;
        };
        body().Forget();
        host.Step(70);
        Assert.Equal(60, resumedAt);
        Assert.True(onLoopContext);
        host.Dispose();
    }

    [Fact]
    public void Forget_logs_exceptions_but_not_cancellation()
    {
        var (world, host, sink) = TestWorlds.Create();
        var owner = new SceneObject("o", world).AddComponent<ActionComponent>();
        host.Step();
        Func<Task> failing = async () => { await GameTask.NextFrame(); throw new InvalidOperationException("late failure"); };
        Func<Task> cancelled = async () => { await GameTask.Delay(10f, owner.DestroyToken); };
        failing().Forget();
        cancelled().Forget();
        // Both bodies are already suspended at their first await. The ten-second wait would need
        // 600 frames, so within the three steps below only the destroyed owner's token can end it.
        SceneObject.Destroy(owner.SceneObject);
        host.Step(3);
        // Single fails on two entries as well as on none, so it proves both halves at once: the
        // late failure is logged and the cancelled wait is not.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("late failure", sink.Entries.Single(e => e.Level == LogLevel.Exception).Message);
        host.Dispose();
    }

    [Theory]
    [InlineData(false, true)]  // ran out: resumes on the loop, at its frame
    [InlineData(true, false)]  // its object destroyed first: resumes with false, nothing thrown
    public void A_wait_awaited_for_its_completion_says_whether_it_ran_out_and_never_throws(bool destroyFirst, bool expected)
    {
        var (world, host, sink) = TestWorlds.Create();
        var owner = new SceneObject("o", world).AddComponent<ActionComponent>();
        host.Step();
        // Nullable, so a body that never resumed (null) cannot pass for a wait that was cut short
        // (false).
        bool? result = null;
        bool onLoopContext = false;
        int resumedAt = -1;
        Func<Task> body = async () =>
        {
            result = await GameTask.Delay(0.5f, owner).Completes();
            onLoopContext = SynchronizationContext.Current is MainThreadContext;
            resumedAt = world.Clock.FrameCount;
        };
        int thrown = 0;
        var thread = Environment.CurrentManagedThreadId;
        // FirstChanceException is raised for the whole process, and also for exceptions that are
        // caught later. The thread check leaves out throws from tests running in parallel, while a
        // throw swallowed on the stepping thread still counts.
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> count = (_, _) => { if (Environment.CurrentManagedThreadId == thread) thrown++; };
        AppDomain.CurrentDomain.FirstChanceException += count;
        try
        {
            body().Forget();
            host.Step(5);
            // This is frame 5 of the 30 the wait needs, so the destruction comes first; without it
            // the 40 steps below reach frame 45, well past the due frame.
            if (destroyFirst) SceneObject.Destroy(owner.SceneObject);
            host.Step(40);
        }
        finally { AppDomain.CurrentDomain.FirstChanceException -= count; }
        Assert.Equal(expected, result);
        Assert.True(onLoopContext);
        Assert.Equal(0, thrown);
        if (expected) Assert.Equal(30, resumedAt);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Exception);
        host.Dispose();
    }

    [Fact]
    public void Routines_step_once_per_frame_honour_waits_and_end_with_their_object()
    {
        var (world, host, _) = TestWorlds.Create();
        var owner = new SceneObject("o", world).AddComponent<ActionComponent>();
        host.Step(); // frame 0
        var frames = new List<int>();
        System.Collections.IEnumerator Body()
        {
            frames.Add(world.Clock.FrameCount);   // runs inside Start
            yield return null;
            frames.Add(world.Clock.FrameCount);
            yield return new WaitSeconds(0.5f);
            frames.Add(world.Clock.FrameCount);
            // The loop has no exit of its own; only the destruction of the owner stops it.
            while (true) { yield return null; frames.Add(world.Clock.FrameCount); }
        }
        world.Routines.Start(owner, Body());
        Assert.Equal(new[] { 0 }, frames);
        // Frame 1 follows the null yield, and the half-second wait begun there ends at 1 + 30 =
        // 31. Stopping exactly there means the endless loop has not yet added a frame of its own.
        host.Step(31);
        Assert.Equal(new[] { 0, 1, 31 }, frames);
        SceneObject.Destroy(owner.SceneObject);
        host.Step(5);
        Assert.Equal(new[] { 0, 1, 31 }, frames);
        // The routine is removed from the count, not merely skipped while its owner is gone.
        Assert.Equal(0, world.Routines.Count);
        host.Dispose();
    }

    [Fact]
    public void Reactive_property_notifies_synchronously_in_subscription_order_and_skips_equal_values()
    {
        var (_, host, _) = TestWorlds.Create();
        var state = new ReactiveProperty<int>(0);
        var seen = new List<string>();
        state.Subscribe(v => seen.Add($"first {v}"));
        // A new subscriber is handed the current value at once. Skip(1) uses up that first value,
        // so this one records changes only and is missing from the first comparison.
        state.Skip(1).Subscribe(v => seen.Add($"skipper {v}"));
        state.Subscribe(v => seen.Add($"second {v}"));
        Assert.Equal(new[] { "first 0", "second 0" }, seen);
        seen.Clear();
        state.Value = 0;
        Assert.Empty(seen);
        state.Value = 2;
        Assert.Equal(new[] { "first 2", "skipper 2", "second 2" }, seen);
        host.Dispose();
    }

    [Fact]
    public void Per_frame_streams_run_in_registration_order_and_timers_fire_on_game_time()
    {
        var (world, host, _) = TestWorlds.Create();
        host.Step();
        var order = new List<string>();
        // Take(2) ends each stream after two frames, so 65 steps leave just four entries. Their
        // alternation shows that both streams run within a frame, first registered first.
        Observable.EveryUpdate().Take(2).Subscribe(_ => order.Add("walk"));
        Observable.EveryUpdate().Take(2).Subscribe(_ => order.Add("slide"));
        int timerFrame = -1;
        // No time provider is passed, so the timer uses R3's default one; firing on frame 60 shows
        // that it follows the stepped clock and not real time.
        Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => timerFrame = world.Clock.FrameCount);
        host.Step(65);
        Assert.Equal(new[] { "walk", "slide", "walk", "slide" }, order);
        Assert.Equal(60, timerFrame);
        host.Dispose();
    }
}
