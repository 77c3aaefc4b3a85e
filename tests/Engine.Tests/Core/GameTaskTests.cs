/*
 * Checks the game's own awaitable task: when its waits resume, how results and failures reach the
 * awaiting method, and how waits end with their owner, their token or the world. Waits started
 * through GameTask show up in the world's Delays, whose count drops back to zero as they finish. A
 * step of the host resumes those that are due, and their records return to a pool for later waits.
 * That reuse is why a task may be awaited only once, and why the last test can demand that steady
 * use allocates nothing.
 */
using Parade.Engine;

namespace Parade.Engine.Tests.Core;

/// <summary>Awaiting methods of the game (<c>async GameTask</c>) and the world's pooled waits they await.</summary>
public class GameTaskTests
{
    [Fact]
    public void Awaiting_methods_resume_on_due_frames_and_hand_outcomes_and_failures_to_their_awaiter()
    {
        var (world, host, sink) = TestWorlds.Create();
        host.Step(); // frame 0
        var seen = new List<string>();

        async GameTask Inner(int frames, bool fail)
        {
            await GameTask.DelayFrames(frames);
            seen.Add($"inner {frames} at {world.Clock.FrameCount}");
            if (fail) throw new InvalidOperationException("inner failed");
        }
        async GameTask Outer()
        {
            await Inner(2, fail: false);
            await GameTask.NextFrame();
            // The exception leaves Inner after its await and is caught here on the same frame, so
            // passing a failure up costs no extra frame.
            try { await Inner(1, fail: true); }
            catch (InvalidOperationException e) { seen.Add(e.Message + $" at {world.Clock.FrameCount}"); }
            await GameTask.Delay(0.5f);
            seen.Add($"outer done at {world.Clock.FrameCount}");
        }

        // Runs at once up to the first wait, on frame 0. From there 2 frames lead to 2, one more
        // to 3, one more to 4, and half a second (30 frames) to 34.
        Outer().Forget();
        host.Step(40);
        Assert.Equal(new[] { "inner 2 at 2", "inner 1 at 4", "inner failed at 4", "outer done at 34" }, seen);
        Assert.Empty(sink.Messages(LogLevel.Exception));
        // No wait is left behind, not even by the method that threw.
        Assert.Equal(0, world.Delays.Count);
        host.Dispose();
    }

    [Fact]
    public void Forget_logs_failures_but_not_waits_ended_by_their_token_or_their_owner()
    {
        var (world, host, sink) = TestWorlds.Create();
        var owner = new SceneObject("o", world).AddComponent<ActionComponent>();
        host.Step();
        using var cts = new CancellationTokenSource();
        // Shared by both cut-off methods; it stays false only if neither runs past its await.
        bool ranOn = false;
        async GameTask Fails() { await GameTask.NextFrame(); throw new InvalidOperationException("late failure"); }
        async GameTask ByOwner() { await GameTask.Delay(10f, owner); ranOn = true; }
        async GameTask ByToken() { await GameTask.Delay(10f, cts.Token); ranOn = true; }
        Fails().Forget();
        ByOwner().Forget();
        ByToken().Forget();
        // This step brings the late failure, while the ten-second waits are still pending, so what
        // follows really interrupts them.
        host.Step();
        SceneObject.Destroy(owner.SceneObject);
        cts.Cancel();
        host.Step(3);
        Assert.False(ranOn);
        // Waits that were cut short leave the list too, long before their ten seconds are up.
        Assert.Equal(0, world.Delays.Count);
        Assert.Contains("late failure", Assert.Single(sink.Messages(LogLevel.Exception)));
        // A wait asked of an owner already gone ends at once.
        Assert.True(GameTask.Delay(1f, owner).IsCompleted);
        host.Dispose();
    }

    [Fact]
    public void Waits_the_world_s_end_cancels_resume_so_their_methods_clean_up_and_the_rest_are_dropped()
    {
        var (world, host, _) = TestWorlds.Create();
        var owner = new SceneObject("o", world).AddComponent<ActionComponent>();
        host.Step();
        var seen = new List<string>();
        async GameTask ByOwner()
        {
            // Completes turns the owner's end into false, so the method goes on normally into its
            // finally block and nothing has to be caught.
            try { if (await GameTask.Delay(10f, owner).Completes()) seen.Add("owner ran on"); }
            finally { seen.Add("owner cleanup"); }
        }
        async Task ByToken(CancellationToken token)
        {
            // Without Completes a cancelled token surfaces as an exception at the await, hence the
            // catch entry before the cleanup one.
            try { await GameTask.Delay(10f, token); seen.Add("token ran on"); }
            catch (OperationCanceledException) { seen.Add("token cancelled"); }
            finally { seen.Add("token cleanup"); }
        }
        async GameTask Unowned()
        {
            try { await GameTask.Delay(10f); }
            finally { seen.Add("unowned cleanup"); }
        }
        ByOwner().Forget();
        ByToken(owner.DestroyToken).Forget();
        Unowned().Forget();
        // All three methods are waiting by now, with far more than one frame to go, so only the
        // disposal can end them.
        host.Step();
        // Closing the game ends the scene's objects: what their end cancels still runs its catch and finally
        // blocks (a last preference write, say), and a wait nothing ended is dropped without resuming.
        host.Dispose();
        // "unowned cleanup" is missing on purpose: code that must run when the game closes needs a
        // wait tied to an owner or a token.
        Assert.Equal(new[] { "owner cleanup", "token cancelled", "token cleanup" }, seen);
    }

    [Fact]
    public void A_task_is_awaited_once_and_a_copy_kept_after_that_is_caught()
    {
        var (world, host, _) = TestWorlds.Create();
        host.Step();
        var wait = world.Delays.Delay(0f);
        int resumed = 0;
        var awaiter = wait.GetAwaiter();
        // GetResult inside the continuation completes the await and frees the record for reuse.
        awaiter.UnsafeOnCompleted(() => { resumed++; awaiter.GetResult(); });
        // The wait is still pending here, so it is the second continuation itself that is refused,
        // not a finished task.
        Assert.Throws<InvalidOperationException>(() => wait.GetAwaiter().UnsafeOnCompleted(() => { }));
        host.Step();
        Assert.Equal(1, resumed);
        // Its record went back to the pool and serves the next wait: the old task cannot read that one's outcome.
        var next = world.Delays.Delay(5f);
        Assert.Throws<InvalidOperationException>(() => wait.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => wait.GetAwaiter().GetResult());
        // The rejected reads through the old task have not touched the wait that now uses the
        // record.
        Assert.False(next.IsCompleted);
        host.Dispose();
    }

    [Fact]
    public void Records_are_made_ahead_for_awaiting_game_methods_only()
    {
        // The code preparation finds a scene's awaiting methods by their state machines: a name the compiler changed would make none.
        var machines = typeof(Awaiting).GetNestedTypes(System.Reflection.BindingFlags.NonPublic)
            .Where(t => typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(t)).ToList();
        // The compiler builds a state machine's name from its method's name, so the name is enough
        // to tell the two apart.
        Assert.True(MethodRecords.Stock(machines.Single(t => t.Name.Contains(nameof(Awaiting.OfTheGame)))));
        Assert.False(MethodRecords.Stock(machines.Single(t => t.Name.Contains(nameof(Awaiting.OfATask)))));
        // An ordinary class gets false rather than an exception, so a caller may pass types
        // without sorting them first.
        Assert.False(MethodRecords.Stock(typeof(Awaiting)));
    }

    private static class Awaiting
    {
        /// <summary>
        /// Neither method here is ever called; they exist for the state machines the compiler makes
        /// from them.
        /// </summary>
        public static async GameTask OfTheGame() => await GameTask.NextFrame();
        public static async Task OfATask() => await Task.Yield();
    }

    [Fact]
    public void Waits_started_and_awaited_every_frame_allocate_nothing_once_the_pool_has_them()
    {
        var (world, host, _) = TestWorlds.Create();
        host.Step();
        var owner = new SceneObject("o", world).AddComponent<ActionComponent>();
        int resumed = 0;
        var awaiters = new GameTask.Awaiter[40];
        // The callbacks are made once, up front, because creating a delegate in each frame would
        // itself allocate.
        var resumes = new Action[awaiters.Length];
        for (int i = 0; i < resumes.Length; i++)
        {
            // Each callback needs its own copy of the index: a captured loop variable would be
            // shared and stand at 40, past the end of the array, by the time they run.
            int slot = i;
            resumes[i] = () => { awaiters[slot].GetResult(); resumed++; };
        }
        void StartAll()
        {
            for (int i = 0; i < awaiters.Length; i++)
            {
                // Even slots take the owner-bound delay and odd ones the frame count, 20 of each.
                // Both kinds fall due on the next frame, so every slot is free again before the
                // next call overwrites it.
                awaiters[i] = (i % 2 == 0 ? world.Delays.Delay(0f, owner) : world.Delays.DelayFrames(1)).GetAwaiter();
                awaiters[i].UnsafeOnCompleted(resumes[i]);
            }
        }
        // This unmeasured round fills the pool with 40 records and gets first-use allocations out
        // of the way before the byte count is read.
        StartAll();
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            StartAll();
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up round and ten measured ones make 11 × 40 = 440, which rules out zero bytes
        // reached merely because waits never resumed.
        Assert.Equal(11 * awaiters.Length, resumed);
        host.Dispose();
    }
}
