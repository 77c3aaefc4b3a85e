namespace Parade.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Where log lines go. The console sink is the default; tests read a memory sink.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? output, errors;

    public ConsoleLogSink() { }

    /// <summary>Info lines to <paramref name="output"/>, the rest to <paramref name="errors"/> (a program's own streams).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors)
    {
        this.output = output;
        this.errors = errors;
    }

    public void Write(in LogEntry entry)
    {
        var w = entry.Level == LogLevel.Info ? output ?? Console.Out : errors ?? Console.Error;
        w.WriteLine(entry.Level switch
        {
            LogLevel.Info => entry.Message,
            LogLevel.Warning => "warning: " + entry.Message,
            LogLevel.Error => "error: " + entry.Message,
            _ => "exception: " + entry.Message,
        });
    }
}

public sealed class MemoryLogSink : ILogSink
{
    public List<LogEntry> Entries { get; } = new();
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() => Entries.Clear();
}

/// <summary>
/// The engine's logger. When <see cref="Enabled"/> is false nothing reaches <see cref="Sink"/>;
/// warnings, errors and exceptions still reach <see cref="Record"/>, so a switched-off console
/// does not lose what a bug report needs.
/// </summary>
public sealed class Logger
{
    public bool Enabled { get; set; } = true;
    public ILogSink Sink { get; set; } = new ConsoleLogSink();
    /// <summary>Receives every warning, error and exception, on or off; null for none.</summary>
    public ILogSink? Record { get; set; }

    // A worker preparing content may log while the main thread does.
    private readonly object gate = new();

    public void Info(string message)
    {
        if (!Enabled) return;
        lock (gate) Sink.Write(new LogEntry(LogLevel.Info, message));
    }
    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));
    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));
    public void Exception(Exception e) => Write(new LogEntry(LogLevel.Exception, e.ToString()));

    private void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (Enabled) Sink.Write(entry);
            Record?.Write(entry);
        }
    }
}

/// <summary>
/// The logger of this thread's current world (a fallback logger when there is none), for engine code
/// with no world at hand. Game code logs through its world's <see cref="World.Logger"/> only.
/// </summary>
internal static class Log
{
    private static readonly Logger Fallback = new();
    public static Logger Current => World.CurrentOrNull?.Logger ?? Fallback;
    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
    public static void Exception(Exception e) => Current.Exception(e);
}
