/*
 * Runs tweens in a headless world with a fixed frame time and checks where they end, when their
 * callbacks fire and what killing them does. Create builds the world, its log sink and the host; a
 * test starts tweens, steps the host by a counted number of frames and compares transforms or
 * handles. Several tests finish by asking TweenSystem for a RunningCount of zero, so that an ended
 * tween is also seen to leave the system. The last two tests call Easing.Evaluate directly and
 * need no world.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary floating point, so 8 steps make exactly 0.5
    /// seconds and 16 make exactly 1, and tests can count frames without rounding drift.
    /// </summary>
    private const float Frame = 1f / 16f;

    private static (World world, HeadlessHost host, MemoryLogSink sink) Create()
    {
        var sink = new MemoryLogSink();
        var world = new World(new WorldOptions { LogSink = sink });
        var host = new HeadlessHost(world, Frame);
        host.Step(); // frame 0 carries no time
        return (world, host, sink);
    }

    [Fact]
    public void Linear_move_is_halfway_at_half_the_duration_and_exactly_on_target_at_the_end()
    {
        var (world, host, _) = Create();
        using var _w = host;
        var o = new SceneObject("mover");
        o.Transform.Position = new Vector3(1, 0, 0);
        var target = new Vector3(3.3f, 1.7f, -9.1f);
        int completions = 0;

        var tween = Tween.Move(o.Transform, target, 1f).OnComplete(() => completions++);
        // The task is taken while the tween still runs, so the later check shows that completion
        // finishes a task already handed out.
        var task = tween.ToTask();
        host.Step(8);
        VectorAssert.Near(Vector3.Lerp(new Vector3(1, 0, 0), target, 0.5f), o.Transform.Position);
        Assert.False(tween.IsComplete);

        host.Step(8);
        Assert.Equal(target, o.Transform.Position); // exact, not merely close
        Assert.True(tween.IsComplete);
        Assert.True(task.IsCompleted);
        // The extra frames would expose a completion callback that fires again after the end.
        host.Step(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, world.Systems.Get<TweenSystem>().RunningCount);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_ends_quietly()
    {
        var (world, host, sink) = Create();
        using var _w = host;
        var o = new SceneObject("mover");
        bool completed = false;
        var tween = Tween.Move(o.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        // Four frames are 0.25 seconds of a one-second tween, so the object is destroyed midway;
        // the 20 frames after it run well past the planned end.
        host.Step(4);
        SceneObject.Destroy(o);
        host.Step(20);
        Assert.True(tween.IsKilled);
        Assert.False(completed);
        // This task is requested only after the kill, and must come back already completed rather
        // than wait for an end that has passed.
        Assert.True(tween.ToTask().IsCompleted);
        Assert.Empty(sink.Messages(LogLevel.Exception));
        Assert.Equal(0, world.Systems.Get<TweenSystem>().RunningCount);
    }

    [Fact]
    public void Killed_tween_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var (_, host, _) = Create();
        using var _w = host;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ta = Tween.Scale(a.Transform, new Vector3(3, 3, 3), 1f);
        var tb = Tween.Rotate(b.Transform, new Vector3(0, 90, 0), 1f);
        host.Step(4);
        // The scale is read just before the kill, a quarter of the way in, and must be unchanged 8
        // frames later. The rotation is killed at the same point, but with complete set, so it
        // must show its final yaw.
        var scaleAtKill = a.Transform.LocalScale;
        ta.Kill();
        tb.Kill(complete: true);
        host.Step(8);
        Assert.Equal(scaleAtKill, a.Transform.LocalScale);
        VectorAssert.Near(new Vector3(1, 0, 0), b.Transform.Forward); // a yaw of +90° faces +X
        Assert.True(tb.IsComplete);
    }

    [Fact]
    public void Float_tween_feeds_eased_values_and_ends_on_the_target()
    {
        var (_, host, _) = Create();
        using var _w = host;
        var seen = new List<float>();
        // Half a second is 8 frames. Index 3 holds the fourth value, at 4/16 = 0.25 seconds, so t
        // = 0.5, InQuad gives 0.25, and 10 + 0.25 × 10 = 12.5.
        Tween.Float(10f, 20f, 0.5f, seen.Add, Ease.InQuad);
        host.Step(8);
        Assert.Equal(12.5f, seen[3], 3); // a quarter of the way: t = 0.5 eased to 0.25
        Assert.Equal(20f, seen[^1]);
    }

    [Fact]
    public void A_handle_kept_after_its_record_serves_a_later_tween_reads_as_ended_and_leaves_that_tween_alone()
    {
        var (world, host, _) = Create();
        using var _w = host;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var first = Tween.Move(a.Transform, new Vector3(1, 0, 0), 0.1f);
        // The 0.1-second tween is over within two frames (0.125 seconds), so four steps leave it
        // ended before the next tween starts.
        host.Step(4);
        Assert.True(first.IsComplete);
        // Started while the first's record is free again: it may take it.
        var second = Tween.Move(b.Transform, new Vector3(0, 8, 0), 1f);
        // Twenty more tweens make it likely that the first's record is in use again, whichever
        // free record the pool hands out first.
        for (int i = 0; i < 20; i++) Tween.Scale(a.Transform, Vector3.One, 1f);
        // Both calls go through the stale handle. If it still reached the reused record, Kill
        // would end another tween early, and the throwing callback would be attached to that
        // tween.
        first.Kill(complete: true);
        first.OnComplete(() => throw new InvalidOperationException("the first's callback runs for no other tween"));
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        host.Step(20);
        Assert.Equal(new Vector3(0, 8, 0), b.Transform.Position);
        Assert.True(second.IsComplete);
        Assert.Equal(0, world.Systems.Get<TweenSystem>().RunningCount);
    }

    [Fact]
    public void Tweens_started_and_ended_every_frame_allocate_nothing_once_their_records_are_pooled()
    {
        var (_, host, _) = Create();
        using var _w = host;
        var movers = new SceneObject[12];
        for (int i = 0; i < movers.Length; i++) movers[i] = new SceneObject("m" + i);
        void StartAll(int frame)
        {
            for (int i = 0; i < movers.Length; i++)
                if (i % 3 == 0) Tween.Move(movers[i].Transform, new Vector3(frame, i, 0), Frame);
                else if (i % 3 == 1) Tween.Scale(movers[i].Transform, new Vector3(frame + 1), Frame);
                else Tween.Rotate(movers[i].Transform, new Vector3(0, frame, 0), Frame);
        }
        // An unmeasured first round fills the record pool and runs the code paths once, so that
        // one-time allocations fall before the baseline is read.
        StartAll(0);
        host.Step(2);
        // This counter covers the current thread alone, so the check holds for work that the host
        // does on the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 1; frame <= 10; frame++)
        {
            StartAll(frame);
            host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Mover 0 gets a Move to (frame, 0, 0), so ending at x = 10 proves that the measured
        // rounds really moved objects.
        Assert.Equal(new Vector3(10, 0, 0), movers[0].Transform.Position);
    }

    /// <summary>
    /// The midpoints follow from the curves at t = 0.5: InQuad is 0.5² = 0.25, OutQuad is 1 − 0.5²
    /// = 0.75, and OutCubic is 1 − 0.5³ = 0.875. A new ease needs its own midpoint here.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Eases_start_at_zero_end_at_one_and_pass_their_midpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Out_back_overshoots_before_settling()
    {
        float peak = 0f;
        // Sampling 101 points finds the peak closely enough; a curve that stayed at or below 1
        // would fail the 1.05 bound.
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(peak > 1.05f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBack, 1f), 5);
    }
}
