namespace Parade.Engine;

/// <summary>
/// Persisted key/value preferences (int, float, string, kept distinct: GetInt of a float key gives
/// the default). Kept in memory and written atomically to one file at the end of a frame that
/// changed something; a null path keeps them in memory only.
/// </summary>
public sealed partial class Preferences
{
    private readonly Dictionary<string, object> values = new();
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
    }

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? Path { get; }
    /// <summary>Changes that have not reached the file yet (a write is due, failed, or is not allowed).</summary>
    public bool IsDirty => dirty;
    /// <summary>False when the file is never written this run (it could not be read, or another process owns it).</summary>
    public bool IsWritable => writable;
    /// <summary>Why changes did not reach the file: the last write error, or why the file is not written; null when all is saved.</summary>
    public string? SaveProblem => !dirty ? null : !writable ? notWritableReason : lastWriteError;
    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>The stored value (an int, float or string) of a key; false when there is none.</summary>
    public bool TryGetValue(string key, out object value) => values.TryGetValue(key, out value!);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>Writes if anything changed (the loop calls it at the end of each frame); after a failed write it waits a moment before trying again.</summary>
    public void FlushIfDirty()
    {
        if (dirty && Environment.TickCount64 >= retryAfter) Flush();
    }

    /// <summary>Writes now when something changed; a failure is logged and the values stay in memory, still to be written.</summary>
    public void Flush()
    {
        if (!dirty || !writable) return;
        dirty = false;
        if (!WriteToFile()) dirty = true;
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
