namespace Parade.Engine;

/// <summary>Scene files: Resources/Scenes/&lt;name&gt;.json = {"objects": [...]}, built detached for the world to spawn.</summary>
public static class SceneFiles
{
    public const string Folder = "Scenes";

    /// <summary>
    /// Reads and parses the scene's file ahead of <see cref="Build"/> and makes the setters its values
    /// need, touching nothing of the world but its resource store: a host may run it on another thread
    /// while it opens its window, as long as nothing else uses the store meanwhile. No object is made;
    /// the build's always-optimised code is compiled too (see <see cref="CodePreparer.PrepareOptimisedCode"/>).
    /// </summary>
    public static void Prepare(World world, string sceneName)
    {
        CodePreparer.PrepareOptimisedCode();
        if (world.Resources.LoadAhead(Folder + "/" + sceneName, typeof(SceneAsset)) is SceneAsset scene) MakeSetters(scene.Model);
    }

    /// <summary>As <see cref="Prepare"/>, for a template that a creation hook of the scene will instantiate.</summary>
    public static void PrepareTemplate(World world, string path)
    {
        if (world.Resources.LoadAhead(path, typeof(ObjectTemplate)) is ObjectTemplate template) MakeSetters(template.Model);
    }

    private static void MakeSetters(TemplateModel model)
    {
        foreach (var node in model.Nodes)
        {
            foreach (var placed in node.Components)
                foreach (var a in placed.Definition.Assignments) _ = a.Member.Set;
            foreach (var o in node.Overrides)
                foreach (var a in o.Assignments) _ = a.Member.Set;
        }
    }

    /// <summary>The roots of the scene, detached, in file order; null when there is no such scene or its file is malformed (logged).</summary>
    public static IReadOnlyList<SceneObject>? Build(World world, string sceneName)
    {
        var scene = world.Resources.Load<SceneAsset>(Folder + "/" + sceneName);
        if (scene == null) return null;
        var recycler = world.BuildRecycler;
        var objects = TemplateBuilder.Build(scene.Model, recycler);
        var roots = new SceneObject[scene.Model.Roots.Length];
        for (int i = 0; i < roots.Length; i++) roots[i] = objects[scene.Model.Roots[i]];
        recycler?.ReturnBuildArray(objects);
        return roots;
    }
}
