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
        var spawner = new SceneObject("spawner", world).AddComponent<ActionComponent>();
        host.Step();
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
        host.Step(2);

        var names = path is LifePath.SceneLoad or LifePath.SceneLoadNow ? new[] { "a", "a1", "b" } : new[] { "root", "a", "a1", "b" };
        var expected = new List<string>();
        // Depth first: an object's components in order (a's second one looks for b), then its children.
        foreach (var n in names) { expected.Add($"create {n}"); if (n == "a") expected.Add("a sees b"); }
        foreach (var n in names) expected.Add($"start {n}");
        foreach (var n in names) expected.Add($"update {n}");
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
        killer.Update = () => { if (!victim.PendingDestroyForTest()) SceneObject.Destroy(victim); };
        host.Step();
        // The victim still received its updates in the frame it was destroyed in.
        Assert.Contains("update victim", log);
        Assert.Contains("late victim", log);
        Assert.Equal("destroyed victim", log[^1]);
        Assert.True(victim.IsDestroyed);
        Assert.True(victim.GetComponent<Recorder>() == null);
        host.Dispose();
    }

    [Fact]
    public void Inactive_objects_get_their_creation_hook_when_first_activated()
    {
        var (world, host, _) = TestWorlds.Create();
        var log = new List<string>();
        var o = TestWorlds.Obj("late", log);
        o.SetActive(false);
        world.Spawn(o);
        host.Step();
        Assert.Empty(log);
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
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        host.Dispose();
    }
}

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
    public static bool PendingDestroyForTest(this SceneObject o) => o.PendingDestroy || o.IsDestroyed;
}

public class CreationVisibilityTests
{
    private sealed class Target : Component { }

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
        parent.SetActive(false);
        world.Spawn(parent);
        parent.SetActive(true);
        Assert.NotNull(seeker2!.FoundInChildren);
        host.Dispose();
    }
}
