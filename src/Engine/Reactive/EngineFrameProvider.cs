using R3;

namespace Parade.Engine;

/// <summary>
/// R3's frame provider driven by the world's loop. Work items run in the order they registered,
/// because game code relies on subscription order (a walk step before a slide step).
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> items = new();
    private readonly List<IFrameRunnerWorkItem> added = new();
    private readonly GameClock clock;
    private readonly Logger? logger;
    private bool ticking;

    public EngineFrameProvider(GameClock clock, Logger? logger = null)
    {
        this.clock = clock;
        this.logger = logger;
    }

    public override long GetFrameCount() => Math.Max(clock.FrameCount, 0);

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (ticking) added.Add(callback);
        else items.Add(callback);
    }

    public int Count => items.Count + added.Count;

    internal void Tick()
    {
        long frame = GetFrameCount();
        ticking = true;
        try
        {
            int write = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                bool keep;
                try { keep = item.MoveNext(frame); }
                catch (Exception e) { (logger ?? Log.Current).Exception(e); keep = false; }
                if (keep) items[write++] = item;
            }
            items.RemoveRange(write, items.Count - write);
        }
        finally
        {
            ticking = false;
            if (added.Count > 0) { items.AddRange(added); added.Clear(); }
        }
    }

    internal void Clear() { items.Clear(); added.Clear(); }
}
