namespace Parade.Engine;

/// <summary>
/// Persisted key/value preferences (int, float, string, kept distinct: GetInt of a float key gives
/// the default). Kept in memory; the end of a frame that changed something hands the file's new
/// content to the writer thread, which replaces the file atomically; a null path keeps them in memory only.
/// </summary>
public sealed partial class Preferences
{
    private readonly Dictionary<string, Value> values = new();
    private readonly Logger logger;
    private bool dirty;

    /// <param name="readOnlyReason">When set, the file is read but never written (another process owns it); the text says why.</param>
    public Preferences(string? path, Logger logger, string? readOnlyReason = null) : this(path, logger, readOnlyReason, File.ReadAllBytes) { }

    /// <summary>Tests pass a reader that fails the way a file system can.</summary>
    internal Preferences(string? path, Logger logger, string? readOnlyReason, Func<string, byte[]> readFile)
    {
        Path = string.IsNullOrEmpty(path) ? null : System.IO.Path.GetFullPath(path);
        this.logger = logger;
        LoadFromFile(readFile);
        if (readOnlyReason != null && Path != null)
        {
            writable = false;
            notWritableReason = readOnlyReason;
        }
        if (Path != null && writable) PrepareWrites();
    }

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? Path { get; }
    /// <summary>Changes that have not reached the file yet (a write is due, under way, failed, or is not allowed).</summary>
    public bool IsDirty
    {
        get
        {
            TakeWriteOutcome();
            return dirty || WriteUnderWay;
        }
    }
    /// <summary>False when the file is never written this run (it could not be read, or another process owns it).</summary>
    public bool IsWritable => writable;
    /// <summary>
    /// Why changes did not reach the file: the last write error, or why the file is not written; null
    /// when all is saved or a write is still under way (<see cref="Flush"/> waits for it).
    /// </summary>
    public string? SaveProblem
    {
        get
        {
            TakeWriteOutcome();
            return !dirty ? null : !writable ? notWritableReason : lastWriteError;
        }
    }
    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.Kind == ValueKind.Text ? v.Text! : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored value (an int, float or string, boxed here) of a key; false when there is none.</summary>
    public bool TryGetValue(string key, out object value)
    {
        if (!values.TryGetValue(key, out var v)) { value = null!; return false; }
        value = v.Kind switch { ValueKind.Int => v.Int, ValueKind.Float => v.Float, _ => v.Text! };
        return true;
    }

    public void SetInt(string key, int value) => Set(key, new Value(value));
    public void SetFloat(string key, float value) => Set(key, new Value(value));
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""));

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Same(value)) return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>
    /// Hands the new content to the writer if anything changed (the loop calls it at the end of each
    /// frame, so the frame never waits for the disk), and takes back what the last write came to;
    /// after a failed write it waits a moment before trying again.
    /// </summary>
    public void FlushIfDirty()
    {
        TakeWriteOutcome();
        if (dirty && writable && Environment.TickCount64 >= retryAfter) HandOff();
    }

    /// <summary>
    /// Writes now when something changed and waits until the file holds it (or the write failed); a
    /// failure is logged, kept in <see cref="SaveProblem"/>, and the values stay in memory, still to be written.
    /// </summary>
    public void Flush()
    {
        TakeWriteOutcome();
        // A flush made by a write's own hook runs on the writer thread: waiting there would wait for itself.
        if (PreferenceWriter.IsWriterThread)
        {
            if (dirty && writable) WriteInPlace();
        }
        else
        {
            if (dirty && writable) HandOff();
            WaitForWriter();
        }
        TakeWriteOutcome();
    }

    private enum ValueKind : byte { Int, Float, Text }

    /// <summary>One stored value, kept unboxed so that setting a number makes no garbage.</summary>
    private readonly struct Value
    {
        public readonly ValueKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        public Value(int value) { Kind = ValueKind.Int; Int = value; }
        public Value(float value) { Kind = ValueKind.Float; Float = value; }
        public Value(string value) { Kind = ValueKind.Text; Text = value; }

        // float.Equals: NaN is the same as NaN (setting it again writes nothing), and 0 the same as -0.
        public bool Same(Value other) => Kind == other.Kind && Kind switch
        {
            ValueKind.Int => Int == other.Int,
            ValueKind.Float => Float.Equals(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }
}

/// <summary>Static view of the current world's preferences.</summary>
public static class Prefs
{
    private static Preferences P => World.Current.Preferences;
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Flush();
}
