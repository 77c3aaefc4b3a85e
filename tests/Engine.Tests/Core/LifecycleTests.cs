/*
 * Checks when a world runs component hooks, from creation to destruction, and what its searches,
 * root list and live component count show as objects come and go. Each test builds a world with
 * its host, puts recording or scripted components on objects, drives frames with host.Step and
 * compares the log or the world's state with an exact expectation. Starts and updates wait for a
 * step, while creation and destruction can also happen between steps, so where a test places its
 * calls around host.Step is part of what it checks.
 */
using Parade.Engine;

namespace Parade.Engine.Tests.Core;

public class LifecycleTests
{
    public enum LifePath { SceneLoad, SceneLoadNow, SpawnInUpdate, SpawnInLateUpdate, SpawnBetweenFrames }

    /// <summary>
    /// A scene load and a spawned tree come to life the same way: every creation hook of the load
    /// (depth first, each able to find every object of the load) before any start hook, and every
    /// start hook in the next start phase, before the first update.
    /// </summary>
    [Theory]
    [InlineData(LifePath.SceneLoad)]
    [InlineData(LifePath.SceneLoadNow)]
    [InlineData(LifePath.SpawnInUpdate)]
    [InlineData(LifePath.SpawnInLateUpdate)]
    [InlineData(LifePath.SpawnBetweenFrames)]
    public void Every_creation_hook_of_a_load_runs_before_any_start_and_start_before_the_first_update(LifePath path)
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        // Runs when the world asks for the scene or a spawn needs its tree, so the creation hooks
        // fire under the path being tested. A load may return two roots, but Spawn takes one
        // object, so the spawn paths hang a and b under an extra root; parenting a first keeps the
        // depth-first order a, a1, b.
        SceneObject[] Build()
        {
            var a = TestWorlds.Obj("a", log);
            TestWorlds.Obj("a1", log, a);
            var b = TestWorlds.Obj("b", log);
            // Creation hooks see the whole load, including objects whose hooks have not run yet.
            a.AddComponent(new ActionComponent { Create = () => log.Add(world.FindObject("b") != null ? "a sees b" : "a misses b") });
            if (path is LifePath.SceneLoad or LifePath.SceneLoadNow) return new[] { a, b };
            var root = TestWorlds.Obj("root", log);
            a.Transform.SetParent(root.Transform, false);
            b.Transform.SetParent(root.Transform, false);
            return new[] { root };
        }
        world.SceneBuilder = (_, _) => Build();
        // The spawner goes through a whole frame before its hook is set, so its own creation and
        // start are over when the measured frames begin.
        var spawner = new SceneObject("spawner", world).AddComponent<ActionComponent>();
        host.Step();
        // The hook runs in both frames of the Step(2) below, and this number lets it spawn in just
        // the first. If the count reads n here, SpawnNow acts at n + 1 and does nothing at n + 2.
        int spawnFrame = world.Clock.FrameCount + 1;
        void SpawnNow() { if (world.Clock.FrameCount == spawnFrame) world.Spawn(Build()[0]); }
        switch (path)
        {
            case LifePath.SceneLoad: world.LoadScene("S"); break;
            case LifePath.SceneLoadNow: world.LoadSceneNow("S"); break;
            case LifePath.SpawnInUpdate: spawner.Update = SpawnNow; break;
            case LifePath.SpawnInLateUpdate: spawner.Late = SpawnNow; break;
            case LifePath.SpawnBetweenFrames: world.Spawn(Build()[0]); break;
        }
        // Two frames are needed because a tree spawned in update or late update has missed that
        // frame's start phase and starts in the next one.
        host.Step(2);

        var names = path is LifePath.SceneLoad or LifePath.SceneLoadNow ? new[] { "a", "a1", "b" } : new[] { "root", "a", "a1", "b" };
        var expected = new List<string>();
        // Depth first: an object's components in order (a's second one looks for b), then its children.
        foreach (var n in names) { expected.Add($"create {n}"); if (n == "a") expected.Add("a sees b"); }
        foreach (var n in names) expected.Add($"start {n}");
        foreach (var n in names) expected.Add($"update {n}");
        // Late entries are dropped because they are not part of the rule. Take cuts off the second
        // round of updates that the paths starting in the first frame have logged by now. A scene
        // load compares 3 creations, 1 sighting, 3 starts and 3 updates, 10 entries; a spawned
        // tree compares 13.
        Assert.Equal(expected, log.Where(e => !e.StartsWith("late ", StringComparison.Ordinal)).Take(expected.Count));
        if (path == LifePath.SceneLoad) Assert.Equal("S", world.ActiveSceneName);
        host.Dispose();
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        var victim = world.Spawn(TestWorlds.Obj("victim", log));
        var killer = new SceneObject("killer", world).AddComponent<ActionComponent>();
        // The request comes from an update, so a late update logged for the victim proves that it
        // outlived the request within the same frame. The guard keeps the killer from asking again
        // once the victim is marked or gone.
        killer.Update = () => { if (!victim.PendingDestroyForTest()) SceneObject.Destroy(victim); };
        host.Step();
        // The victim still received its updates in the frame it was destroyed in.
        Assert.Contains("update victim", log);
        Assert.Contains("late victim", log);
        // Being the last entry is the point: the destroyed hook has to follow every other hook the
        // victim got in this frame.
        Assert.Equal("destroyed victim", log[^1]);
        Assert.True(victim.IsDestroyed);
        Assert.True(victim.GetComponent<Recorder>() == null);
        host.Dispose();
    }

    [Fact]
    public void An_object_destroyed_in_its_creation_hook_goes_without_starting_its_children_too()
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        var copy = TestWorlds.Obj("copy", log);
        TestWorlds.Obj("child", log, copy);
        // Added after the object's first component and before the tree enters a world, so the
        // delegate set on the next line is in place when the creation hook runs.
        var remover = copy.AddComponent<ActionComponent>();
        remover.Create = () => SceneObject.Destroy(remover.SceneObject);
        // The control object: its start shows that the start phase did run in this step, so the
        // missing starts of copy and child are not just a frame that came too early.
        var kept = TestWorlds.Obj("kept", log);
        // A scene load in a frame makes them, so the destruction waits for the frame's end.
        world.SceneBuilder = (_, _) => new[] { copy, kept };
        world.LoadScene("s");
        host.Step();
        Assert.DoesNotContain("start copy", log);
        Assert.DoesNotContain("start child", log);
        Assert.DoesNotContain("update copy", log);
        Assert.Contains("destroyed copy", log);
        Assert.Contains("destroyed child", log);
        Assert.Contains("start kept", log);
        Assert.True(copy.IsDestroyed);
        host.Dispose();
    }

    [Fact]
    public void Inactive_objects_get_their_creation_hook_when_first_activated()
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        var o = TestWorlds.Obj("late", log);
        // Switched off before the spawn, so entering the world runs no hook at all; the log is
        // still empty after a whole frame.
        o.SetActive(false);
        world.Spawn(o);
        host.Step();
        Assert.Empty(log);
        // Activation outside a frame runs the creation hook before SetActive returns. The start
        // hook still waits for the next step.
        o.SetActive(true);
        Assert.Equal(new[] { "create late" }, log);
        host.Step();
        Assert.Equal(new[] { "create late", "start late", "update late", "late late" }, log);
        host.Dispose();
    }

    [Fact]
    public void A_component_disabled_before_its_start_starts_when_enabled()
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        var o = world.Spawn(TestWorlds.Obj("x", log));
        var r = o.GetComponent<Recorder>()!;
        // The spawn has already run the creation hook, so disabling holds back just the start and
        // the updates. Enabling later does not repeat the creation.
        r.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "create x" }, log);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "create x", "start x", "update x", "late x" }, log);
        host.Dispose();
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        var (world, host, sink) = TestWorlds.Create();
        var bad = new SceneObject("bad", world).AddComponent<ActionComponent>();
        bad.Update = () => throw new InvalidOperationException("boom");
        var log = new List<string>();
        world.Spawn(TestWorlds.Obj("good", log));
        host.Step();
        Assert.Contains("update good", log);
        // The exception has to reach the sink with its message, at Exception level, while the same
        // step still gives the good object its update. An exception that escaped host.Step would
        // fail the test before this line.
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        host.Dispose();
    }
}

/// <summary>
/// Forwards each hook to an optional delegate, so a test can act from inside a chosen moment of the
/// frame; a hook with no delegate does nothing. Create has to be set before the component comes to
/// life, through an object initializer or on an object not yet in a world. The others can be set at
/// any time before their hook is due.
/// </summary>
public sealed class ActionComponent : Component
{
    public Action? Create, Start, Update, Late, Destroyed;
    public Action<bool>? Pause;
    protected override void OnCreate() => Create?.Invoke();
    protected override void OnStart() => Start?.Invoke();
    protected override void OnUpdate() => Update?.Invoke();
    protected override void OnLateUpdate() => Late?.Invoke();
    protected override void OnDestroyed() => Destroyed?.Invoke();
    protected override void OnPause(bool paused) => Pause?.Invoke(paused);
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// True from the request onwards. Inside a frame a destroyed object is only marked until the
    /// frame ends, while outside one it can be gone at once, so a caller that works in both cases
    /// has to test both flags.
    /// </summary>
    public static bool PendingDestroyForTest(this SceneObject o) => o.PendingDestroy || o.IsDestroyed;
}

public class CreationVisibilityTests
{
    private sealed class Target : Component { }

    /// <summary>
    /// Stores what both searches return at the moment of its creation hook. The fields are not
    /// refreshed later, so a target that becomes visible only after the hook leaves them null and
    /// fails the test.
    /// </summary>
    private sealed class Seeker : Component
    {
        public Target? FoundInScene, FoundInChildren;
        protected override void OnCreate()
        {
            FoundInScene = World.FindFirst<Target>();
            FoundInChildren = SceneObject.GetComponentInChildren<Target>();
        }
    }

    [Fact]
    public void A_creation_hook_sees_later_roots_of_its_load_and_its_own_active_children()
    {
        var (world, host, _) = TestWorlds.Create();
        world.SceneBuilder = (_, _) =>
        {
            // As the first root, and the parent of child, the seeker has its creation hook run
            // before those of both targets.
            var seeker = SceneObject.CreateDetached("seeker");
            seeker.AddComponent(new Seeker());
            var child = SceneObject.CreateDetached("child");
            child.AddComponent(new Target());
            child.Transform.SetParent(seeker.Transform, false);
            var later = SceneObject.CreateDetached("later");
            later.AddComponent(new Target());
            return new[] { seeker, later };
        };
        world.LoadScene("S");
        host.Step();
        var s = world.FindFirst<Seeker>()!;
        Assert.NotNull(s.FoundInChildren);
        Assert.NotNull(s.FoundInScene);

        // Activating an inactive parent: its creation hook already sees the children active.
        var parent = SceneObject.CreateDetached("p");
        var seeker2 = parent.AddComponent(new Seeker()) as Seeker;
        var kid = SceneObject.CreateDetached("k");
        kid.AddComponent(new Target());
        kid.Transform.SetParent(parent.Transform, false);
        // Deactivated before the spawn, which holds the seeker's creation hook back until
        // SetActive(true). No frame is stepped afterwards, so the search must already have
        // succeeded when that call returns.
        parent.SetActive(false);
        world.Spawn(parent);
        parent.SetActive(true);
        Assert.NotNull(seeker2!.FoundInChildren);
        host.Dispose();
    }
}

public class TeardownTests
{
    /// <summary>Logs its destroyed hook and what its object still had at that moment.</summary>
    private sealed class DestroyProbe : Component
    {
        public List<string> Log = null!;
        /// <summary>
        /// The count is read inside the hook: "r5:0" means that the three children had already left
        /// their parent, whereas "r5:3" would mean that the parent went first.
        /// </summary>
        protected override void OnDestroyed() => Log.Add($"{Name}:{Transform.ChildCount}");
    }

    /// <summary>
    /// Builds a detached root with one level of children and a probe on each object, so a tree logs
    /// children + 1 entries when it goes. With three children, r7 gives r7.0, r7.1, r7.2 and r7.
    /// </summary>
    private static SceneObject Tree(string name, List<string> log, int children)
    {
        var root = SceneObject.CreateDetached(name);
        root.AddComponent(new DestroyProbe { Log = log });
        for (int c = 0; c < children; c++)
        {
            var child = SceneObject.CreateDetached($"{name}.{c}");
            child.AddComponent(new DestroyProbe { Log = log });
            child.Transform.SetParent(root.Transform, false);
        }
        return root;
    }

    [Theory]
    [InlineData("load in a frame")]
    [InlineData("load at once")]
    [InlineData("root by root outside a frame")]
    [InlineData("root by root in a frame")]
    public void Teardown_runs_every_destroyed_hook_once_children_first_and_leaves_nothing(string how)
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        // An empty array is a valid scene with nothing in it, so loading it unloads the old scene
        // without putting anything in its place.
        world.SceneBuilder = (_, name) => name == "Empty" ? Array.Empty<SceneObject>() : Enumerable.Range(0, 300).Select(i => Tree("r" + i, log, 3)).ToArray();
        world.LoadSceneNow("Big");
        var kept = new SceneObject("kept", world);
        // The kept object carries a probe too, so tearing it down by mistake would make the log
        // 1201 entries long instead of 1200.
        kept.AddComponent(new DestroyProbe { Log = log });
        SceneObject.KeepAcrossLoads(kept);
        host.Step();
        // Copied to an array because the loops below destroy these roots, which changes
        // world.Roots while they run.
        var roots = world.Roots.Where(r => r != kept).ToArray();
        Assert.Equal(300, roots.Length);

        switch (how)
        {
            case "load in a frame": world.LoadScene("Empty"); host.Step(); break;
            case "load at once": world.LoadSceneNow("Empty"); break;
            case "root by root outside a frame": foreach (var r in roots) world.Destroy(r); break;
            default:
                var killer = new SceneObject("killer", world);
                killer.AddComponent(new Killer { Targets = roots });
                // One step is enough: the killer marks all 300 roots in its update and they go at
                // the end of that frame. The killer itself is then destroyed outside the frame, so
                // that only the kept object is left among the roots.
                host.Step();
                SceneObject.Destroy(killer);
                break;
        }

        // 300 trees of 4 objects give 1200 entries. The names are unique, so an equal distinct
        // count means that no hook ran twice.
        Assert.Equal(1200, log.Count);
        Assert.Equal(1200, log.Distinct().Count());
        for (int i = 0; i < 300; i++)
        {
            // The children's hooks come first; the parent's sees its children gone.
            int at = log.IndexOf($"r{i}:0");
            // Three children must come before their parent, so index 3 is the earliest possible. A
            // missing entry gives -1 and fails here as well.
            Assert.True(at >= 3, $"r{i} was destroyed before its children");
            for (int c = 0; c < 3; c++) Assert.Contains($"r{i}.{c}:0", log.GetRange(0, at));
        }
        Assert.Equal(new[] { kept }, world.Roots);
        Assert.Same(kept, world.FindObject("kept"));
        // The one component left is the kept object's probe.
        Assert.Equal(1, world.LiveComponentCount);
        Assert.All(roots, r => Assert.True(r.IsDestroyed && r.Transform.ChildCount == 0));
        host.Dispose();
    }

    [Fact]
    public void A_scene_loaded_at_once_by_a_start_hook_starts_what_it_made_and_nothing_it_destroyed()
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        world.SceneBuilder = (_, name) => Enumerable.Range(0, 5).Select(i =>
        {
            var o = TestWorlds.Obj(name + i, log);
            // Added after the recorder, so "start A0" is logged before this hook replaces the
            // scene.
            if (name == "A" && i == 0) o.AddComponent(new ActionComponent { Start = LoadBWithKeptObjects });
            return o;
        }).ToArray();
        void LoadBWithKeptObjects()
        {
            // These objects are made while the start phase is already running and before B is
            // built, so they queue for their start ahead of B's objects.
            for (int i = 0; i < 4; i++)
            {
                var kept = new SceneObject("L" + i, world);
                kept.AddComponent(new Recorder { Log = log });
                SceneObject.KeepAcrossLoads(kept);
            }
            world.LoadSceneNow("B");
        }
        world.LoadSceneNow("A");
        // Destroyed while waiting, outside a frame; then the rest of A goes while its start batch runs,
        // and what the hook made before the load and B's components, queued meanwhile, start in the same phase.
        world.Destroy(world.FindObject("A3")!);
        host.Step();

        var starts = log.Where(l => l.StartsWith("start", StringComparison.Ordinal)).ToArray();
        // A0 starts and its hook loads B, which destroys A1, A2 and A4 before their turn; A3 went
        // before the frame. That leaves 1 start from A, 4 from the kept objects and 5 from B.
        Assert.Equal(new[] { "start A0", "start L0", "start L1", "start L2", "start L3", "start B0", "start B1", "start B2", "start B3", "start B4" }, starts);
        // One more frame must leave the total at 10: what started during the load may not be
        // started again.
        host.Step();
        Assert.Equal(10, log.Count(l => l.StartsWith("start", StringComparison.Ordinal)));
        host.Dispose();
    }

    [Fact]
    public void A_system_added_later_is_told_about_the_components_it_watches_and_no_others()
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        // ToArray makes the lazy query spawn the objects now, before the watcher exists.
        var objs = Enumerable.Range(0, 4).Select(i => world.Spawn(TestWorlds.Obj("o" + i, log))).ToArray();
        // A component type that the watcher does not ask for; any report about it would show up as
        // an extra entry.
        foreach (var o in objs) o.AddComponent(new PauseProbe());
        var watcher = new RecorderWatcher(world);
        world.Systems.Add(watcher);
        objs[0].GetComponent<Recorder>()!.Enabled = false;
        foreach (var o in objs) world.Destroy(o);
        // Adding the system replays no "on" for components that are already active. o0 was
        // disabled first, so its destruction adds only "destroyed o0"; the others are still active
        // and report "off" and then "destroyed".
        Assert.Equal(new[] { "off o0", "destroyed o0", "off o1", "destroyed o1", "off o2", "destroyed o2", "off o3", "destroyed o3" }, watcher.Heard);
        host.Dispose();
    }

    private sealed class RecorderWatcher(World world) : WorldSystem(world)
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Compares the exact type, so a class derived from Recorder would not be watched.
        /// </summary>
        protected internal override bool Watches(Type componentType) => componentType == typeof(Recorder);
        protected internal override void OnComponentActivityChanged(Component c, bool active) => Heard.Add($"{(active ? "on" : "off")} {c.Name}");
        protected internal override void OnComponentDestroyed(Component c) => Heard.Add($"destroyed {c.Name}");
    }

    private sealed class Killer : Component
    {
        public SceneObject[] Targets = Array.Empty<SceneObject>();
        protected override void OnUpdate()
        {
            foreach (var t in Targets) SceneObject.Destroy(t);
        }
    }

    private sealed class PauseProbe : Component
    {
        /// <summary>
        /// Counts every call, pause or resume alike; the tests here send only pauses, so 1 means
        /// visited exactly once.
        /// </summary>
        public int Pauses;
        protected override void OnPause(bool paused) => Pauses++;
    }

    [Fact]
    public void The_live_component_list_stays_exact_through_destruction_and_compaction()
    {
        var (world, host, _) = TestWorlds.Create();
        // The fixed seed makes the mix of destructions repeatable, so a failure can be run again.
        var rng = new Random(7);
        // These two lists are the test's own account of what lives and what is gone, against which
        // the world's list is checked after each round.
        var alive = new List<PauseProbe>();
        var gone = new List<PauseProbe>();
        for (int round = 0; round < 12; round++)
        {
            // Objects and lone components are added and destroyed in mixed order, in a frame and
            // outside one, so entries are cleared and the list is packed many times over.
            for (int i = 0; i < 30; i++)
            {
                var o = new SceneObject($"o{round}.{i}", world);
                alive.Add(o.AddComponent<PauseProbe>());
                // Every third object gets a second probe, so a round adds 40 components on 30
                // objects, and destroying one component can leave its neighbour alive.
                if (i % 3 == 0) alive.Add(o.AddComponent<PauseProbe>());
            }
            // The random sort key shuffles the probes and ToArray fixes the choice before anything
            // is destroyed. Half go each time: 20 of 40 in the first round.
            var doomed = alive.OrderBy(_ => rng.Next()).Take(alive.Count / 2).ToArray();
            void DestroyDoomed()
            {
                foreach (var c in doomed)
                {
                    // Destroying a whole object also takes its other probe, which may come later
                    // in this same selection.
                    if (c.IsDestroyed || c.SceneObject.PendingDestroyForTest()) continue;
                    if (rng.Next(2) == 0) SceneObject.Destroy(c);
                    else SceneObject.Destroy(c.SceneObject);
                }
            }
            if (round % 2 == 0) DestroyDoomed();
            else
            {
                var killer = new SceneObject("killer", world);
                killer.AddComponent(new ActionComponent { Update = DestroyDoomed });
                host.Step();
                // Its component counts as live too, so it has to go before the count is compared
                // with the probes alone.
                world.Destroy(killer);
            }
            // Read from the probes themselves, not from the selection, because an object's
            // destruction can take a probe that was not selected. They must be copied to gone
            // before they are removed from alive.
            gone.AddRange(alive.Where(c => c.IsDestroyed));
            alive.RemoveAll(c => c.IsDestroyed);

            foreach (var c in alive.Concat(gone)) c.Pauses = 0;
            world.NotifyPause(true);
            Assert.All(alive, c => Assert.Equal(1, c.Pauses));
            Assert.All(gone, c => Assert.Equal(0, c.Pauses));
            Assert.Equal(alive.Count, world.LiveComponentCount);
        }
        host.Dispose();
    }

    [Fact]
    public void A_pause_hook_that_spawns_after_many_destructions_leaves_every_live_component_paused_once()
    {
        var (world, host, _) = TestWorlds.Create();
        var doomed = Enumerable.Range(0, 7).Select(i => new SceneObject("d" + i, world).AddComponent<PauseProbe>()).ToArray();
        var spawner = new SceneObject("spawner", world);
        spawner.AddComponent(new ActionComponent { Pause = _ => new SceneObject("late", world).AddComponent<PauseProbe>() });
        // Added after the spawner, so the pause has yet to reach them when its hook adds an
        // object. A list packed at that moment could shift them and make the walk skip one or
        // visit it twice.
        var probes = Enumerable.Range(0, 3).Select(i => new SceneObject("p" + i, world).AddComponent<PauseProbe>()).ToArray();
        // Most of the list, ahead of the spawner, is dead, and nothing has packed it yet (no frame, no spawn since).
        foreach (var d in doomed) world.Destroy(d.SceneObject);
        world.NotifyPause(true);
        Assert.All(probes, p => Assert.Equal(1, p.Pauses));
        host.Dispose();
    }

    [Fact]
    public void Roots_keep_scene_order_through_many_reparentings()
    {
        var (world, host, _) = TestWorlds.Create();
        var holder = new SceneObject("holder", world);
        var objs = Enumerable.Range(0, 40).Select(i => new SceneObject("o" + i, world)).ToArray();
        // Parent and unparent every other one, many times: stale entries pile up and are compacted away.
        for (int round = 0; round < 5; round++)
            for (int i = 0; i < objs.Length; i += 2)
            {
                objs[i].Transform.SetParent(holder.Transform, false);
                Assert.Same(holder, world.FindObject(objs[i].Name)!.Transform.Parent!.SceneObject);
                objs[i].Transform.SetParent(null, false);
            }
        // Each return to the roots puts an object at the end. After the last round the untouched
        // odd ones follow the holder in their old order and the even ones come behind them:
        // holder, o1, o3 to o39, then o0, o2 to o38.
        var expected = new[] { holder }.Concat(objs.Where((_, i) => i % 2 == 1)).Concat(objs.Where((_, i) => i % 2 == 0));
        Assert.Equal(expected, world.Roots);
        Assert.Equal(41, world.Roots.Distinct().Count());
        // Under a parent an object leaves the root list but can still be found by name.
        objs[1].Transform.SetParent(holder.Transform, false);
        Assert.DoesNotContain(objs[1], world.Roots);
        Assert.Same(objs[1], world.FindObject("o1"));
        host.Dispose();
    }
}
