/*
 * Checks in which frame a game-time wait ends. Cases crosses four starting hooks, four kinds of
 * wait and four lengths into 64 runs. Each run steps a headless world at a fixed frame time,
 * starts one wait in the start frame and records the clock reading of each frame. The expected
 * frame is then searched for in those recorded readings, so the check uses the clock's own sums
 * instead of a frame count worked out separately.
 */
using Parade.Engine;
using R3;

namespace Parade.Engine.Tests.Core;

/// <summary>
/// Every kind of game-time wait, started from every hook of a frame, completes in the first later
/// frame whose clock reading is at least its start reading plus its length: never a frame early,
/// never a frame late.
/// </summary>
public class TimerTimingTests
{
    public enum StartedFrom { Update, LateUpdate, ReactiveStream, Routine }
    public enum Wait { ObservableTimer, ObservableDelay, TaskDelay, RoutineWait }

    private const int StartFrame = 7;
    private const float FrameTime = 1f / 60f;

    public static TheoryData<StartedFrom, Wait, double> Cases()
    {
        var data = new TheoryData<StartedFrom, Wait, double>();
        foreach (var from in Enum.GetValues<StartedFrom>())
            foreach (var wait in Enum.GetValues<Wait>())
                foreach (double d in new[] { 0.0, 1.0 / 60.0, 2.0, 64.0 })
                    data.Add(from, wait, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wait_completes_in_the_first_later_frame_at_or_past_its_due_time(StartedFrom from, Wait wait, double seconds)
    {
        var (world, host, sink) = TestWorlds.Create();
        host.FrameTime = FrameTime;
        var times = new List<double>();      // clock reading of each frame, by frame number
        double startTime = double.NaN;
        int startedIn = -1, completedIn = -1;

        var owner = new SceneObject("timer owner", world).AddComponent<ActionComponent>();
        void StartWait()
        {
            startedIn = world.Clock.FrameCount;
            startTime = world.Clock.TimeAsDouble;
            // Keeps the first completion only; -1 means the wait has not ended yet.
            void Done() { if (completedIn < 0) completedIn = world.Clock.FrameCount; }
            var span = TimeSpan.FromSeconds(seconds);
            switch (wait)
            {
                case Wait.ObservableTimer:
                    Observable.Timer(span, world.TimeProvider).Subscribe(_ => Done()).AddTo(owner);
                    break;
                case Wait.ObservableDelay:
                    Observable.Return(Unit.Default).Delay(span, world.TimeProvider).Subscribe(_ => Done()).AddTo(owner);
                    break;
                case Wait.TaskDelay:
                    // An async body runs synchronously up to its first pending await, so the delay
                    // is requested inside the hook that called StartWait.
                    Func<Task> body = async () => { await world.Delays.Delay((float)seconds, owner.DestroyToken); Done(); };
                    body().Forget();
                    break;
                case Wait.RoutineWait:
                    world.Routines.Start(owner, WaitThen((float)seconds, Done));
                    break;
            }
        }

        owner.Update = () =>
        {
            // Recorded for every starting hook, and before StartWait, because the final search
            // indexes this list by frame number.
            times.Add(world.Clock.TimeAsDouble);
            if (from == StartedFrom.Update && world.Clock.FrameCount == StartFrame) StartWait();
        };
        owner.Late = () => { if (from == StartedFrom.LateUpdate && world.Clock.FrameCount == StartFrame) StartWait(); };
        // Streams and routines have to be running before the start frame, so they are set up here
        // and call StartWait themselves when that frame comes.
        owner.Start = () =>
        {
            if (from == StartedFrom.ReactiveStream)
                owner.UpdateAsObservable().Where(_ => world.Clock.FrameCount == StartFrame).Take(1).Subscribe(_ => StartWait()).AddTo(owner);
            if (from == StartedFrom.Routine)
                world.Routines.Start(owner, StartFromRoutine(world, StartWait));
        };

        // Runs five frames beyond the due time so that a late completion is still seen: for 2 s, 7
        // + 120 + 5 = 132 frames.
        int frames = StartFrame + (int)Math.Ceiling(seconds / FrameTime) + 5;
        host.Step(frames);

        Assert.Equal(StartFrame, startedIn);
        Assert.Equal(world.Clock.TimeAsDouble, times[^1]); // the update saw the frame's own reading
        // The search begins one frame after the start, so a wait of zero length is due in frame 8,
        // not in frame 7 itself. The 1e-9 allows for rounding in the summed clock readings.
        int expected = StartFrame + 1;
        while (times[expected] < startTime + seconds - 1e-9) expected++;
        Assert.True(completedIn == expected,
            $"completed in frame {completedIn} ({(completedIn >= 0 ? times[completedIn] - startTime : double.NaN):0.000} s after the start), expected frame {expected} ({times[expected] - startTime:0.000} s)");
        // Anything logged during the run fails the case too, even if the wait ended on time.
        Assert.Empty(sink.Entries);
        host.Dispose();
    }

    private static System.Collections.IEnumerator WaitThen(float seconds, Action done)
    {
        yield return new WaitSeconds(seconds);
        done();
    }

    /// <summary>
    /// Looks at the clock once per resume, so start is called from within the routine's own step of
    /// the start frame.
    /// </summary>
    private static System.Collections.IEnumerator StartFromRoutine(World world, Action start)
    {
        while (world.Clock.FrameCount < StartFrame) yield return null;
        start();
    }
}
