/*
 * Checks that problems reach a log record even when console logging is off, and that the file
 * behind such a record stays small and readable. The first test compares two in-memory sinks of
 * one logger; the others write real files in a temporary directory and read them back.
 */
using Parade.Engine.Tests.Content;

namespace Parade.Engine.Tests.Core;

public class LogRecordTests
{
    [Fact]
    public void A_switched_off_logger_still_records_warnings_errors_and_exceptions_but_not_info()
    {
        var console = new MemoryLogSink();
        var record = new MemoryLogSink();
        var logger = new Logger { Sink = console, Record = record, Enabled = false };
        logger.Info("loaded");
        logger.Warning("clip 'SE/missing' not found");
        logger.Error("content error in 'Stages/Stage9'");
        logger.Exception(new InvalidOperationException("boom"));
        Assert.Empty(console.Entries);
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Error, LogLevel.Exception }, record.Entries.Select(e => e.Level));

        logger.Enabled = true;
        logger.Info("on again");
        Assert.Single(console.Entries);
        Assert.Equal(3, record.Entries.Count);
    }

    [Fact]
    public void A_bounded_file_keeps_the_newest_whole_lines_within_its_size()
    {
        using var dir = new TempDir();
        var file = new BoundedTextFile(dir.File("logs/parade.log"), 1000, maxLineLength: 200);
        // The number fills characters 5 to 7, which the check of consecutive lines parses. The
        // changing padding gives lines of 9 to 48 characters, about 14,000 in all, so the
        // 1000-byte limit forces out old lines many times.
        for (int i = 0; i < 500; i++) Assert.True(file.Append($"line {i:000} " + new string('x', i % 40)));
        var bytes = new FileInfo(file.Path).Length;
        Assert.InRange(bytes, 1, 1000);
        var lines = File.ReadAllLines(file.Path);
        Assert.StartsWith("line 499", lines[^1]);
        Assert.All(lines, l => Assert.StartsWith("line ", l));
        // Consecutive: only the oldest lines went.
        for (int i = 1; i < lines.Length; i++)
            Assert.Equal(int.Parse(lines[i - 1][5..8]) + 1, int.Parse(lines[i][5..8]));

        // The text is cut at 200 characters and marked, so the last line has 206; the escape
        // sequence lies beyond the cut.
        file.Append(new string('y', 5000) + "\u001b[2J");
        var last = File.ReadAllLines(file.Path)[^1];
        Assert.Equal(200 + " [cut]".Length, last.Length);
        Assert.Equal(new[] { file.Path }, Directory.GetFiles(dir.File("logs")));
    }

    [Fact]
    public void The_file_sink_stamps_entries_keeps_their_lines_together_and_reports_a_failed_write_once()
    {
        using var dir = new TempDir();
        var sink = new BoundedFileLogSink(new BoundedTextFile(dir.File("parade.log"), 4096));
        // An info entry leaves no line, so the file holds only the two lines of the error.
        sink.Write(new LogEntry(LogLevel.Info, "not recorded"));
        sink.Write(new LogEntry(LogLevel.Error, "first\nsecond"));
        var lines = File.ReadAllLines(sink.Path);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z error: first$", lines[0]);
        Assert.Equal("  second", lines[1]);

        var failures = new List<Exception>();
        // A directory at the file's path makes each write fail. Both appends return false, but the
        // callback hears only of the first.
        Directory.CreateDirectory(dir.File("blocked"));
        var blocked = new BoundedTextFile(dir.File("blocked"), 4096) { WriteFailed = failures.Add };
        Assert.False(blocked.Append("a"));
        Assert.False(blocked.Append("b"));
        Assert.Single(failures);
    }
}
