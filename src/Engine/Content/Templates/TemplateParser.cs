using System.Text.Json;

namespace Parade.Engine;

/// <summary>
/// Reads a template or scene file into a <see cref="TemplateModel"/>. Any problem ends the parse
/// with one <see cref="ContentException"/> naming the file, the object path and the field.
/// </summary>
internal sealed partial class TemplateParser
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private readonly ResourceStore store;
    private readonly string file;
    private readonly bool isScene;
    private readonly List<NodeSpec> nodes = new();
    private readonly List<(RefValue Ref, string Path, Site Site)> refs = new();
    // Per-parse caches: a file names the same few component types and enum values thousands of times.
    // Names kept as UTF-8 as well, so matching a key or a type name against them converts no text.
    private readonly List<(byte[] Name, Type Type)> componentTypes = new();
    private readonly Dictionary<Type, Func<Component>> constructors = new();
    private readonly Dictionary<(Type, string), object> enumNames = new();
    private readonly List<Assignment> scratchAssignments = new();
    private readonly List<(Type Type, byte[] Utf8, string Key, MemberSetter Member)> memberKeys = new();
    private readonly Dictionary<ConstantKey, ConstantValue> constants = new();
    private readonly Dictionary<(RefKind, Type, string), RefValue> knownRefs = new();
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> nameLookup;
    // Component entries by their text: an entry written the same way again shares the parsed component.
    private readonly Dictionary<TextSpan, ComponentSpec> componentsByText;
    private readonly List<PlacedComponent> scratchComponents = new();
    private readonly Runs<PlacedComponent> componentRuns = new();
    private readonly Runs<Assignment> assignmentRuns = new();
    private ReadOnlyMemory<byte> text;
    private int warnings;

    private TemplateParser(ResourceStore store, string file, bool isScene)
    {
        this.store = store;
        this.file = file;
        this.isScene = isScene;
        componentsByText = new Dictionary<TextSpan, ComponentSpec>(new TextSpanComparer(this));
        nameLookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Where in the file a problem is: the object path, the component and the field.</summary>
    internal readonly record struct Site(string? ObjectPath, string? Component = null, string? Field = null)
    {
        /// <summary>The node whose path names the object (-1: <see cref="ObjectPath"/> as given); made into text only for a message.</summary>
        public int Node { get; init; } = -1;
        public Site WithField(string field) => this with { Field = field };
    }

    private static Site At(int node, string? component = null, string? field = null) => new(null, component, field) { Node = node };

    /// <summary>The path of a node's children in this file, "" for a root's.</summary>
    private string PrefixOf(int parent) => parent < 0 ? "" : NodeSpec.PathOf(nodes, parent) + "/";

    public static TemplateModel ParseTemplate(ResourceLoadContext ctx)
    {
        using var chain = ctx.Store.EnterTemplate(ctx.ResourcePath);
        var parser = new TemplateParser(ctx.Store, ctx.FileName, isScene: false);
        using var json = parser.ReadJson(ctx);
        var doc = json.Document;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw parser.Fail(new Site(null), $"a template must be a JSON object, got {KindName(doc.RootElement)}");
        parser.ParseObject(doc.RootElement, -1);
        parser.ResolveRefs();
        return new TemplateModel(ctx.FileName, parser.nodes.ToArray(), new[] { 0 });
    }

    public static TemplateModel ParseScene(ResourceLoadContext ctx)
    {
        var parser = new TemplateParser(ctx.Store, ctx.FileName, isScene: true);
        using var json = parser.ReadJson(ctx);
        var root = json.Document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects))
            throw parser.Fail(new Site(null), "a scene must be a JSON object with an \"objects\" array");
        if (objects.ValueKind != JsonValueKind.Array)
            throw parser.Fail(new Site(null, null, "objects"), $"expected an array, got {KindName(objects)}");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects" && !IsComment(p.Name)) throw parser.Fail(new Site(null, null, p.Name), $"unknown key '{p.Name}'");
        var roots = new List<int>();
        foreach (var obj in objects.EnumerateArray()) roots.Add(parser.ParseObject(obj, -1));
        parser.ResolveRefs();
        return new TemplateModel(ctx.FileName, parser.nodes.ToArray(), roots.ToArray());
    }

    /// <summary>The parsed file and the pooled buffer it reads from; both are given back together.</summary>
    private readonly struct PooledJson(JsonDocument document, byte[]? rented) : IDisposable
    {
        public JsonDocument Document => document;

        public void Dispose()
        {
            document.Dispose();
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private PooledJson ReadJson(ResourceLoadContext ctx)
    {
        var bytes = ctx.ReadPooled(out var rented);
        text = bytes;
        try { return new PooledJson(JsonDocument.Parse(bytes, JsonOptions), rented); }
        catch (JsonException e)
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            var where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            var text = e.Message;
            int cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) text = text[..cut];
            throw Fail(new Site(null), $"invalid JSON{where}: {text}");
        }
    }

    internal ContentException Fail(Site site, string problem) => new(Message(site, problem));

    /// <summary>A problem's line, with the object named by its path.</summary>
    private string Message(Site site, string problem) =>
        Describe(file, site.Node >= 0 ? site with { ObjectPath = NodeSpec.PathOf(nodes, site.Node) } : site, problem);

    internal static string Describe(string file, Site site, string problem)
    {
        var sb = new System.Text.StringBuilder("Content error in '").Append(file).Append('\'');
        if (site.ObjectPath != null) sb.Append(", object '").Append(site.ObjectPath).Append('\'');
        if (site.Component != null) sb.Append(", component ").Append(site.Component);
        if (site.Field != null) sb.Append(", field '").Append(site.Field).Append('\'');
        return sb.Append(": ").Append(problem).ToString();
    }

    private static bool IsComment(string key) => key.StartsWith('_') || key.StartsWith("//", StringComparison.Ordinal);

    // ---------------- objects ----------------

    /// <summary>Reads an object (or a nested template instance) and its subtree; returns its node index.</summary>
    private int ParseObject(JsonElement e, int parent)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(parent < 0 ? new Site(null) : At(parent), $"an object must be a JSON object, got {KindName(e)}");

        string? nameOverride = null;
        if (e.TryGetProperty("name"u8, out var nameEl))
        {
            if (nameEl.ValueKind != JsonValueKind.String)
                throw Fail(new Site(PrefixOf(parent) + "?", null, "name"), $"expected a string, got {KindName(nameEl)}");
            nameOverride = StringOf(nameEl);
        }

        int index;
        bool isInstance = e.TryGetProperty("template"u8, out var templateEl);
        if (isInstance) index = IncludeTemplate(templateEl, parent, nameOverride);
        else
        {
            index = nodes.Count;
            nodes.Add(new NodeSpec { Parent = parent, Name = nameOverride ?? "SceneObject" });
        }
        // Written in place: no node is added until the children are read, after the last use.
        ref var node = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nodes)[index];
        if (isInstance && nameOverride != null) node.Name = nameOverride;
        // Messages name an object by its path in this file (copied nested objects too), made from the names when needed.
        var site = At(index);

        JsonElement? children = null;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            // Keys compared as UTF-8, so the common ones allocate no name string.
            if (p.NameEquals("name"u8) || p.NameEquals("template"u8)) continue;
            if (p.NameEquals("position"u8))
                node.Position = (System.Numerics.Vector3)Constant(v, typeof(System.Numerics.Vector3), site.WithField("position"))!;
            else if (p.NameEquals("components"u8))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(site.WithField("components"), $"expected an array, got {KindName(v)}");
                if (isInstance) ParseOverrides(ref node, index, v);
                else
                {
                    var placed = scratchComponents;
                    placed.Clear();
                    // A second "components" key adds to the first.
                    if (node.Components.Count > 0) placed.AddRange(node.Components);
                    foreach (var c in v.EnumerateArray()) placed.Add(ParseComponent(c, index));
                    node.Components = componentRuns.Copy(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(placed));
                }
            }
            else if (p.NameEquals("children"u8))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(site.WithField("children"), $"expected an array, got {KindName(v)}");
                children = v;
            }
            else if (p.NameEquals("rotation"u8))
                node.Rotation = (System.Numerics.Quaternion)Constant(v, typeof(System.Numerics.Quaternion), site.WithField("rotation"))!;
            else if (p.NameEquals("scale"u8))
                node.Scale = (System.Numerics.Vector3)Constant(v, typeof(System.Numerics.Vector3), site.WithField("scale"))!;
            else if (p.NameEquals("tag"u8))
                node.Tag = (string?)Constant(v, typeof(string), site.WithField("tag")) ?? "Untagged";
            else if (p.NameEquals("layer"u8))
                node.Layer = (int)Constant(v, typeof(int), site.WithField("layer"))!;
            else if (p.NameEquals("active"u8))
                node.Active = (bool)Constant(v, typeof(bool), site.WithField("active"))!;
            else if (!IsComment(p.Name)) throw Fail(site.WithField(p.Name), $"unknown key '{p.Name}'");
        }
        if (children is { } list)
        {
            foreach (var child in list.EnumerateArray()) ParseObject(child, index);
        }
        return index;
    }

    /// <summary>Copies a nested template's nodes in (their references shift with them); returns the instance root's index.</summary>
    private int IncludeTemplate(JsonElement templateEl, int parent, string? nameOverride)
    {
        var shownName = nameOverride ?? (templateEl.ValueKind == JsonValueKind.String ? ResourcePath.NameOf(templateEl.GetString()!) : "?");
        var site = new Site(PrefixOf(parent) + shownName, null, "template");
        if (templateEl.ValueKind != JsonValueKind.String)
            throw Fail(site, $"expected a template path string, got {KindName(templateEl)}");
        var path = templateEl.GetString()!;
        var nested = store.LoadNestedTemplate(path, problem => Fail(site, problem), $"'{file}', object '{site.ObjectPath}'");
        int offset = nodes.Count;
        for (int i = 0; i < nested.Nodes.Length; i++)
            nodes.Add(nested.Nodes[i].CloneShifted(offset, parent, i == 0));
        return offset;
    }

    private PlacedComponent ParseComponent(JsonElement c, int node)
    {
        // An entry written exactly as one before shares its parsed component: nothing in it depends on where it
        // stands (a reference path names the same object anywhere in the file), and an entry that
        // failed ended the parse, so a shared one is always a good one.
        var key = TextOf(c);
        if (key is { } k && componentsByText.TryGetValue(k, out var known)) return new PlacedComponent(known, 0);
        int warned = warnings;
        var type = ComponentTypeOf(c, node);
        var site = At(node, type.Name);
        var parsed = new ComponentSpec(type, ConstructorOf(type, site), ParseMembers(c, type, site, "", skipType: true));
        // One that warned (a missing asset) is read again where it recurs, so each place warns as before.
        if (key is { } k2 && warnings == warned) componentsByText[k2] = parsed;
        return new PlacedComponent(parsed, 0);
    }

    private string Intern(string s)
    {
        if (names.TryGetValue(s, out var known)) return known;
        names[s] = s;
        return s;
    }

    /// <summary>Where an element's text lies in the file, with its hash; null when it is not in the file's buffer.</summary>
    private TextSpan? TextOf(JsonElement e)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e);
        var all = text.Span;
        long start = System.Runtime.CompilerServices.Unsafe.ByteOffset(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(all),
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(raw));
        if (start < 0 || start + raw.Length > all.Length) return null;
        var hash = new HashCode();
        hash.AddBytes(raw);
        return new TextSpan((int)start, raw.Length, hash.ToHashCode());
    }

    private readonly record struct TextSpan(int Start, int Length, int Hash);

    private sealed class TextSpanComparer(TemplateParser parser) : IEqualityComparer<TextSpan>
    {
        public bool Equals(TextSpan a, TextSpan b) =>
            a.Hash == b.Hash && a.Length == b.Length &&
            parser.text.Span.Slice(a.Start, a.Length).SequenceEqual(parser.text.Span.Slice(b.Start, b.Length));

        public int GetHashCode(TextSpan s) => s.Hash;
    }

    /// <summary>
    /// Component entries of a nested instance: the n-th entry of a type overrides fields of the n-th
    /// component of that type on the instance's root; an entry the root has no match for adds the component.
    /// </summary>
    private void ParseOverrides(ref NodeSpec root, int rootIndex, JsonElement entries)
    {
        var seen = new Dictionary<Type, int>();
        var components = new List<PlacedComponent>(root.Components);
        var overrides = new List<PlacedOverride>(root.Overrides);
        foreach (var c in entries.EnumerateArray())
        {
            var type = ComponentTypeOf(c, rootIndex);
            var site = At(rootIndex, type.Name);
            seen.TryGetValue(type, out int occurrence);
            seen[type] = occurrence + 1;
            int match = -1;
            for (int i = 0, n = 0; i < components.Count; i++)
            {
                if (components[i].Definition.Type != type) continue;
                if (n++ == occurrence) { match = i; break; }
            }
            var assignments = ParseMembers(c, type, site, "", skipType: true);
            if (match >= 0) overrides.Add(new PlacedOverride(match, assignments, 0));
            else components.Add(new PlacedComponent(new ComponentSpec(type, ConstructorOf(type, site), assignments), 0));
        }
        root.Components = components.ToArray();
        root.Overrides = overrides.ToArray();
    }

    private Type ComponentTypeOf(JsonElement c, int node)
    {
        var site = At(node, null, "type");
        if (c.ValueKind != JsonValueKind.Object) throw Fail(site with { Field = null }, $"a component must be a JSON object, got {KindName(c)}");
        if (!c.TryGetProperty("type"u8, out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(site, "a component needs a \"type\" string");
        foreach (var (known, knownType) in componentTypes)
            if (typeEl.ValueEquals(known)) return knownType;
        var name = typeEl.GetString()!;
        var type = ComponentTypes.Resolve(name, out var problem) ?? throw Fail(site, problem ?? $"unknown component type '{name}'");
        if (componentTypes.Count < 32) componentTypes.Add((System.Text.Encoding.UTF8.GetBytes(name), type));
        return type;
    }

    private static readonly Dictionary<Type, Func<Component>?> Constructors = new();

    private Func<Component> ConstructorOf(Type type, Site site)
    {
        if (constructors.TryGetValue(type, out var mine)) return mine;
        Func<Component>? ctor;
        lock (Constructors)
        {
            if (!Constructors.TryGetValue(type, out ctor)) Constructors[type] = ctor = MemberBinder.Constructor<Component>(type);
        }
        if (ctor == null) throw Fail(site, $"{type.Name} has no parameterless constructor");
        constructors[type] = ctor;
        return ctor;
    }

    /// <summary>The authored members of a component or plain object.</summary>
    private ArraySegment<Assignment> ParseMembers(JsonElement obj, Type type, Site site, string fieldPrefix, bool skipType)
    {
        // One scratch list for the whole parse, used as a stack: plain objects nest their members above.
        var list = scratchAssignments;
        int start = list.Count;
        try
        {
            foreach (var p in obj.EnumerateObject())
            {
                if (skipType && p.NameEquals("type"u8)) continue;
                var member = KnownMember(p, type, out var key);
                var fieldSite = site.WithField(fieldPrefix.Length == 0 ? key : fieldPrefix + key);
                if (member == null && IsComment(key)) continue;
                if (member == null) throw Fail(fieldSite, $"{type.Name} has no authored field or property '{key}'");
                list.Add(new Assignment(member, ParseValue(p.Value, member.ValueType, fieldSite)));
            }
            return assignmentRuns.Copy(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[start..]);
        }
        finally { list.RemoveRange(start, list.Count - start); }
    }

    /// <summary>
    /// The member a key names. Keys met before in this parse are matched as UTF-8 against the ones
    /// remembered for the type, so the thousands of repeats of a few keys allocate no name string.
    /// A key naming an authored member is that member, even when it starts like a comment ("_canvas").
    /// </summary>
    private MemberSetter? KnownMember(JsonProperty p, Type type, out string key)
    {
        foreach (var (knownType, utf8, knownKey, knownMember) in memberKeys)
            if (knownType == type && p.NameEquals(utf8)) { key = knownKey; return knownMember; }
        key = p.Name;
        var member = MemberBinder.Find(type, key);
        if (member != null && memberKeys.Count < 64) memberKeys.Add((type, System.Text.Encoding.UTF8.GetBytes(key), key, member));
        return member;
    }

    // ---------------- references ----------------

    private void ResolveRefs()
    {
        if (refs.Count == 0) return;
        // The first node of each name under each parent (-1 for the roots): a path then costs one
        // look-up per segment, not a scan of the siblings, however many objects the file has.
        var byName = new Dictionary<(int Parent, string Name), int>(nodes.Count);
        for (int i = 0; i < nodes.Count; i++) byName.TryAdd((nodes[i].Parent, nodes[i].Name), i);
        foreach (var (rv, path, site) in refs)
        {
            int index = FindNode(path, byName);
            if (index < 0) throw Fail(site, $"reference '{path}' matches no object in the file");
            if (rv.Kind == RefKind.Component)
            {
                bool has = false;
                foreach (var c in nodes[index].Components)
                    if (rv.Type.IsAssignableFrom(c.Definition.Type)) { has = true; break; }
                if (!has) throw Fail(site, $"reference '{path}': object '{NodeSpec.PathOf(nodes, index)}' has no {rv.Type.Name} component");
            }
            rv.Index = index;
        }
    }

    /// <summary>
    /// A template's paths start below its root ("" is the root itself; a leading root name is also
    /// accepted); a scene's first segment names a root object.
    /// </summary>
    private int FindNode(string path, Dictionary<(int Parent, string Name), int> byName)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (isScene)
        {
            if (segments.Length == 0) return -1;
            return byName.TryGetValue((-1, segments[0]), out int r) ? Walk(r, segments, 1, byName) : -1;
        }
        int found = Walk(0, segments, 0, byName);
        if (found < 0 && segments.Length > 0 && segments[0] == nodes[0].Name) found = Walk(0, segments, 1, byName);
        return found;
    }

    private static int Walk(int from, string[] segments, int start, Dictionary<(int Parent, string Name), int> byName)
    {
        int current = from;
        for (int s = start; s < segments.Length; s++)
            if (!byName.TryGetValue((current, segments[s]), out current)) return -1;
        return current;
    }
}
