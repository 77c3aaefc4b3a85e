using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Tests.Sandbox;

/// <summary>
/// A headless world for one sandbox test, with a memory log, a fixed seed and (when asked) a
/// temporary resource folder for small fixture templates.
/// </summary>
internal sealed class SandboxTestWorld : IDisposable
{
    private readonly string? dir;

    public SandboxTestWorld(float frameTime = 1f / 60f, int seed = 1, bool withResources = false)
    {
        if (withResources)
        {
            dir = Directory.CreateTempSubdirectory("parade-sandbox-").FullName;
            ResourceRoot = Path.Combine(dir, "Resources");
            Directory.CreateDirectory(ResourceRoot);
        }
        World = new World(new WorldOptions { LogSink = Log, Seed = seed, ResourceRoot = ResourceRoot });
        Host = new HeadlessHost(World, frameTime);
    }

    public MemoryLogSink Log { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public string? ResourceRoot { get; }

    public SceneObject Object(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var o = new SceneObject(name, World);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A box collider of the given world size centred on the position (a floor, a wall, a zone volume).</summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, SceneObject? parent = null)
    {
        var o = Object(name, center, parent);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Writes a fixture template and loads it.</summary>
    public ObjectTemplate Template(string path, string json)
    {
        var file = Path.Combine(ResourceRoot ?? throw new InvalidOperationException("The world has no resources."), path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return World.Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException($"Template '{path}' did not load: {string.Join("; ", Log.Entries)}");
    }

    /// <summary>An animator playing a controller made from JSON, on the object.</summary>
    public Animator Animator(SceneObject on, string controllerJson)
    {
        var animator = on.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(controllerJson, "test.controller.json");
        return animator;
    }

    public void Dispose()
    {
        World.Dispose();
        if (dir == null) return;
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
