namespace Parade.Engine;

/// <summary>
/// Game-time delays that resume in the world's async phase, never before the next frame. Each wait
/// is a pooled record: starting one allocates nothing once the pool has served as many at once.
/// A token or an owner ends a wait early, cancelled, at the next step.
/// </summary>
public sealed class DelayScheduler
{
    private sealed class Wait : GameTaskSource
    {
        public double Due;
        public int EarliestFrame;
        public CancellationToken Token;
        public Component? Owner;
        /// <summary>Set when its owner is destroyed (the owner may be reused by a later load before the next step).</summary>
        public bool OwnerEnded;
        public DelayScheduler Scheduler = null!;

        protected override void Return()
        {
            Token = default;
            Owner = null;
            OwnerEnded = false;
            Scheduler.free.Push(this);
        }
    }

    // Room for the waits a scene starts at once (its result sequence), made with the world.
    private const int Prepared = 16;
    private readonly List<Wait> pending = new(Prepared);
    private readonly List<Wait> ready = new(Prepared);
    private readonly Stack<Wait> free = new(Prepared);
    private readonly World world;

    internal DelayScheduler(World world)
    {
        this.world = world;
        for (int i = 0; i < Prepared; i++) free.Push(new Wait { Scheduler = this });
    }

    public int Count => pending.Count;

    public GameTask Delay(float seconds, CancellationToken token = default) => Start(seconds, 1, token, null);

    /// <summary>A delay that ends, cancelled, when its owner is destroyed; unlike its destroy token it needs no token source.</summary>
    public GameTask Delay(float seconds, Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Start(seconds, 1, default, owner);
    }

    /// <summary>Resumes after the given number of frames (at least one).</summary>
    public GameTask DelayFrames(int frames, CancellationToken token = default) => Start(0f, Math.Max(1, frames), token, null);

    private GameTask Start(float seconds, int frames, CancellationToken token, Component? owner)
    {
        var w = free.Count > 0 ? free.Pop() : new Wait { Scheduler = this };
        w.Due = world.Clock.TimeAsDouble + Math.Max(0f, seconds);
        w.EarliestFrame = world.Clock.FrameCount + frames;
        w.Token = token;
        w.Owner = owner;
        var task = new GameTask(w);
        if (token.IsCancellationRequested || (owner != null && (owner.IsDestroyed || owner.PendingDestroy))) w.Cancel();
        else
        {
            if (owner != null) owner.OwnsWaits = true;
            pending.Add(w);
        }
        return task;
    }

    /// <summary>The owner is being destroyed: its waits end, cancelled, at the next step.</summary>
    internal void EndWaitsOf(Component owner)
    {
        for (int i = 0; i < pending.Count; i++)
            if (ReferenceEquals(pending[i].Owner, owner)) pending[i].OwnerEnded = true;
    }

    internal void Step() => Resume(dueOnes: true);

    /// <summary>
    /// The world ends: waits its teardown ended (their token cancelled, their owner destroyed) resume,
    /// cancelled, so their awaiting methods' catch and finally blocks run before it goes; the others are
    /// left for <see cref="DropAll"/>.
    /// </summary>
    internal void EndCancelled() => Resume(dueOnes: false);

    private void Resume(bool dueOnes)
    {
        if (pending.Count == 0) return;
        double now = world.Clock.TimeAsDouble;
        int frame = world.Clock.FrameCount;
        // Those that end are taken out first: what they resume may start waits of its own.
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var w = pending[i];
            bool ends = w.OwnerEnded || w.Token.IsCancellationRequested || (dueOnes && w.Due <= now + 1e-9 && w.EarliestFrame <= frame);
            if (ends) ready.Add(w);
            else pending[kept++] = w;
        }
        pending.RemoveRange(kept, pending.Count - kept);
        for (int i = 0; i < ready.Count; i++)
        {
            var w = ready[i];
            try
            {
                // An owner's end has no token to tell: its cancellation needs no exception made unless one is thrown.
                if (w.OwnerEnded) w.Cancel();
                else if (w.Token.IsCancellationRequested) w.Fail(new OperationCanceledException(w.Token));
                else w.Succeed();
            }
            catch (Exception e) { world.Logger.Exception(e); }
        }
        ready.Clear();
    }

    /// <summary>The world ends: its waits are dropped, and nothing they would resume runs.</summary>
    internal void DropAll() => pending.Clear();
}

/// <summary>Starting a <see cref="Task"/> without waiting for it.</summary>
public static class TaskForgetting
{
    /// <summary>Starts without waiting: cancellation ends quietly, any other exception is logged.</summary>
    public static async void Forget(this Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Exception(e); }
    }
}
