using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Tests.Sandbox;

/// <summary>A headless world for one sandbox test, with a memory log and a fixed seed.</summary>
internal sealed class SandboxTestWorld : IDisposable
{
    public SandboxTestWorld(float frameTime = 1f / 60f, int seed = 1)
    {
        World = new World(new WorldOptions { LogSink = Log, Seed = seed });
        Host = new HeadlessHost(World, frameTime);
    }

    public MemoryLogSink Log { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }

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

    public void Dispose() => World.Dispose();
}
