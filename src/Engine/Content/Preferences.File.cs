using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Parade.Engine;

/// <summary>
/// The preferences file: {"ints": {...}, "floats": {...}, "strings": {...}}, floats as their
/// shortest round-trip text so they read back bit for bit. Written to a temporary file in the same
/// folder, flushed to disk and renamed over the old one, so a killed process leaves either the old
/// or the new file, never a torn one.
/// </summary>
public sealed partial class Preferences
{
    private static int instanceCounter;

    private long retryAfter;
    private string? lastWriteError;
    /// <summary>False when the file must not be overwritten: it could not be read, or another process owns it.</summary>
    private bool writable = true;
    private string? notWritableReason;
    private readonly int instanceId = Interlocked.Increment(ref instanceCounter);

    /// <summary>Tests hook in here to make a write fail after the temporary file is written.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// The temporary file a write goes through: named for this process and this store, so two
    /// writers of one file never write into each other's temporary file.
    /// </summary>
    public string? TempPath => tempPath ??= Path == null ? null : $"{Path}.{Environment.ProcessId}-{instanceId}.tmp";
    private string? tempPath;

    // What a write reuses, so a frame that changes a preference (a cleared stage's number) makes little
    // garbage: the sorted key list, the text buffer and its writer, the file's folder.
    private readonly List<string> sortedKeys = new(32);
    private readonly ArrayBufferWriter<byte> text = new(512);
    private Utf8JsonWriter? textWriter;
    private string? folder;
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    /// <summary>
    /// The default file in the user's data folder: $XDG_DATA_HOME (or ~/.local/share)/appName/prefs.json
    /// on Linux, %APPDATA%\appName\prefs.json on Windows, ~/Library/Application Support/appName on macOS.
    /// </summary>
    public static string DefaultPath(string appName)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || appName is "." or "..")
            throw new ArgumentException($"'{appName}' is not a valid application folder name.", nameof(appName));
        string baseDir;
        if (OperatingSystem.IsWindows()) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(baseDir, appName, "prefs.json");
    }

    private void LoadFromFile(Func<string, byte[]> readFile)
    {
        if (Path == null || !File.Exists(Path)) return;
        byte[] bytes;
        try { bytes = readFile(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is not known to be bad: it is left alone and never overwritten.
            writable = false;
            string why = e.Message.TrimEnd('.');
            notWritableReason = $"the preferences file '{Path}' could not be read ({why})";
            logger.Error($"Preferences file '{Path}' could not be read: {why}. It is left as it is; this run keeps preferences in memory only and saves nothing.");
            return;
        }
        List<string> skipped;
        try { skipped = Parse(bytes); }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            values.Clear();
            SetAside(Problem(e));
            return;
        }
        if (skipped.Count > 0) KeepCopyOfSkipped(skipped);
    }

    /// <summary>
    /// Reads every entry it can. An entry of the wrong type is skipped (it reads as the default) and
    /// its name returned; a file that is not a preferences object at all throws.
    /// </summary>
    private List<string> Parse(byte[] bytes)
    {
        var skipped = new List<string>();
        // Editors on some systems start a UTF-8 file with a byte-order mark.
        var span = bytes.AsMemory();
        if (span.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) span = span[3..];
        using var doc = JsonDocument.Parse(span);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not ("ints" or "floats" or "strings")) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (ReadEntry(section.Name, entry.Value) is not Value value)
                {
                    skipped.Add($"{section.Name}.{entry.Name}");
                    continue;
                }
                values[entry.Name] = value;
            }
        }
        return skipped;
    }

    /// <summary>The entry's value, or null when it is not of its section's type.</summary>
    private static Value? ReadEntry(string section, JsonElement v)
    {
        switch (section)
        {
            case "ints":
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? new Value(i) : null;
            case "floats":
                // Written as text so it reads back bit for bit; a hand-edited plain number is read too.
                if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return new Value(f);
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue) return new Value((float)d);
                return null;
            default:
                return v.ValueKind == JsonValueKind.String ? new Value(v.GetString()!) : null;
        }
    }

    /// <summary>
    /// Entries were skipped: the next write would drop them, so the file as it was is copied aside
    /// first, and one warning names them.
    /// </summary>
    private void KeepCopyOfSkipped(List<string> skipped)
    {
        string names = string.Join(", ", skipped.Select(n => $"'{Shorten(n)}'"));
        var copy = AsidePath();
        try
        {
            File.Copy(Path!, copy);
            logger.Warning($"Preferences file '{Path}': {(skipped.Count == 1 ? "entry" : "entries")} {names} {(skipped.Count == 1 ? "is" : "are")} not of {(skipped.Count == 1 ? "its" : "their")} section's type and read{(skipped.Count == 1 ? "s" : "")} as the default; every other entry was kept. The file as it was is kept as '{copy}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"Preferences file '{Path}': {names} not of the section's type, read as the default; every other entry was kept (no copy of the file could be made: {e.Message}).");
        }
    }

    private static string Shorten(string name) => name.Length <= 80 ? name : name[..80] + "...";

    private string AsidePath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{Path}.corrupt-{stamp}-{n}";
        return aside;
    }

    /// <summary>What is wrong, said once: the reader's own position suffix becomes "at line L, column C".</summary>
    private static string Problem(Exception e)
    {
        var text = e.Message;
        int cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) text = text[..cut];
        text = text.TrimEnd('.');
        return e is JsonException { LineNumber: long line } j
            ? $"invalid JSON at line {line + 1}, column {(j.BytePositionInLine ?? 0) + 1}: {text}"
            : text;
    }

    /// <summary>Moves a bad file to "&lt;name&gt;.corrupt-&lt;timestamp&gt;" (never deleting it); the store starts empty.</summary>
    private void SetAside(string problem)
    {
        var aside = AsidePath();
        try
        {
            File.Move(Path!, aside);
            logger.Warning($"Preferences file '{Path}' is unusable: {problem}. It was kept as '{aside}' and preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It could not be moved: keep it untouched and only keep preferences in memory.
            writable = false;
            notWritableReason = $"the unusable preferences file '{Path}' could not be moved aside ({e.Message})";
            logger.Warning($"Preferences file '{Path}' is unusable: {problem}. It could not be moved aside ({e.Message}), so it is left as it is and preferences are kept in memory only.");
        }
    }

    // The hand-off to the writer thread. Guarded by PreferenceWriter.Gate: the content waiting to be
    // written (newer hand-offs replace it, so writes that queue up collapse into the newest), whether
    // this store is queued or being written, and what its last write came to.
    private byte[] pending = [], writing = [];
    private int pendingLength;
    private bool hasPending, queued, outcomeWaiting;
    private string? outcomeError;

    /// <summary>
    /// Made with a store that writes a file, so that the first frame that saves makes nothing: the
    /// writer thread, the hand-off buffers, and the text writer (one serialization ahead of time).
    /// </summary>
    private void PrepareWrites()
    {
        pending = new byte[1024];
        writing = new byte[1024];
        Serialize();
        PreferenceWriter.Start();
    }

    /// <summary>A write is handed off or under way.</summary>
    private bool WriteUnderWay
    {
        get { lock (PreferenceWriter.Gate) return queued; }
    }

    /// <summary>The frame's part: serialize into the reused buffer and queue it; the disk is the writer's.</summary>
    private void HandOff()
    {
        dirty = false;
        // A store without a file has nothing to write: its changes are as saved as they get.
        if (Path == null) return;
        var bytes = Serialize();
        folder ??= System.IO.Path.GetDirectoryName(Path) ?? "";
        _ = TempPath;
        lock (PreferenceWriter.Gate)
        {
            // Only grows when the preferences do, which is not in a frame that plays.
            if (pending.Length < bytes.Length) pending = new byte[Math.Max(bytes.Length, pending.Length * 2)];
            bytes.CopyTo(pending);
            pendingLength = bytes.Length;
            hasPending = true;
            if (!queued)
            {
                queued = true;
                PreferenceWriter.Enqueue(this);
            }
        }
    }

    /// <summary>A flush asked for on the writer thread itself writes there and then, replacing anything still queued.</summary>
    private void WriteInPlace()
    {
        dirty = false;
        if (Path == null) return;
        var bytes = Serialize();
        folder ??= System.IO.Path.GetDirectoryName(Path) ?? "";
        lock (PreferenceWriter.Gate) hasPending = false;
        var error = WriteFile(bytes);
        lock (PreferenceWriter.Gate)
        {
            outcomeError = error;
            outcomeWaiting = true;
        }
    }

    /// <summary>Runs on the writer thread: swaps in the newest content and writes it; false when nothing is waiting.</summary>
    internal void WriteQueued()
    {
        int length;
        lock (PreferenceWriter.Gate)
        {
            if (!hasPending)
            {
                queued = false;
                Monitor.PulseAll(PreferenceWriter.Gate);
                return;
            }
            (pending, writing) = (writing, pending);
            length = pendingLength;
            hasPending = false;
        }
        var error = WriteFile(writing.AsSpan(0, length));
        lock (PreferenceWriter.Gate)
        {
            outcomeError = error;
            outcomeWaiting = true;
            // Handed off again while this one was written: the newest goes next.
            if (hasPending) PreferenceWriter.Enqueue(this);
            else queued = false;
            Monitor.PulseAll(PreferenceWriter.Gate);
        }
    }

    /// <summary>The atomic replace; the error's text, or null when the file now holds the content.</summary>
    private string? WriteFile(ReadOnlySpan<byte> bytes)
    {
        try
        {
            AtomicFile.Write(Path!, folder!, bytes, TempPath!, BeforeReplace);
            return null;
        }
        catch (Exception e)
        {
            // Whatever failed, the thread goes on and the failure goes back to the store, never lost.
            return e.Message;
        }
    }

    /// <summary>Until nothing of this store is queued or being written.</summary>
    private void WaitForWriter()
    {
        lock (PreferenceWriter.Gate)
            while (queued) Monitor.Wait(PreferenceWriter.Gate);
    }

    /// <summary>On the store's own thread: what the last finished write came to (a failure is logged once and retried later).</summary>
    private void TakeWriteOutcome()
    {
        if (!Volatile.Read(ref outcomeWaiting)) return;
        string? error;
        lock (PreferenceWriter.Gate)
        {
            error = outcomeError;
            outcomeWaiting = false;
        }
        if (error == null)
        {
            lastWriteError = null;
            return;
        }
        if (lastWriteError != error) logger.Error($"Preferences could not be written to '{Path}': {error}. The previous file is unchanged; the values stay in memory.");
        lastWriteError = error;
        retryAfter = Environment.TickCount64 + 1000;
        dirty = true;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        sortedKeys.Clear();
        foreach (var k in values.Keys) sortedKeys.Add(k);
        sortedKeys.Sort(Ordinal);
        text.ResetWrittenCount();
        var w = textWriter ??= new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(text);
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var k in sortedKeys) if (values[k] is { Kind: ValueKind.Int } i) w.WriteNumber(k, i.Int);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        Span<char> number = stackalloc char[32];
        foreach (var k in sortedKeys)
            if (values[k] is { Kind: ValueKind.Float } f && f.Float.TryFormat(number, out int written, "R", CultureInfo.InvariantCulture)) w.WriteString(k, number[..written]);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var k in sortedKeys) if (values[k] is { Kind: ValueKind.Text } s) w.WriteString(k, s.Text);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return text.WrittenSpan;
    }
}

/// <summary>
/// The one long-lived thread that writes preference files, so that a frame never waits for a disk
/// flush. Stores queue themselves here; each write takes the store's newest content.
/// </summary>
internal static class PreferenceWriter
{
    internal static readonly object Gate = new();
    // A store is queued at most once at a time, so this rarely grows past its first size.
    private static readonly Queue<Preferences> Queue = new(8);
    private static Thread? thread;

    public static bool IsWriterThread => Thread.CurrentThread == Volatile.Read(ref thread);

    /// <summary>Called under <see cref="Gate"/>.</summary>
    public static void Enqueue(Preferences store)
    {
        StartUnderGate();
        Queue.Enqueue(store);
        Monitor.PulseAll(Gate);
    }

    /// <summary>Started with the first store that writes a file, so the first frame that saves does not make the thread.</summary>
    public static void Start()
    {
        lock (Gate) StartUnderGate();
    }

    private static void StartUnderGate()
    {
        if (thread != null) return;
        // Background: a process that ends without a flush is not kept alive by it; every exit path flushes.
        var t = new Thread(Run) { IsBackground = true, Name = "Preferences writer" };
        t.Start();
        thread = t;
    }

    private static void Run()
    {
        while (true)
        {
            Preferences store;
            lock (Gate)
            {
                while (Queue.Count == 0) Monitor.Wait(Gate);
                store = Queue.Dequeue();
            }
            store.WriteQueued();
        }
    }
}
