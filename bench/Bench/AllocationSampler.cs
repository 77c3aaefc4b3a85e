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
    private int ticks;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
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
        lock (gate) { byType.Clear(); ticks = 0; }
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
