/*
 * Checks how a world searches its objects, how an object keeps its components in order, and what a
 * scene load replaces, ends, frees or leaves alone. Most tests hand the world a SceneBuilder,
 * request a load and step the host, because a requested load takes effect in a frame. Marker ids
 * tell apart objects that share a name, so the expected id lists show the order of a search as
 * well as its hits. The last class checks that moving objects between parents keeps the searches
 * and the root list in agreement.
 */
using Parade.Engine;
using R3;

namespace Parade.Engine.Tests.Core;

public class SearchAndSceneTests
{
    private sealed class Marker : Component { public int Id; }

    private static SceneObject Make(string name, int id, string tag = "Untagged", SceneObject? parent = null)
    {
        var o = SceneObject.CreateDetached(name);
        o.Tag = tag;
        o.AddComponent(new Marker { Id = id });
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private sealed class Chain : Component
    {
        public int Id;
        protected override void OnCreate()
        {
            // The new component already counts when its hook runs. With one component the hook
            // adds 11 + 1 = 12, with two it adds 13, and so on to 15; the fifth finds a length of
            // 5 and ends the chain.
            if (SceneObject.Components.Length < 5) SceneObject.AddComponent(new Chain { Id = 11 + SceneObject.Components.Length });
        }
    }

    [Fact]
    public void An_objects_components_keep_their_order_past_its_first_room_and_after_a_removal()
    {
        var (world, host, _) = TestWorlds.Create();
        // Built with room for one: each creation hook adds the next.
        var o = SceneObject.CreateDetached("O", 1);
        o.AddComponent(new Chain { Id = 11 });
        world.Spawn(o);
        host.Step();
        Assert.Equal(new[] { 11, 12, 13, 14, 15 }, o.GetComponents<Chain>().Select(m => m.Id));

        // The higher index goes first, so that removing it cannot shift the other. This takes out
        // 13 and then 11, leaving 12, 14 and 15.
        world.Destroy(o.Components[2]);
        world.Destroy(o.Components[0]);
        host.Step();
        Assert.Equal(new[] { 12, 14, 15 }, o.GetComponents<Chain>().Select(m => m.Id));
        Assert.Equal(3, o.Components.Length);
        host.Dispose();
    }

    [Fact]
    public void Searches_follow_scene_order_depth_first_and_skip_inactive()
    {
        var (world, host, _) = TestWorlds.Create();
        world.SceneBuilder = (_, _) =>
        {
            var a = Make("A", 1);
            var a1 = Make("Same", 2, "Goal", a);
            Make("Deep", 3, "Goal", a1);
            var b = Make("Same", 4, "Goal");
            var off = Make("Off", 5);
            off.SetActive(false);
            // The inactive root comes first, so a search that failed to skip it would return id 5
            // at once.
            return new[] { off, a, b };
        };
        world.LoadScene("S");
        host.Step();

        Assert.Equal(1, world.FindFirst<Marker>()!.Id);
        // Two objects are called Same: id 2 below A and the later root with id 4. Depth first
        // reaches the child of A before the next root.
        Assert.Equal(2, world.FindObject("Same")!.GetComponent<Marker>()!.Id);
        Assert.Equal(2, world.FindWithTag("Goal")!.GetComponent<Marker>()!.Id);
        Assert.Null(world.FindObject("Off"));
        Assert.Equal(new[] { 1, 2, 3, 4 }, world.FindAll<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { 5, 1, 2, 3, 4 }, world.FindAll<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Equal(3, world.FindObject("A")!.Transform.Find("Same/Deep")!.SceneObject.GetComponent<Marker>()!.Id);
        Assert.Null(world.FindObject("A")!.Transform.Find("Same/Nope"));
        var deep = world.FindObject("Deep")!;
        // The search starts at the object itself, so Deep finds its own marker and not the 2 of
        // its parent.
        Assert.Equal(3, deep.GetComponentInParent<Marker>()!.Id);
        Assert.Equal(new[] { 1, 2, 3 }, world.FindObject("A")!.GetComponentsInChildren<Marker>().Select(m => m.Id));
        host.Dispose();
    }

    [Fact]
    public void Loading_a_scene_destroys_what_is_not_kept_and_ends_its_routines_delays_and_subscriptions()
    {
        var (world, host, _) = TestWorlds.Create();
        world.SceneBuilder = (_, _) => new[] { Make("Local", 1) };
        var kept = new SceneObject("Kept", world);
        SceneObject.KeepAcrossLoads(kept);
        world.LoadScene("S");
        host.Step();

        var local = world.FindFirst<Marker>()!;
        int routineSteps = 0, streamTicks = 0;
        bool delayResumed = false, delayCancelled = false;
        // The routine and the stream never end by themselves; being tied to local is the only
        // thing that can stop them.
        world.Routines.Start(local, Forever(() => routineSteps++));
        Observable.EveryUpdate().Subscribe(_ => streamTicks++).AddTo(local);
        Run(async () =>
        {
            // Exactly one of the two flags can be set, which tells a cancelled delay from one that
            // ran out.
            try { await GameTask.Delay(5f, local.DestroyToken); delayResumed = true; }
            catch (OperationCanceledException) { delayCancelled = true; }
        });
        host.Step(2);
        Assert.True(routineSteps >= 2 && streamTicks >= 2);

        world.LoadScene("S");
        host.Step();
        // Read after the frame of the load, since both may still have ticked in that frame before
        // local was destroyed. The 400 frames that follow give anything left over time to show.
        int stepsAtLoad = routineSteps, ticksAtLoad = streamTicks;
        host.Step(400);

        Assert.True(local.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(stepsAtLoad, routineSteps);
        Assert.Equal(ticksAtLoad, streamTicks);
        Assert.False(delayResumed);
        Assert.True(delayCancelled);
        Assert.Equal(0, world.Delays.Count);
        Assert.NotSame(local, world.FindFirst<Marker>());
        host.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_world_that_collects_after_scene_loads_frees_the_unloaded_scene_in_the_frame_after(bool collect)
    {
        var (world, host, _) = TestWorlds.Create();
        world.CollectAfterSceneLoad = collect;
        // Reuse keeps an unloaded scene's objects for the next build on purpose; here nothing may keep them.
        world.ReuseUnloadedObjects = false;
        world.SceneBuilder = (_, _) => new[] { Make("Local", 1) };
        world.LoadScene("S");
        host.Step(3);
        // The first scene replaced none: its first frames collect nothing.
        Assert.Equal(0, world.SceneChangeCollections);
        // Only a weak reference is kept, as a strong one in this method would itself hold the old
        // scene in memory.
        var before = WeakMarker(world);
        int collections = world.SceneChangeCollections;

        world.LoadScene("S");
        host.Step();
        // The frame that performs the load must not collect; the collection belongs to the next
        // one.
        Assert.Equal(collections, world.SceneChangeCollections);
        int young = GC.CollectionCount(1);
        host.Step();

        if (!collect)
        {
            Assert.Equal(collections, world.SceneChangeCollections);
            return;
        }
        Assert.Equal(collections + 1, world.SceneChangeCollections);
        Assert.True(GC.CollectionCount(1) > young, "the frame after the load collected no young generation");
        // Nothing the world keeps (start queues, per-frame lists, systems) holds the unloaded scene. Its
        // reach is read by a full collection: the tests beside this one allocate, and their collections
        // may have aged the scene past what the world's young collection reads.
        GC.Collect();
        Assert.False(before.TryGetTarget(out _), "the unloaded scene is still reachable after the collection");
        Assert.NotNull(world.FindFirst<Marker>());
        host.Dispose();
    }

    /// <summary>
    /// Kept out of line so that the marker found here lives only in this method's stack frame.
    /// Inlined, a temporary could stay reachable in the test and keep the scene alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Marker> WeakMarker(World world) => new(world.FindFirst<Marker>()!);

    [Fact]
    public void A_failed_scene_load_keeps_the_current_scene()
    {
        var (world, host, sink) = TestWorlds.Create();
        // Returning null tells the world that there is no such scene, unlike an empty array, which
        // loads as an empty one.
        world.SceneBuilder = (_, name) => name == "Good" ? new[] { Make("X", 1) } : null;
        world.LoadScene("Good");
        host.Step();
        var op = world.LoadSceneAsync("Missing");
        // The request only queues the load; the outcome is known after the next step.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal("Good", world.ActiveSceneName);
        Assert.NotNull(world.FindObject("X"));
        Assert.True(sink.Contains("Missing"));
        host.Dispose();
    }

    private static System.Collections.IEnumerator Forever(Action step)
    {
        // Yielding null hands control back after each step, so the endless loop advances a little
        // at a time.
        while (true) { step(); yield return null; }
    }

    /// <summary>
    /// The body runs at once up to its first await, so the delay is already waiting when Run
    /// returns.
    /// </summary>
    private static void Run(Func<Task> body) => body().Forget();
}

public class ReparentingTests
{
    private sealed class Tagged : Component { }

    [Fact]
    public void Reparenting_keeps_searches_free_of_duplicates_and_detached_trees_join_their_parents_world()
    {
        var (world, host, _) = TestWorlds.Create();
        var parent = new SceneObject("parent", world);
        var child = new SceneObject("child", world);
        child.AddComponent<Tagged>();
        child.Transform.SetParent(parent.Transform);
        // A child still listed among the roots would be reached twice, once there and once through
        // its parent.
        Assert.Single(world.FindAll<Tagged>());
        Assert.DoesNotContain(child, world.Roots);

        child.Transform.SetParent(null);
        Assert.Contains(child, world.Roots);
        Assert.Single(world.FindAll<Tagged>());

        var detached = SceneObject.CreateDetached("detached");
        detached.AddComponent<Tagged>();
        // A detached object has no part in the world's searches until it gets a parent there,
        // which brings in its components too: the tagged count goes from 1 to 2.
        detached.Transform.SetParent(parent.Transform);
        Assert.Same(world, detached.World);
        Assert.Equal(2, world.FindAll<Tagged>().Count);
        host.Dispose();
    }
}
