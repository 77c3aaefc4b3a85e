/*
 * Holds the RenderSystem's packed render list against the renderers it mirrors. A change to a
 * renderer puts it in a queue, and UpdateBounds drains that queue into the packed arrays, so the
 * arrays are compared only after that call. Until UpdateBounds is first called the list counts as
 * not drawn and queues nothing. The tests check that the arrays stay right through many kinds of
 * change, that the queue does not hold on to renderers that have left, and that a busy frame
 * allocates nothing.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Rendering;

/// <summary>The render list's packed poses, spheres, meshes, materials and shown flags, which the draw reads instead of the renderers.</summary>
public sealed class MeshRenderListTests : IDisposable
{
    private readonly World world = new(new WorldOptions { LogSink = new MemoryLogSink() });

    public void Dispose() => world.Dispose();

    [Fact]
    public void Packed_data_follows_moves_parents_meshes_materials_visibility_and_removals()
    {
        var list = world.Systems.Get<RenderSystem>().Renderers;
        var parent = new SceneObject("Parent");
        var a = Renderer("A", new Vector3(1f, 0f, 0f));
        a.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var b = Renderer("B", new Vector3(0f, 3f, 0f));
        var c = Renderer("C", new Vector3(0f, 0f, 5f));

        // The steps build on each other: each starts from the state the previous one left, so
        // changing their order changes what they test. The text names the step in a failure
        // message.
        var steps = new (string What, Action Change)[]
        {
            ("first frame", () => { }),
            ("own move", () => a.Transform.LocalPosition = new Vector3(2f, 0f, 0f)),
            ("parent's move and turn", () => { parent.Transform.Position = new Vector3(0f, 10f, 0f); parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f); }),
            ("moved twice between frames", () => { b.Transform.LocalPosition = new Vector3(7f, 0f, 0f); _ = b.Transform.Position; b.Transform.LocalPosition = new Vector3(8f, 0f, 0f); }),
            ("re-parented", () => a.Transform.SetParent(b.Transform)),
            ("new parent moves", () => b.Transform.LocalScale = new Vector3(3f)),
            ("mesh changed", () => c.Mesh = PrimitiveMesh.Cone),
            ("hidden", () => c.Visible = false),
            ("material shared, then copied by a colour change", () => { var shared = new Material { Color = Color.Red }; a.SharedMaterial = shared; b.SharedMaterial = shared; b.Color = Color.Blue; }),
            ("material replaced", () => c.Material = new Material { Transparent = true }),
            ("removed (the last takes its slot) after a change", () => { b.Transform.LocalPosition = Vector3.Zero; b.Enabled = false; }),
            ("moved while removed, back", () => { b.Transform.LocalPosition = new Vector3(-4f, 0f, 0f); b.Enabled = true; }),
            ("shown again, parent destroyed", () => { c.Visible = true; SceneObject.Destroy(parent); }),
        };
        foreach (var (what, change) in steps)
        {
            change();
            world.RunFrame(1f / 60f);
            list.UpdateBounds();
            // Slot i is compared with whatever renderer the list now has at i. That catches a
            // removal that moves a renderer to another slot without moving all of its data. Listed
            // renderers that the step did not touch are checked too.
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                // Compared exactly, without a tolerance: the packed sphere must be the very value
                // the renderer gives.
                Assert.True(list.Spheres[i] == r.WorldSphere, $"{what}: {r.SceneObject.Name}'s sphere {list.Spheres[i]}, now {r.WorldSphere}");
                Assert.True(list.Shown[i] == r.Visible, $"{what}: {r.SceneObject.Name} shown {list.Shown[i]}");
                Assert.True(list.Worlds[i] == r.Transform.LocalToWorld, $"{what}: {r.SceneObject.Name}'s pose");
                Assert.True(list.Meshes[i] == r.Mesh, $"{what}: {r.SceneObject.Name}'s mesh");
                // Compared by reference, since a copy that looks the same would miss later changes
                // to the real material.
                Assert.True(ReferenceEquals(list.Materials[i], r.DrawnMaterial), $"{what}: {r.SceneObject.Name}'s material");
            }
        }
        // All three are listed at the end. B was enabled again, and A had been moved under B
        // before its first parent was destroyed, so it did not go with that parent.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void A_list_nobody_draws_keeps_no_queue_and_a_drawn_one_lets_go_of_what_leaves_it()
    {
        var list = world.Systems.Get<RenderSystem>().Renderers;
        var r = Renderer("Mover", Vector3.Zero);
        for (int i = 0; i < 100; i++)
        {
            r.Transform.Position = new Vector3(i, 0f, 0f);
            _ = r.Transform.LocalToWorld; // read by a system, which re-arms the change
            // Off at i = 1, 4, up to 97, and on again one pass later. The last pass, i = 99,
            // leaves it on, so slot 0 is filled when it is read below.
            r.Enabled = (i % 3) != 1;
        }
        Assert.Equal(0, list.QueuedCount);

        list.UpdateBounds(); // drawn from here on
        Assert.True(list.Spheres[0] == r.WorldSphere);
        // Five are added, one is disabled and one destroyed, so three stay queued. The mover has
        // not changed since the last UpdateBounds and does not count.
        var others = new MeshRenderer[5];
        for (int i = 0; i < others.Length; i++) others[i] = Renderer("Other" + i, Vector3.One);
        others[3].Enabled = false;
        SceneObject.Destroy(others[1].SceneObject);
        world.RunFrame(1f / 60f);
        // Those that left are out of the queue (their objects could not be collected otherwise).
        Assert.Equal(3, list.QueuedCount);
        list.UpdateBounds();
        Assert.Equal(0, list.QueuedCount);
    }

    [Fact]
    public void A_list_no_frame_drains_lets_go_of_renderers_destroyed_since_they_were_queued()
    {
        // Headless: nothing draws, so nothing drains the queue; effects come and go one by one.
        var list = world.Systems.Get<RenderSystem>().Renderers;
        var host = new HeadlessHost(world);
        var kept = Renderer("Kept", Vector3.Zero);
        // Each effect lives for one step and is destroyed before the next is made, so at most two
        // renderers are listed at a time while 500 pass through.
        for (int i = 0; i < 500; i++)
        {
            var effect = Renderer("Effect" + i, new Vector3(i, 0f, 0f));
            host.Step();
            SceneObject.Destroy(effect.SceneObject);
            host.Step();
        }
        // With one renderer listed the limit is 2 * (1 + 16) = 34, far below the 500 that came and
        // went. The queue may hold some dead entries, but their number must not grow with the
        // number of effects.
        Assert.True(list.QueuedCount <= 2 * (list.Count + 16), $"{list.QueuedCount} queued for {list.Count} listed renderers");
        Assert.Equal(1, list.Count);
        // Kept's place in the queue survived, and it still counts.
        list.UpdateBounds();
        Assert.Equal(kept.WorldSphere, list.Spheres[0]);
    }

    [Fact]
    public void A_frame_that_moves_every_listed_renderer_allocates_nothing()
    {
        // The first frame of a busy scene where everything moves at once: the queue holds them all.
        var list = world.Systems.Get<RenderSystem>().Renderers;
        var drawn = new MeshRenderer[300];
        // The list is drawn once with 200 renderers and again with 300, so its storage has grown
        // to full size before anything is measured.
        for (int i = 0; i < 200; i++) drawn[i] = Renderer("Early" + i, Vector3.Zero);
        list.UpdateBounds();
        for (int i = 200; i < drawn.Length; i++) drawn[i] = Renderer("Late" + i, Vector3.Zero);
        list.UpdateBounds();
        for (int step = 1; step <= 2; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The height differs from the previous pass, so even renderer 0, whose x stays 0,
            // really moves both times.
            for (int i = 0; i < drawn.Length; i++) drawn[i].Transform.Position = new Vector3(i, step, 0f);
            list.UpdateBounds();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Shows that the moves reached the last slot, so the zero above was not earned by skipping
        // work.
        Assert.Equal(drawn[299].WorldSphere, list.Spheres[299]);
    }

    /// <summary>
    /// Places the object before adding the renderer, so it is listed at its position from the
    /// start.
    /// </summary>
    private static MeshRenderer Renderer(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>();
    }
}
