namespace Parade.Engine;

/// <summary>
/// The synchronization context of the world's thread: continuations posted to it run in the
/// async phase of the frame, so awaited code always resumes inside the frame loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback, object?)> queue = new();
    private readonly object gate = new();
    private readonly Logger? logger;

    public MainThreadContext(Logger? logger = null) => this.logger = logger;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    public int Pending { get { lock (gate) return queue.Count; } }

    /// <summary>Runs what is queued, including what those continuations queue in turn (bounded per frame).</summary>
    internal void Drain()
    {
        for (int guard = 0; guard < 10000; guard++)
        {
            (SendOrPostCallback cb, object? st) item;
            lock (gate)
            {
                if (queue.Count == 0) return;
                item = queue.Dequeue();
            }
            try { item.cb(item.st); }
            catch (Exception e) { (logger ?? Log.Current).Exception(e); }
        }
    }

    internal void Clear() { lock (gate) queue.Clear(); }
}
