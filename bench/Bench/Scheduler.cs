namespace Parade.Bench;

/// <summary>
/// The calling thread's account with the Linux scheduler (/proc/thread-self/schedstat): time on a core,
/// time runnable but waiting for one, and the number of times it was switched onto a core. Zeros where
/// the file is not there.
/// </summary>
internal static class Scheduler
{
    public static (double OnCoreMs, double QueuedMs, long Switches) Read()
    {
        try
        {
            var parts = File.ReadAllText("/proc/thread-self/schedstat").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return (long.Parse(parts[0]) / 1e6, long.Parse(parts[1]) / 1e6, long.Parse(parts[2]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (0, 0, 0);
        }
    }
}

/// <summary>What the process's other threads ran on a core between two readings (by thread name), for the trace.</summary>
internal sealed class OtherThreads
{
    private readonly Dictionary<int, double> onCore = new();

    private static IEnumerable<(int Id, double OnCoreMs)> Threads()
    {
        int self = Gettid();
        string[] tasks;
        try { tasks = Directory.GetDirectories("/proc/self/task"); } catch (IOException) { yield break; }
        foreach (var dir in tasks)
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id) || id == self) continue;
            string text;
            try { text = File.ReadAllText(Path.Combine(dir, "schedstat")); } catch (IOException) { continue; }
            var parts = text.Split(' ');
            if (parts.Length > 0 && long.TryParse(parts[0], out long ns)) yield return (id, ns / 1e6);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    public void Start()
    {
        onCore.Clear();
        foreach (var (id, ms) in Threads()) onCore[id] = ms;
    }

    /// <summary>"name 1.2 ms, ..." for each other thread that ran at least 0.05 ms since <see cref="Start"/>.</summary>
    public string Since()
    {
        var parts = new List<string>();
        foreach (var (id, ms) in Threads())
        {
            double ran = ms - onCore.GetValueOrDefault(id);
            if (ran < 0.05) continue;
            string name;
            try { name = File.ReadAllText($"/proc/self/task/{id}/comm").Trim(); } catch (IOException) { name = "?"; }
            parts.Add(FormattableString.Invariant($"{name} ({id}) {ran:F2} ms"));
        }
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }
}
