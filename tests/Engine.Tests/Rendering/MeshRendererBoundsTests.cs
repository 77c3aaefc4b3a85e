using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Rendering;

/// <summary>The world bounding sphere a renderer keeps between frames, and what makes it change.</summary>
public sealed class MeshRendererBoundsTests : IDisposable
{
    private readonly World world = new(new WorldOptions { LogSink = new MemoryLogSink() });

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_world_sphere_follows_the_object_its_parent_and_its_mesh()
    {
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Box");
        o.Transform.SetParent(parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        o.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Expect(r, new Vector3(1f, 2f, 3f), 0.8661f * 2f);
        Expect(r, new Vector3(1f, 2f, 3f), 0.8661f * 2f); // read again while nothing changed

        o.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        Expect(r, new Vector3(4f, 0f, 0f), 0.8661f * 2f);

        // A parent's move or turn moves the child without touching the child's own transform.
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        Expect(r, new Vector3(4f, 10f, 0f), 0.8661f * 2f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Expect(r, new Vector3(0f, 10f, -4f), 0.8661f * 2f);

        // The cone's sphere sits halfway up its axis: the mesh changes where the sphere is.
        r.Mesh = PrimitiveMesh.Cone;
        o.Transform.LocalScale = Vector3.One;
        Expect(r, new Vector3(0f, 10.5f, -4f), 0.7072f);
    }

    private static void Expect(MeshRenderer r, Vector3 center, float radius)
    {
        var s = r.WorldSphere;
        VectorAssert.Near(center, new Vector3(s.X, s.Y, s.Z));
        Assert.Equal(radius, s.W, 3);
    }
}
