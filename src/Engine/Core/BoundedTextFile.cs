using System.Text;

namespace Parade.Engine;

/// <summary>
/// A text file that lines are appended to and that never grows past a size: when an append takes
/// it over <see cref="MaxBytes"/>, the oldest lines are dropped so that about half remains. Lines
/// longer than <see cref="MaxLineLength"/> characters are cut. Failures to write are reported once
/// through <see cref="WriteFailed"/> and the line is dropped.
/// </summary>
public sealed class BoundedTextFile
{
    public BoundedTextFile(string path, long maxBytes, int maxLineLength = 4000)
    {
        if (maxBytes < 256) throw new ArgumentOutOfRangeException(nameof(maxBytes), "A bounded file holds at least 256 bytes.");
        Path = path;
        MaxBytes = maxBytes;
        MaxLineLength = Math.Max(16, maxLineLength);
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int MaxLineLength { get; }
    /// <summary>Called with the error of the first append that fails.</summary>
    public Action<Exception>? WriteFailed { get; set; }
    private bool failureReported;

    /// <summary>Appends one entry (its later lines indented); true when it reached the file.</summary>
    public bool Append(string line)
    {
        if (line.Length > MaxLineLength) line = line[..MaxLineLength] + " [cut]";
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) line = line.Replace("\r\n", "\n").Replace('\r', '\n').TrimEnd('\n').Replace("\n", "\n  ");
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            using (var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                fs.Write(bytes);
                if (fs.Length <= MaxBytes) return true;
            }
            Trim();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureReported)
            {
                failureReported = true;
                WriteFailed?.Invoke(e);
            }
            return false;
        }
    }

    /// <summary>Keeps the newest whole lines that fit in half the size, written atomically.</summary>
    private void Trim()
    {
        var bytes = File.ReadAllBytes(Path);
        long keepFrom = bytes.Length - MaxBytes / 2;
        int start = (int)Math.Max(0, keepFrom);
        // Start at a line boundary, so no torn line (or torn UTF-8 character) is left at the top.
        while (start < bytes.Length && start > 0 && bytes[start - 1] != (byte)'\n') start++;
        AtomicFile.Write(Path, bytes.AsSpan(start));
    }
}

/// <summary>A log sink that appends warnings, errors and exceptions, with their UTC time, to a bounded file.</summary>
public sealed class BoundedFileLogSink : ILogSink
{
    private readonly BoundedTextFile file;

    public BoundedFileLogSink(BoundedTextFile file) => this.file = file;

    public string Path => file.Path;

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Info) return;
        string level = entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "exception" };
        file.Append($"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {level}: {entry.Message}");
    }
}
