namespace Parade.Engine;

/// <summary>
/// Assets loaded by folder path without extension ("Ladies/3", "SE/common_button"), matched by the
/// requested type, cached and shared. Several files may share a path with different extensions
/// ("Foo.json" and "Foo.png"); the requested type picks the loader and so the file.
/// A missing file gives null without a message (callers decide); a malformed file logs one error line.
/// </summary>
public sealed partial class ResourceStore
{
    private readonly Logger logger;
    private readonly List<LoaderEntry> loaders = new();
    private readonly Dictionary<(string Path, Type Type), object> cache = new();
    private readonly List<ResourceRequest> pending = new();
    /// <summary>Loads ahead that failed (already reported): the next load of each gives null without reading it again.</summary>
    private readonly HashSet<(string Path, Type Type)> failedAhead = new();

    public ResourceStore(string? root, Logger logger)
    {
        Root = string.IsNullOrEmpty(root) ? null : System.IO.Path.GetFullPath(root);
        this.logger = logger;
        RegisterBuiltInLoaders();
    }

    /// <summary>The folder resource paths are relative to; null means no resources at all.</summary>
    public string? Root { get; }
    public Logger Logger => logger;
    /// <summary>Asynchronous requests not yet completed.</summary>
    public int PendingRequestCount => pending.Count;

    private sealed record LoaderEntry(Type AssetType, string[] Extensions, Func<ResourceLoadContext, object?> Load);

    /// <summary>
    /// Adds an asset type: files with one of the extensions (".png", with the dot) load through
    /// <paramref name="load"/>. A later registration for the same type replaces the earlier one.
    /// </summary>
    public void RegisterLoader<T>(string[] extensions, Func<ResourceLoadContext, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        var exts = new string[extensions.Length];
        for (int i = 0; i < exts.Length; i++)
            exts[i] = extensions[i].StartsWith('.') ? extensions[i].ToLowerInvariant() : "." + extensions[i].ToLowerInvariant();
        loaders.RemoveAll(l => l.AssetType == typeof(T));
        loaders.Insert(0, new LoaderEntry(typeof(T), exts, ctx => load(ctx)));
        candidates.Clear();
        foreach (var key in cache.Keys.Where(k => k.Type == typeof(T)).ToList()) cache.Remove(key);
    }

    /// <summary>True when a loader is registered for the type (or for a type derived from it).</summary>
    public bool CanLoad(Type type)
    {
        foreach (var l in loaders)
            if (type.IsAssignableFrom(l.AssetType)) return true;
        return false;
    }

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset of the type at the path, or null when there is none (or the file is malformed, which logs an error).</summary>
    public object? Load(string path, Type type)
    {
        if (failedAhead.Count > 0 && failedAhead.Remove((path, type))) return null;
        return LoadCore(path, type, null);
    }

    /// <summary>
    /// Loads an asset before it is asked for, so a host can read and parse it on another thread while
    /// it does something else (nothing else may use the store meanwhile). A file that fails is reported
    /// now, and the next load of it gives null at once instead of reading and reporting it again.
    /// </summary>
    public object? LoadAhead(string path, Type type)
    {
        var asset = LoadCore(path, type, null);
        if (asset == null) failedAhead.Add((path, type));
        return asset;
    }

    /// <summary>
    /// Every asset of the type in the folder at the path and its subfolders, in natural path order
    /// ("2" before "10"); the single asset when the path names a file; an empty array when the folder
    /// holds none of the type; null when nothing is at the path.
    /// </summary>
    public T[]? LoadAll<T>(string path) where T : class
    {
        var norm = ResourcePath.Normalize(path);
        if (norm == null || Root == null) return null;
        var folder = norm.Length == 0 ? Root : System.IO.Path.Combine(Root, norm);
        if (Directory.Exists(folder))
        {
            var candidates = Candidates(typeof(T));
            var paths = new SortedSet<string>(NaturalPathComparer.Instance);
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // Extensions may have several dots (".controller.json"), so match the end of the name.
                string? ext = null;
                foreach (var l in candidates)
                    foreach (var e in l.Extensions)
                        if (file.EndsWith(e, StringComparison.OrdinalIgnoreCase) && (ext == null || e.Length > ext.Length)) ext = e;
                if (ext == null) continue;
                var rel = System.IO.Path.GetRelativePath(Root, file).Replace('\\', '/');
                paths.Add(rel[..^ext.Length]);
            }
            var result = new List<T>(paths.Count);
            foreach (var p in paths)
                if (LoadCore(p, typeof(T), null) is T asset) result.Add(asset);
            return result.ToArray();
        }
        return Load<T>(norm) is T single ? new[] { single } : null;
    }

    /// <summary>Starts a load that completes on a later frame without blocking this one (the file is read on a worker thread).</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        int frame = World.CurrentOrNull?.Clock.FrameCount ?? -1;
        var request = new ResourceRequest<T>(path, frame);
        var norm = ResourcePath.Normalize(path);
        if (norm != null && Root != null && !IsCached(norm, typeof(T)))
        {
            var files = new List<string>();
            foreach (var l in Candidates(typeof(T)))
                foreach (var ext in l.Extensions) files.Add(System.IO.Path.Combine(Root, norm + ext));
            request.Prefetch = Task.Run(() => ReadFirstExisting(files));
        }
        pending.Add(request);
        return request;
    }

    /// <summary>Completes the requests made before this frame whose files have been read (the loop calls it once per frame).</summary>
    public void StepRequests(int frame)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (r.RequestedFrame >= frame) continue;
            if (r.Prefetch != null && !r.Prefetch.IsCompleted) continue;
            pending.RemoveAt(i--);
            (string File, byte[] Bytes)? pre = null;
            if (r.Prefetch is { IsCompletedSuccessfully: true } t) pre = t.Result;
            r.Finish(LoadCore(r.Path, r.AssetType, pre));
        }
    }

    /// <summary>Drops every cached asset (the next load reads the files again).</summary>
    public void ClearCache() => cache.Clear();

    private static (string, byte[])? ReadFirstExisting(List<string> files)
    {
        foreach (var f in files)
        {
            try { if (File.Exists(f)) return (f, File.ReadAllBytes(f)); }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private bool IsCached(string norm, Type type)
    {
        foreach (var l in Candidates(type))
            if (cache.ContainsKey((norm, l.AssetType))) return true;
        return false;
    }

    // Per asked type, found once: loads in hooks (a template, a clip) happen many times a scene load.
    private readonly Dictionary<Type, LoaderEntry[]> candidates = new();

    private LoaderEntry[] Candidates(Type type)
    {
        if (candidates.TryGetValue(type, out var found)) return found;
        var list = new List<LoaderEntry>(2);
        foreach (var l in loaders) if (l.AssetType == type) list.Add(l);
        // Engine-internal asset types (scene files) load only when asked for by their own type.
        foreach (var l in loaders)
            if (l.AssetType != type && l.AssetType.IsPublic && type.IsAssignableFrom(l.AssetType)) list.Add(l);
        return candidates[type] = list.ToArray();
    }

    private object? LoadCore(string path, Type type, (string File, byte[] Bytes)? prefetched)
    {
        var norm = ResourcePath.Normalize(path);
        if (norm == null || norm.Length == 0 || Root == null) return null;
        foreach (var loader in Candidates(type))
        {
            if (cache.TryGetValue((norm, loader.AssetType), out var cached)) return cached;
            foreach (var ext in loader.Extensions)
            {
                var file = System.IO.Path.Combine(Root, norm + ext);
                if (!File.Exists(file)) continue;
                var bytes = prefetched is { } p && p.File == file ? p.Bytes : null;
                var asset = RunLoader(loader, new ResourceLoadContext(this, norm, file, ext, bytes));
                if (asset != null) cache[(norm, loader.AssetType)] = asset;
                // A malformed file ends the search: another file of the same path is not a fallback.
                return asset;
            }
        }
        return null;
    }

    private object? RunLoader(LoaderEntry loader, ResourceLoadContext ctx)
    {
        try { return loader.Load(ctx); }
        catch (ContentException e) { logger.Error(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            logger.Error($"Content error in '{ctx.FileName}': cannot be read as {loader.AssetType.Name}: {e.Message}");
        }
        catch (Exception e)
        {
            logger.Error($"Content error in '{ctx.FileName}': loading it as {loader.AssetType.Name} failed: {e.GetType().Name}: {e.Message}");
        }
        return null;
    }

    /// <summary>The engine's own asset types; other modules add theirs with <see cref="RegisterLoader{T}"/>.</summary>
    private void RegisterBuiltInLoaders()
    {
        // Registered in reverse priority: each registration goes first.
        RegisterLoader(new[] { ".txt", ".json", ".csv" }, TextAsset.Load);
        RegisterLoader(new[] { ".png" }, Texture.Load);
        RegisterLoader(new[] { ".png" }, ctx => Sprite.Load(ctx));
        RegisterLoader(new[] { ".wav", ".ogg" }, AudioClip.Load);
        RegisterLoader(new[] { ".json" }, SceneAsset.Load);
        RegisterLoader(new[] { ".json" }, ObjectTemplate.Load);
    }
}

/// <summary>Orders paths so that numbered files follow their numbers ("Ladies/2" before "Ladies/10").</summary>
internal sealed class NaturalPathComparer : IComparer<string>
{
    public static readonly NaturalPathComparer Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a == null || b == null) return string.CompareOrdinal(a, b);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var da = a.AsSpan(si, i - si).TrimStart('0');
                var db = b.AsSpan(sj, j - sj).TrimStart('0');
                if (da.Length != db.Length) return da.Length - db.Length;
                int c = da.SequenceCompareTo(db);
                if (c != 0) return c;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++; j++;
        }
        int rest = (a.Length - i) - (b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }
}
