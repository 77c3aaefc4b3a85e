namespace Parade.Engine;

/// <summary>What a reload of changed content files did: the assets replaced, or the errors that kept the old ones.</summary>
public sealed record ContentReload(int Replaced, IReadOnlyList<string> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>Live reload: changed files are loaded into a trial store first, so a broken edit never replaces good content.</summary>
public sealed partial class ResourceStore
{
    /// <summary>
    /// Loads again every cached asset that a changed file may feed: assets of the changed files and
    /// every JSON asset (templates and scenes inline their nested templates). Changed files not yet
    /// cached are checked too. When any of them fails, nothing is replaced and the errors (one line
    /// each, naming the file, object path and field) are returned; otherwise the new assets replace the
    /// old ones at once, and later loads return them.
    /// </summary>
    public ContentReload Reload(IReadOnlyCollection<string> changedFiles)
    {
        // A file that failed when loaded ahead may be mended now: its next load reads it again.
        failedAhead.Clear();
        if (Root == null) return new ContentReload(0, Array.Empty<string>());
        var sink = new MemoryLogSink();
        var trial = new ResourceStore(Root, new Logger { Sink = sink });
        trial.loaders.Clear();
        trial.loaders.AddRange(loaders);

        var changed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in changedFiles) changed.Add(System.IO.Path.GetFullPath(f));

        var keys = new List<(string Path, Type Type)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in cache.Keys)
        {
            var file = FileOf(key.Path, key.Type);
            if (file == null) continue;
            seen.Add(file);
            if (changed.Contains(file) || file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) keys.Add(key);
            // Unchanged sounds and pictures are shared, so the reloaded templates point at the ones in use.
            else trial.cache[key] = cache[key];
        }

        var errors = new List<string>();
        var fresh = new List<((string, Type) Key, object Asset)>();
        foreach (var key in keys)
        {
            sink.Clear();
            var asset = trial.LoadCore(key.Path, key.Type, null);
            if (asset != null) fresh.Add((key, asset));
            else if (File.Exists(FileOf(key.Path, key.Type) ?? "")) errors.Add(FirstError(sink, key.Path));
        }
        // A changed file nothing has loaded yet: it is good when one of its loaders takes it.
        foreach (var file in changed)
        {
            if (seen.Contains(file) || !File.Exists(file) || !IsUnder(file)) continue;
            var error = CheckUncached(trial, sink, file);
            if (error != null) errors.Add(error);
        }
        if (errors.Count > 0) return new ContentReload(0, Dedupe(errors));
        foreach (var (key, asset) in fresh) cache[key] = asset;
        return new ContentReload(fresh.Count, Array.Empty<string>());
    }

    private bool IsUnder(string file) => Root != null && file.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The file a cached asset was read from (the first of its loader's extensions that exists).</summary>
    private string? FileOf(string path, Type type)
    {
        foreach (var l in loaders)
        {
            if (l.AssetType != type) continue;
            foreach (var ext in l.Extensions)
            {
                var file = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root!, path + ext));
                if (File.Exists(file)) return file;
            }
        }
        return null;
    }

    private static string? CheckUncached(ResourceStore trial, MemoryLogSink sink, string file)
    {
        var rel = System.IO.Path.GetRelativePath(trial.Root!, file).Replace('\\', '/');
        string? firstError = null;
        // The most specific loaders first (".controller.json" before ".json"); plain text takes anything, so it proves nothing.
        var matches = new List<(LoaderEntry Loader, string Ext)>();
        foreach (var l in trial.loaders)
        {
            if (l.AssetType == typeof(TextAsset)) continue;
            foreach (var ext in l.Extensions)
                if (rel.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) matches.Add((l, ext));
        }
        matches.Sort(static (a, b) => b.Ext.Length.CompareTo(a.Ext.Length));
        if (matches.Count == 0) return null;
        int longest = matches[0].Ext.Length;
        foreach (var (loader, ext) in matches)
        {
            if (ext.Length != longest) break;
            sink.Clear();
            if (trial.LoadCore(rel[..^ext.Length], loader.AssetType, null) != null) return null;
            firstError ??= FirstError(sink, rel);
        }
        return firstError;
    }

    private static string FirstError(MemoryLogSink sink, string path)
    {
        foreach (var e in sink.Entries)
            if (e.Level == LogLevel.Error) return e.Message;
        return $"Content error in '{path}': it could not be loaded";
    }

    /// <summary>One line per broken file: a template's error seen again through the files that include it is left out.</summary>
    private static List<string> Dedupe(List<string> errors)
    {
        var list = new List<string>();
        var bare = new List<string>();
        foreach (var e in errors)
        {
            int at = e.IndexOf(" (included from ", StringComparison.Ordinal);
            var key = at < 0 ? e : e[..at];
            int known = bare.IndexOf(key);
            if (known < 0) { bare.Add(key); list.Add(key); }
        }
        return list;
    }
}
