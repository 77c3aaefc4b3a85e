using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// A stored scene object tree read from a JSON file once and instantiated any number of times
/// (see <see cref="Template"/> and the World extension methods in <see cref="TemplateWorldExtensions"/>).
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string path, TemplateModel model)
    {
        Path = path;
        Model = model;
    }

    /// <summary>The resource path it was loaded from ("Effects/GoalEffect").</summary>
    public string Path { get; }
    internal TemplateModel Model { get; }

    /// <summary>The root object's name.</summary>
    public string Name => Model.Nodes[0].Name;
    /// <summary>Number of scene objects one instance creates.</summary>
    public int ObjectCount => Model.Nodes.Length;
    /// <summary>The stored pose of the root.</summary>
    public Vector3 Position => Model.Nodes[0].Position;
    public Quaternion Rotation => Model.Nodes[0].Rotation;
    public Vector3 Scale => Model.Nodes[0].Scale;

    internal static ObjectTemplate Load(ResourceLoadContext ctx) => new(ctx.ResourcePath, TemplateParser.ParseTemplate(ctx));

    /// <summary>
    /// Builds the whole tree detached (components created, fields set, references resolved), places
    /// its root, then spawns it so creation hooks run depth first over the complete tree.
    /// </summary>
    internal SceneObject Instantiate(World world, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var recycler = world.BuildRecycler;
        var objects = TemplateBuilder.Build(Model, recycler);
        var root = objects[0];
        // Given back before the spawn: creation hooks may build templates of their own.
        recycler?.ReturnBuildArray(objects);
        var t = root.Transform;
        if (position is { } p) t.LocalPosition = p;
        if (rotation is { } r) t.LocalRotation = r;
        if (parent != null)
        {
            // Placed before spawning so creation hooks see the final pose.
            bool keepWorld = worldPositionStays || position.HasValue || rotation.HasValue;
            t.SetParent(parent, keepWorld);
        }
        world.Spawn(root, parent);
        return root;
    }

    public override string ToString() => $"ObjectTemplate {Path}";
}

/// <summary>Instantiates templates in the current world (or the parent's world).</summary>
public static class Template
{
    /// <summary>At the template's own pose, at the root of the scene.</summary>
    public static SceneObject Instantiate(ObjectTemplate template) => World.Current.Instantiate(template);

    /// <summary>At a world position and rotation, at the root of the scene.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        World.Current.Instantiate(template, position, rotation);

    /// <summary>At a world position and rotation, as a child of the parent.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform parent) =>
        WorldOf(parent).Instantiate(template, position, rotation, parent);

    /// <summary>As a child of the parent, with the template's pose taken as local to it.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform parent) => WorldOf(parent).Instantiate(template, parent);

    /// <summary>As a child of the parent; with worldPositionStays the template's pose is a world pose.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform parent, bool worldPositionStays) =>
        WorldOf(parent).Instantiate(template, parent, worldPositionStays);

    /// <summary>Loads the template at the path and instantiates it; null (nothing created) when it cannot be loaded.</summary>
    public static SceneObject? Instantiate(string path)
    {
        var t = World.Current.Resources.Load<ObjectTemplate>(path);
        return t == null ? null : World.Current.Instantiate(t);
    }

    private static World WorldOf(Transform parent) => parent.SceneObject.World ?? World.Current;
}

/// <summary>Template instantiation on a given world.</summary>
public static class TemplateWorldExtensions
{
    public static SceneObject Instantiate(this World world, ObjectTemplate template) =>
        template.Instantiate(world, null, false, null, null);

    public static SceneObject Instantiate(this World world, ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(world, null, false, position, rotation);

    public static SceneObject Instantiate(this World world, ObjectTemplate template, Vector3 position, Quaternion rotation, Transform parent) =>
        template.Instantiate(world, parent, true, position, rotation);

    public static SceneObject Instantiate(this World world, ObjectTemplate template, Transform parent) =>
        template.Instantiate(world, parent, false, null, null);

    public static SceneObject Instantiate(this World world, ObjectTemplate template, Transform parent, bool worldPositionStays) =>
        template.Instantiate(world, parent, worldPositionStays, null, null);
}
