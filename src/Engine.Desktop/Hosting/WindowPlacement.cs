using System.Buffers;
using System.Text.Json;

namespace Parade.Engine.Desktop;

/// <summary>
/// Where the window was and how big it was (window coordinates, the top-left corner of its client
/// area), kept in a small JSON file between runs: {"x": .., "y": .., "width": .., "height": ..}.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>Smallest client area the window allows; a stored size below it is raised to it.</summary>
    public const int MinWidth = 120;
    public const int MinHeight = 160;

    /// <summary>
    /// Reads a stored placement. A missing file is no placement; a file that cannot be read or does not
    /// hold four whole numbers with a positive size is reported through <paramref name="warn"/>, left on
    /// disk as it is, and read as no placement, so the window opens at its default size.
    /// </summary>
    public static WindowPlacement? Load(string path, Action<string> warn)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The window placement {path} cannot be read ({e.Message}); the window opens at its default size.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it does not hold a JSON object");
            var p = new WindowPlacement(Int(root, "x"), Int(root, "y"), Int(root, "width"), Int(root, "height"));
            if (p.Width <= 0 || p.Height <= 0) throw new InvalidDataException($"its size {p.Width} x {p.Height} is not positive");
            return p;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            warn($"The window placement {path} is ignored: {e.Message}; the window opens at its default size.");
            return null;
        }
    }

    private static int Int(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new InvalidDataException($"\"{name}\" is missing or not a whole number");
        return n;
    }

    /// <summary>Writes the placement through a temporary file renamed over the old one, so a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("x", X);
            json.WriteNumber("y", Y);
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteEndObject();
        }
        AtomicFile.Write(path, buffer.WrittenSpan);
    }

    /// <summary>
    /// The placement moved and shrunk so that it lies wholly on the monitor (x, y, width, height in
    /// window coordinates), and at least the smallest size the window allows.
    /// </summary>
    public WindowPlacement ClampTo(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int w = Math.Max(Math.Min(Width, monitorWidth), MinWidth);
        int h = Math.Max(Math.Min(Height, monitorHeight), MinHeight);
        int x = Math.Max(Math.Min(X, monitorX + monitorWidth - w), monitorX);
        int y = Math.Max(Math.Min(Y, monitorY + monitorHeight - h), monitorY);
        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>Whether the placement's centre lies on the monitor.</summary>
    public bool CentreIsOn(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int cx = X + Width / 2, cy = Y + Height / 2;
        return cx >= monitorX && cx < monitorX + monitorWidth && cy >= monitorY && cy < monitorY + monitorHeight;
    }
}
