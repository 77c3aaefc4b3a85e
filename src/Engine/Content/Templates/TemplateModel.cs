using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// A parsed template or scene: its objects flattened depth first (a parent always before its
/// children, nested templates copied in), ready to build any number of times.
/// </summary>
internal sealed class TemplateModel
{
    public TemplateModel(string file, NodeSpec[] nodes, int[] roots)
    {
        File = file;
        Nodes = nodes;
        Roots = roots;
        ChildCounts = new int[nodes.Length];
        FieldsNeed = new int[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            if (n.Parent >= 0) ChildCounts[n.Parent]++;
            HasOverrides |= n.Overrides.Length > 0;
            int need = i;
            foreach (var c in n.Components)
            {
                HasContentChecks |= c.Definition.Type.IsAssignableTo(typeof(IContentCheck));
                foreach (var a in c.Definition.Assignments) need = Math.Max(need, a.Value.LastTarget(c.RefBase));
            }
            FieldsNeed[i] = need;
        }
    }

    /// <summary>Whether any node carries field overrides of a nested instance (a build then makes a pass over the nodes for them).</summary>
    public bool HasOverrides { get; }

    /// <summary>
    /// For each node, the highest node index its own fields need built first (at least its own index),
    /// so a build can set a scene's fields root by root (see <see cref="TemplateBuilder"/>).
    /// </summary>
    public int[] FieldsNeed { get; }

    /// <summary>How many children each node has, so a build makes each child list at its size once.</summary>
    public int[] ChildCounts { get; }

    /// <summary>The file it was read from, relative to the resource root ("Prefabs/Player.json").</summary>
    public string File { get; }
    public NodeSpec[] Nodes { get; }
    /// <summary>Indices of the root objects (one for a template, any number for a scene).</summary>
    public int[] Roots { get; }
    /// <summary>Whether any component of the model checks its own content (and may correct it) when built.</summary>
    public bool HasContentChecks { get; }
    /// <summary>Set once a build of this file has reported its content problems (they are reported once, not per instance).</summary>
    public bool ContentChecked { get; set; }
}

/// <summary>One object of a model; a value in the model's one array, so a big scene's model is not thousands of small objects.</summary>
internal struct NodeSpec
{
    public NodeSpec() { }

    public string Name = "SceneObject";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    /// <summary>Index of the parent node, -1 for a root.</summary>
    public int Parent = -1;
    public ArraySegment<PlacedComponent> Components = ArraySegment<PlacedComponent>.Empty;
    /// <summary>Field overrides of a nested instance, applied after every component's own fields.</summary>
    public PlacedOverride[] Overrides = Array.Empty<PlacedOverride>();

    /// <summary>A node's object path in its model's file ("Player/PlayerCanvas/LevelText"), for messages: its names from the root down.</summary>
    public static string PathOf(IReadOnlyList<NodeSpec> nodes, int index)
    {
        var path = nodes[index].Name;
        for (int p = nodes[index].Parent; p >= 0; p = nodes[p].Parent) path = nodes[p].Name + "/" + path;
        return path;
    }

    public readonly NodeSpec CloneShifted(int offset, int newParentForRoot, bool isRoot)
    {
        var copy = this;
        copy.Parent = isRoot ? newParentForRoot : Parent + offset;
        var components = new PlacedComponent[Components.Count];
        for (int i = 0; i < components.Length; i++) components[i] = Components[i] with { RefBase = Components[i].RefBase + offset };
        copy.Components = components;
        copy.Overrides = Overrides.Length == 0 ? Overrides : new PlacedOverride[Overrides.Length];
        for (int i = 0; i < Overrides.Length; i++) copy.Overrides[i] = Overrides[i] with { RefBase = Overrides[i].RefBase + offset };
        return copy;
    }
}

/// <summary>A component type with its authored fields; a value, copied into every model that includes it.</summary>
internal readonly struct ComponentSpec
{
    public ComponentSpec(Type type, Func<Component> create, ArraySegment<Assignment> assignments)
    {
        Type = type;
        Create = create;
        Assignments = assignments;
        Reusable = type.IsAssignableTo(typeof(IReusableComponent));
    }

    public Type Type { get; }
    public Func<Component> Create { get; }
    public ArraySegment<Assignment> Assignments { get; }
    /// <summary>Whether a component of the type a scene unload left may be taken instead of a new one.</summary>
    public bool Reusable { get; }
}

/// <summary>
/// A component placed on a node. References in its values are node indices counted from
/// <see cref="RefBase"/> (the index, in this model, of node 0 of the file that authored them).
/// </summary>
internal readonly record struct PlacedComponent(ComponentSpec Definition, int RefBase);

/// <summary>Field overrides for the node's component at <see cref="ComponentIndex"/>.</summary>
internal readonly record struct PlacedOverride(int ComponentIndex, ArraySegment<Assignment> Assignments, int RefBase);

/// <summary>One authored member and its value.</summary>
internal readonly record struct Assignment(MemberSetter Member, ValueSpec Value);

/// <summary>A scene file: its root objects in file order.</summary>
internal sealed class SceneAsset
{
    public SceneAsset(string path, TemplateModel model)
    {
        Path = path;
        Model = model;
    }

    public string Path { get; }
    public TemplateModel Model { get; }

    internal static SceneAsset Load(ResourceLoadContext ctx) => new(ctx.ResourcePath, TemplateParser.ParseScene(ctx));
}

/// <summary>
/// Hands out runs of items copied into shared blocks: a big file's model is then a few large arrays
/// instead of a small array per object, which the collector would copy from generation to generation
/// while the file is read.
/// </summary>
internal sealed class Runs<T>
{
    private const int MaxBlock = 8192;
    private T[] block = Array.Empty<T>();
    private int used;

    public ArraySegment<T> Copy(ReadOnlySpan<T> items)
    {
        if (items.Length == 0) return ArraySegment<T>.Empty;
        if (block.Length - used < items.Length)
        {
            // Small files take small blocks; the size doubles up to a large one.
            block = new T[Math.Max(items.Length, Math.Min(Math.Max(block.Length * 2, 16), MaxBlock))];
            used = 0;
        }
        items.CopyTo(block.AsSpan(used));
        var run = new ArraySegment<T>(block, used, items.Length);
        used += items.Length;
        return run;
    }
}
