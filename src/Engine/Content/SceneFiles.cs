namespace Parade.Engine;

/// <summary>Scene files: Resources/Scenes/&lt;name&gt;.json = {"objects": [...]}, built detached for the world to spawn.</summary>
public static class SceneFiles
{
    public const string Folder = "Scenes";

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
