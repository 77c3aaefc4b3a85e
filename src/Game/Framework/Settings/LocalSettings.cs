using System.Text.Json;
using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// The optional settings file outside the repository (&lt;data folder&gt;/settings.json): deployment
/// keys and the desktop ad simulator's settings. Its values are never echoed in messages.
/// </summary>
public sealed class LocalSettings
{
    public const string FileName = "settings.json";

    private static readonly string[] KnownKeys = { "maxSdkKey", "maxInterstitialId", "tenjinApiKey", "adSimulator" };

    private readonly Dictionary<string, JsonElement> values;

    private LocalSettings(string? source, Dictionary<string, JsonElement> values)
    {
        Source = source;
        this.values = values;
    }

    public static LocalSettings Empty { get; } = new(null, new Dictionary<string, JsonElement>());

    /// <summary>The file that was read, or null when there was none.</summary>
    public string? Source { get; }

    /// <summary>The settings file of the run's data folder, read on first use.</summary>
    public static LocalSettings Current => RunContext.Current.LocalSettings;

    /// <summary>Reads a settings file; a missing file is empty, a malformed one is reported and ignored (never rewritten).</summary>
    public static LocalSettings Load(string path, Action<string> warn)
    {
        byte[] bytes;
        try
        {
            if (!System.IO.File.Exists(path)) return Empty;
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Settings file {path} cannot be read ({e.GetType().Name}); its settings are ignored.");
            return Empty;
        }
        return Parse(bytes, path, warn);
    }

    /// <summary>Reads settings from JSON; <paramref name="source"/> names it in messages.</summary>
    public static LocalSettings Parse(ReadOnlyMemory<byte> json, string source, Action<string> warn)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"Settings file {source} does not hold a JSON object; its settings are ignored.");
                return Empty;
            }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(KnownKeys, p.Name) < 0) warn($"Settings file {source}: unknown setting {Quoted.Of(p.Name)} is ignored.");
                else values[p.Name] = p.Value.Clone();
            }
            return new LocalSettings(source, values);
        }
        catch (JsonException e)
        {
            // The parser's message can quote the offending text, which may be a key: report the place only.
            warn($"Settings file {source} is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}); its settings are ignored.");
            return Empty;
        }
    }

    public static LocalSettings Parse(string json, string source, Action<string> warn) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(json), source, warn);

    public bool TryGet(string key, out JsonElement value) => values.TryGetValue(key, out value);
}
