using System.Numerics;
using Parade.Engine;

// Not "...Tests.Physics": a namespace of that name would hide the Physics class from every test namespace.
namespace Parade.Engine.Tests.PhysicsTests;

/// <summary>Counts trigger entries and pointer hover on its object.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Entries = new();
    public int PointerEnters, PointerExits;
    protected override void OnTriggerEntered(Collider other) => Entries.Add(other.SceneObject.Name);
    protected override void OnPointerEnter() => PointerEnters++;
    protected override void OnPointerExit() => PointerExits++;
}

internal sealed class PhysicsWorld : IDisposable
{
    public readonly MemoryLogSink Sink = new();
    public readonly World World;
    public readonly HeadlessHost Host;

    public PhysicsWorld()
    {
        World = new World(new WorldOptions { LogSink = Sink, Seed = 3 });
        Host = new HeadlessHost(World, 0.1f);
    }

    public T Add<T>(string name, Vector3 position, Action<T>? setup = null) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    public void Dispose() => Host.Dispose();
}
