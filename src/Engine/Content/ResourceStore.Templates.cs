namespace Parade.Engine;

/// <summary>What template parsing needs of the store: nested templates that fail with a message instead of logging, and cycle detection.</summary>
public sealed partial class ResourceStore
{
    private readonly List<string> templateChain = new();

    /// <summary>True when a file of one of the type's loaders is at the path.</summary>
    public bool Exists(string path, Type type)
    {
        var norm = ResourcePath.Normalize(path);
        if (norm == null || norm.Length == 0 || Root == null) return false;
        foreach (var loader in Candidates(type))
        {
            if (cache.ContainsKey((norm, loader.AssetType))) return true;
            foreach (var ext in loader.Extensions)
                if (File.Exists(System.IO.Path.Combine(Root, norm + ext))) return true;
        }
        return false;
    }

    /// <summary>Marks a template as being parsed until disposed, so a nested instance of it is a cycle.</summary>
    internal ChainScope EnterTemplate(string path)
    {
        templateChain.Add(path);
        return new ChainScope(templateChain);
    }

    internal readonly struct ChainScope : IDisposable
    {
        private readonly List<string> chain;
        public ChainScope(List<string> chain) => this.chain = chain;
        public void Dispose() => chain.RemoveAt(chain.Count - 1);
    }

    /// <summary>
    /// The model of a template used as a nested instance. Missing, malformed and cyclic templates
    /// throw (the outer load logs the one line), so the outer file is refused as a whole.
    /// </summary>
    internal TemplateModel LoadNestedTemplate(string path, Func<string, ContentException> fail, string includedFrom)
    {
        var norm = ResourcePath.Normalize(path);
        if (norm == null || norm.Length == 0 || Root == null) throw fail($"'{path}' is not a valid template path");
        if (cache.TryGetValue((norm, typeof(ObjectTemplate)), out var cached)) return ((ObjectTemplate)cached).Model;
        if (templateChain.Contains(norm))
            throw fail($"template cycle: {string.Join(" -> ", templateChain)} -> {norm}");
        var file = System.IO.Path.Combine(Root, norm + ".json");
        if (!File.Exists(file)) throw fail($"nested template '{norm}' not found");
        ObjectTemplate template;
        try { template = ObjectTemplate.Load(new ResourceLoadContext(this, norm, file, ".json", null)); }
        catch (ContentException e) when (!e.Message.Contains(" (included from ", StringComparison.Ordinal))
        {
            throw new ContentException($"{e.Message} (included from {includedFrom})", e);
        }
        catch (IOException e) { throw fail($"nested template '{norm}' cannot be read: {e.Message}"); }
        cache[(norm, typeof(ObjectTemplate))] = template;
        return template.Model;
    }
}
