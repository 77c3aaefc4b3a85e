namespace Parade.Engine;

/// <summary>Game-time delays that resume in the world's async phase, never before the next frame.</summary>
public sealed class DelayScheduler
{
    private sealed class Pending
    {
        public double Due;
        public int EarliestFrame;
        public TaskCompletionSource Tcs = null!;
        public CancellationTokenRegistration Registration;
    }

    private readonly List<Pending> pending = new();
    private readonly World world;

    internal DelayScheduler(World world) => this.world = world;

    public int Count => pending.Count;

    public Task Delay(float seconds, CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var p = new Pending
        {
            Due = world.Clock.TimeAsDouble + Math.Max(0f, seconds),
            EarliestFrame = world.Clock.FrameCount + 1,
            Tcs = new TaskCompletionSource(TaskCreationOptions.None),
        };
        if (token.CanBeCanceled)
            p.Registration = token.Register(static o =>
            {
                var (self, item) = ((DelayScheduler, Pending))o!;
                self.pending.Remove(item);
                item.Tcs.TrySetCanceled();
            }, (this, p));
        pending.Add(p);
        return p.Tcs.Task;
    }

    /// <summary>Resumes after the given number of frames (at least one).</summary>
    public Task DelayFrames(int frames, CancellationToken token = default)
    {
        var t = Delay(0f, token);
        if (pending.Count > 0 && !t.IsCompleted) pending[^1].EarliestFrame = world.Clock.FrameCount + Math.Max(1, frames);
        return t;
    }

    internal void Step()
    {
        if (pending.Count == 0) return;
        double now = world.Clock.TimeAsDouble;
        int frame = world.Clock.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Due > now + 1e-9 || p.EarliestFrame > frame) continue;
            pending.RemoveAt(i--);
            p.Registration.Dispose();
            p.Tcs.TrySetResult();
        }
    }

    internal void CancelAll()
    {
        var copy = pending.ToArray();
        pending.Clear();
        foreach (var p in copy) { p.Registration.Dispose(); p.Tcs.TrySetCanceled(); }
    }
}

/// <summary>Async helpers bound to the current world.</summary>
public static class GameTask
{
    public static Task Delay(float seconds, CancellationToken token = default) => World.Current.Delays.Delay(seconds, token);
    public static Task Delay(TimeSpan span, CancellationToken token = default) => World.Current.Delays.Delay((float)span.TotalSeconds, token);
    public static Task NextFrame(CancellationToken token = default) => World.Current.Delays.DelayFrames(1, token);
    public static Task DelayFrames(int frames, CancellationToken token = default) => World.Current.Delays.DelayFrames(frames, token);

    /// <summary>Starts without waiting: cancellation ends quietly, any other exception is logged.</summary>
    public static async void Forget(this Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Exception(e); }
    }
}
