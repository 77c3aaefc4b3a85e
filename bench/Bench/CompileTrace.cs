using System.Diagnostics.Tracing;

namespace Parade.Bench;

/// <summary>
/// What the runtime compiled (and which thread), which collections ran, when the runtime stood every
/// thread still, what its tiering worker did (the end of the start-up delay installs call counting for
/// every method run so far, in one batch) and which exceptions the main thread threw, frame by frame: the fresh-process reload areas print it to standard error after their
/// figures when PARADE_BENCH_TRACE=1 (e.g. `PARADE_BENCH_TRACE=1 dotnet Parade.Bench.dll reload-once`).
/// The runtime's events reach a listener late and on its own thread, so they are sorted into the
/// frames by their time stamps at the end.
/// </summary>
internal sealed class CompileTrace : EventListener
{
    public static readonly CompileTrace? Current = Environment.GetEnvironmentVariable("PARADE_BENCH_TRACE") == "1" ? new CompileTrace() : null;

    private static readonly string[] Tiers = { "unknown", "min-opt", "optimised", "tier 0", "tier 1", "on-stack", "ahead-of-time", "pre-jit" };
    private readonly int mainThread = CurrentThreadId();
    private readonly List<(DateTime Time, string Text)> events = new();
    private readonly List<(DateTime From, DateTime To, string Name)> frames = new();
    private readonly Dictionary<long, DateTime> compileStarts = new();
    private readonly Dictionary<long, (DateTime Time, uint Reason)> suspensions = new();
    private static readonly string[] SuspendReasons = { "other work (tiering's call counting, a rejit)", "a collection", "shutdown of a domain", "code pitching", "shutdown", "the debugger", "a collection's preparation", "the debugger's sweep" };

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int CurrentThreadId();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // JIT (0x10), loader (0x8), GC (0x1), exception (0x8000) and tiered compilation (0x1000000000) events of the runtime.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x10 | 0x8 | 0x1 | 0x8000 | 0x1000000000));
    }

    private static object Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload![i] ?? "" : "?";
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        var name = e.EventName ?? "";
        string thread = e.OSThreadId == mainThread ? "main" : "thread " + e.OSThreadId;
        string? text = null;
        lock (events)
        {
            if (name.StartsWith("MethodJittingStarted", StringComparison.Ordinal)) { compileStarts[e.OSThreadId] = e.TimeStamp; return; }
            if (name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
            {
                uint tier = (Convert.ToUInt32(Payload(e, "MethodFlags")) >> 7) & 7;
                double ms = compileStarts.TryGetValue(e.OSThreadId, out var started) ? (e.TimeStamp - started).TotalMilliseconds : 0;
                text = $"  [{thread}] compiled {Tiers[tier]} in {ms:F2} ms: {Payload(e, "MethodNamespace")}::{Payload(e, "MethodName")}";
            }
            else if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal)) { suspensions[e.OSThreadId] = (e.TimeStamp, Convert.ToUInt32(Payload(e, "Reason"))); return; }
            else if (name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) && suspensions.Remove(e.OSThreadId, out var suspended))
            {
                // Every managed thread stands still from the suspension to the restart.
                string why = suspended.Reason < SuspendReasons.Length ? SuspendReasons[suspended.Reason] : suspended.Reason.ToString();
                events.Add((suspended.Time, $"  [{thread}] runtime suspended for {why}, {(e.TimeStamp - suspended.Time).TotalMilliseconds:F2} ms"));
                return;
            }
            else if (name.StartsWith("TieredCompilation", StringComparison.Ordinal))
            {
                var fields = new List<string>();
                for (int i = 0; i < (e.PayloadNames?.Count ?? 0); i++)
                    if (e.PayloadNames![i] != "ClrInstanceID") fields.Add($"{e.PayloadNames[i]} {e.Payload![i]}");
                text = $"  [{thread}] {name} {string.Join(", ", fields)}";
            }
            else if (name.StartsWith("GCStart", StringComparison.Ordinal))
                text = $"  [{thread}] collection of generation {Payload(e, "Depth")}";
            else if (name.StartsWith("ExceptionThrown", StringComparison.Ordinal) && e.OSThreadId == mainThread)
                text = $"  [{thread}] exception {Payload(e, "ExceptionType")}";
            if (text != null) events.Add((e.TimeStamp, text));
        }
    }

    /// <summary>Names the span from <paramref name="from"/> to now (a frame) for the report.</summary>
    public void Frame(DateTime from, string name) => Frame(from, DateTime.UtcNow, name);

    /// <summary>Names the span from <paramref name="from"/> to <paramref name="to"/> (a frame) for the report.</summary>
    public void Frame(DateTime from, DateTime to, string name)
    {
        lock (events) frames.Add((from, to, name));
    }

    /// <summary>Prints each named frame with what happened in it, once the late events are in.</summary>
    public void Print()
    {
        Thread.Sleep(1500);
        lock (events)
        {
            foreach (var f in frames)
            {
                Console.Error.WriteLine(f.Name);
                foreach (var ev in events)
                    if (ev.Time >= f.From && ev.Time <= f.To) Console.Error.WriteLine(ev.Text);
            }
        }
    }
}
