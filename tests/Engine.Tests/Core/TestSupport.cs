/*
 * Gives the core tests an event log to assert on: a component that writes each lifecycle hook it
 * receives into a caller's list, plus factories for a seeded headless world and for objects
 * carrying that component.
 */
using Parade.Engine;

namespace Parade.Engine.Tests.Core;

/// <summary>Records hook calls in order, tagged with the object's name.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Set by the initializer in Obj; while it is null, every hook skips its entry instead of
    /// throwing.
    /// </summary>
    public List<string> Log = null!;
    public string Id => SceneObject.Name;
    protected override void OnCreate() => Log?.Add($"create {Id}");
    protected override void OnStart() => Log?.Add($"start {Id}");
    protected override void OnUpdate() => Log?.Add($"update {Id}");
    protected override void OnLateUpdate() => Log?.Add($"late {Id}");
    protected override void OnDestroyed() => Log?.Add($"destroyed {Id}");
}

internal static class TestWorlds
{
    public static (World world, HeadlessHost host, MemoryLogSink sink) Create()
    {
        var sink = new MemoryLogSink();
        var world = new World(new WorldOptions { LogSink = sink, Seed = 1 });
        return (world, new HeadlessHost(world), sink);
    }

    public static SceneObject Obj(string name, List<string> log, SceneObject? parent = null)
    {
        var o = SceneObject.CreateDetached(name);
        o.AddComponent(new Recorder { Log = log });
        // Passing false keeps the child's local pose, so its world pose follows the parent.
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
