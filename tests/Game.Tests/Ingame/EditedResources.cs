using System.Text.Json.Nodes;

namespace Parade.Game.Tests.Ingame;

/// <summary>
/// A temporary copy of the shipped resources with some content edited or removed, so a test can show
/// what the game does when a scene, the player or an item lacks a piece.
/// </summary>
public sealed class EditedResources : IDisposable
{
    public EditedResources()
    {
        Root = Path.Combine(Path.GetTempPath(), "parade-res-" + Guid.NewGuid().ToString("N"));
        CopyFolder(GameSetup.ResourceRoot, Root);
    }

    public string Root { get; }

    /// <summary>Edits a JSON file (path relative to the resource root) in place.</summary>
    public EditedResources Edit(string file, Action<JsonNode> edit)
    {
        var path = Path.Combine(Root, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
        return this;
    }

    public EditedResources Delete(string relativePath)
    {
        var path = Path.Combine(Root, relativePath);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        return this;
    }

    /// <summary>Removes the root object of a scene file by name.</summary>
    public EditedResources RemoveSceneObject(string scene, string name) =>
        Edit($"Scenes/{scene}.json", n => RemoveWhere(n["objects"]!.AsArray(), o => (string?)o!["name"] == name));

    /// <summary>Removes a component by type from a root object of a scene file.</summary>
    public EditedResources RemoveSceneComponent(string scene, string objectName, string componentType) =>
        Edit($"Scenes/{scene}.json", n =>
        {
            foreach (var o in n["objects"]!.AsArray())
                if ((string?)o!["name"] == objectName) RemoveWhere(o["components"]!.AsArray(), c => (string?)c!["type"] == componentType);
        });

    /// <summary>Removes a child of a template by its path below the root ("LadyPos/3").</summary>
    public EditedResources RemoveTemplateChild(string file, string childPath) =>
        Edit(file, n =>
        {
            var segments = childPath.Split('/');
            var current = n;
            for (int i = 0; i < segments.Length; i++)
            {
                var children = current["children"]!.AsArray();
                if (i == segments.Length - 1) { RemoveWhere(children, c => (string?)c!["name"] == segments[i]); return; }
                current = children.First(c => (string?)c!["name"] == segments[i])!;
            }
        });

    private static void RemoveWhere(JsonArray array, Func<JsonNode?, bool> match)
    {
        for (int i = array.Count - 1; i >= 0; i--)
            if (match(array[i])) array.RemoveAt(i);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
