using System.Diagnostics.Tracing;

namespace Parade.Bench;

/// <summary>
/// What a stretch of code allocates, by type, from the runtime's allocation ticks: the collector
/// reports one about every 100 KB a thread allocates, naming the type of the object that crossed the
/// mark, so the sums are estimates that grow exact with the amount allocated. Listening costs time,
/// so nothing measured for speed runs while a sampler is open.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly object gate = new();
    private readonly Dictionary<string, (long Bytes, long Size)> byType = new(StringComparer.Ordinal);
    private volatile bool recording;
    private readonly List<string> collections = new();

    /// <summary>The collections that started while counting, each with its generation and why it ran.</summary>
    public List<string> Collections { get { lock (gate) return new List<string>(collections); } }

    private static string ReasonName(int reason) => reason switch
    {
        0 => "small objects' budget",
        1 => "induced",
        2 => "low memory",
        3 => "empty",
        4 => "large objects' budget",
        5 => "out of space, small objects",
        6 => "out of space, large objects",
        7 => "induced, not forced",
        8 => "stress",
        9 => "induced, low memory",
        _ => "reason " + reason,
    };
    private int ticks;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName is not { } name || e.PayloadNames == null) return;
        if (name.StartsWith("GCStart", StringComparison.Ordinal))
        {
            string depth = "?", reason = "?";
            for (int i = 0; i < e.PayloadNames.Count; i++)
            {
                if (e.PayloadNames[i] == "Depth") depth = Convert.ToString(e.Payload![i], System.Globalization.CultureInfo.InvariantCulture)!;
                if (e.PayloadNames[i] == "Reason") reason = ReasonName(Convert.ToInt32(e.Payload![i], System.Globalization.CultureInfo.InvariantCulture));
            }
            lock (gate) collections.Add($"gen{depth} ({reason})");
            return;
        }
        if (!name.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        long amount = 0, size = 0;
        string type = "?";
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "AllocationAmount64": amount = Convert.ToInt64(e.Payload![i]); break;
                case "ObjectSize": size = Convert.ToInt64(e.Payload![i]); break;
                case "TypeName": type = e.Payload![i] as string ?? "?"; break;
            }
        }
        lock (gate)
        {
            ticks++;
            byType.TryGetValue(type, out var sum);
            byType[type] = (sum.Bytes + amount, size > 0 ? size : sum.Size);
        }
    }

    /// <summary>Starts counting from nothing.</summary>
    public void Start()
    {
        // Events of what ran before (the collections that cleared the heap) arrive late: let them in first.
        Thread.Sleep(1500);
        lock (gate) { byType.Clear(); ticks = 0; collections.Clear(); }
        recording = true;
    }

    /// <summary>Stops counting once the ticks raised so far have arrived (they are delivered on another thread).</summary>
    public void Stop()
    {
        // The runtime hands its events over in batches; a short wait lets the last ones of the stretch in.
        Thread.Sleep(1500);
        recording = false;
    }

    public int Ticks { get { lock (gate) return ticks; } }

    /// <summary>The types that took most of the sampled bytes: name, estimated bytes, estimated count (bytes over the sampled object's size).</summary>
    public List<(string Type, long Bytes, long Objects)> Top(int count)
    {
        lock (gate)
            return byType.OrderByDescending(p => p.Value.Bytes).Take(count)
                .Select(p => (p.Key, p.Value.Bytes, p.Value.Size > 0 ? p.Value.Bytes / p.Value.Size : 0)).ToList();
    }
}
