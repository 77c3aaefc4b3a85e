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
    private long retryAfter;
    private string? lastWriteError;
    /// <summary>False after a file could not be read nor moved aside: it is never overwritten then.</summary>
    private bool writable = true;

    /// <summary>Tests hook in here to make a write fail after the temporary file is written.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>The temporary file a write goes through.</summary>
    public string? TempPath => Path == null ? null : Path + ".tmp";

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

    private void LoadFromFile()
    {
        if (Path == null || !File.Exists(Path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it cannot be read ({e.Message})");
            return;
        }
        try { Parse(bytes); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or OverflowException)
        {
            values.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not ("ints" or "floats" or "strings")) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                var v = entry.Value;
                values[entry.Name] = section.Name switch
                {
                    "ints" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i
                        : throw new InvalidDataException($"int '{entry.Name}' is not a 32-bit integer"),
                    "floats" => v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f
                        : throw new InvalidDataException($"float '{entry.Name}' is not a number text"),
                    _ => v.ValueKind == JsonValueKind.String ? v.GetString()!
                        : throw new InvalidDataException($"string '{entry.Name}' is not a string"),
                };
            }
        }
    }

    /// <summary>Moves a bad file to "&lt;name&gt;.corrupt-&lt;timestamp&gt;" (never deleting it); the store starts empty.</summary>
    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(Path!, aside);
            logger.Warning($"Preferences file '{Path}' is unusable: {problem}. It was kept as '{aside}' and preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It could not be moved: keep it untouched and only keep preferences in memory.
            writable = false;
            logger.Warning($"Preferences file '{Path}' is unusable: {problem}. It could not be moved aside ({e.Message}), so it is left as it is and preferences are kept in memory only.");
        }
    }

    private bool WriteToFile()
    {
        if (Path == null || !writable) return true;
        var temp = TempPath!;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
            lastWriteError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            try { File.Delete(temp); } catch (IOException) { /* best effort: the old file is what matters */ } catch (UnauthorizedAccessException) { }
            if (lastWriteError != e.Message) logger.Error($"Preferences could not be written to '{Path}': {e.Message}. The previous file is unchanged; the values stay in memory.");
            lastWriteError = e.Message;
            retryAfter = Environment.TickCount64 + 1000;
            return false;
        }
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var k in keys) if (values[k] is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys) if (values[k] is float f) w.WriteString(k, f.ToString("R", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys) if (values[k] is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
