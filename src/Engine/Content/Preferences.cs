namespace Parade.Engine;

/// <summary>
/// Persisted key/value preferences (int, float, string). Kept in memory and written to one file
/// at the end of a frame that changed something.
/// </summary>
public sealed partial class Preferences
{
    private readonly Dictionary<string, object> values = new();
    private readonly Logger logger;
    private bool dirty;

    public Preferences(string? path, Logger logger)
    {
        Path = path;
        this.logger = logger;
        LoadFromFile();
    }

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? Path { get; }
    public bool IsDirty => dirty;
    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    private void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    public void FlushIfDirty() { if (dirty) Flush(); }

    public void Flush()
    {
        dirty = false;
        WriteToFile();
    }

    partial void LoadFromFileCore();
    partial void WriteToFileCore();
    private void LoadFromFile() => LoadFromFileCore();
    private void WriteToFile() => WriteToFileCore();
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
