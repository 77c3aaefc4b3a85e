using System.Reflection;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

public sealed class TestSingleton : OrvSingletonComponent<TestSingleton>
{
    /// <summary>
    /// Set only once the base hook has returned, so it shows that control came back even for a copy
    /// the base hook rejects.
    /// </summary>
    public bool CreationHookRan;
    public TestSingleton? SeenInCreationHook;

    protected override void OnCreate()
    {
        base.OnCreate();
        CreationHookRan = true;
    }

    /// <summary>
    /// Builds the component on an object outside any world, so that the flag can be set before
    /// spawning runs the creation hook. The field is not public and is reached by name through
    /// reflection; renaming it makes the lookup return null and this helper throw.
    /// </summary>
    public static TestSingleton Detached(string name, bool dontDestroy, out SceneObject obj)
    {
        obj = SceneObject.CreateDetached(name);
        var s = obj.AddComponent<TestSingleton>();
        typeof(OrvSingletonComponent<TestSingleton>).GetField("IsDontDestroy", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(s, dontDestroy);
        return s;
    }
}

/// <summary>Asks for the singleton from its own creation hook.</summary>
public sealed class SingletonAsker : Component
{
    public TestSingleton? Seen;
    public bool SeenHadRunItsCreationHook;

    protected override void OnCreate()
    {
        Seen = TestSingleton.I;
        // Read at this very moment, because the flag on the singleton turns true soon afterwards.
        SeenHadRunItsCreationHook = Seen?.CreationHookRan ?? false;
    }
}

/// <summary>
/// Has no behaviour; it stands for any other component sharing an object with a rejected singleton.
/// </summary>
public sealed class Marker : Component { }

/// <summary>The singleton accessor and the deduplication of kept singletons.</summary>
public class SingletonTests
{
    private static World NewWorld() => new(new WorldOptions { LogSink = new MemoryLogSink() });

    [Fact]
    public void The_accessor_searches_while_none_is_remembered_and_finds_one_without_registration()
    {
        using var world = NewWorld();
        Assert.Null(TestSingleton.I);
        Assert.Null(TestSingleton.I);   // an empty result is not remembered

        var s = TestSingleton.Detached("S", dontDestroy: false, out var obj);
        obj.SetActive(false);
        world.Spawn(obj);
        Assert.Null(TestSingleton.I);   // inactive objects are not found
        obj.SetActive(true);
        Assert.Same(s, TestSingleton.I);
    }

    [Fact]
    public void The_accessor_finds_an_instance_whose_creation_hook_has_not_run_yet()
    {
        using var world = NewWorld();
        var root = SceneObject.CreateDetached("Root");
        // Added before the singleton, so its hook runs first and meets an instance that is present
        // but not yet set up.
        var asker = root.AddComponent<SingletonAsker>();
        var s = root.AddComponent<TestSingleton>();
        world.Spawn(root);
        Assert.Same(s, asker.Seen);
        Assert.False(asker.SeenHadRunItsCreationHook);
        Assert.True(s.CreationHookRan);
    }

    [Fact]
    public void A_second_kept_copy_removes_its_whole_object_and_the_first_is_kept_across_loads()
    {
        using var world = NewWorld();
        var first = TestSingleton.Detached("First", dontDestroy: true, out var firstObj);
        world.Spawn(firstObj);
        var second = TestSingleton.Detached("Second", dontDestroy: true, out var secondObj);
        var marker = secondObj.AddComponent<Marker>();
        world.Spawn(secondObj);
        world.RunFrame(1f / 60f);

        Assert.True(second.CreationHookRan);   // steps after the base creation hook still ran
        Assert.True(secondObj.IsDestroyed);
        Assert.True(marker.IsDestroyed);
        Assert.False(firstObj.IsDestroyed);
        Assert.True(firstObj.IsKeptAcrossLoads);
        Assert.Same(first, TestSingleton.I);
    }

    [Fact]
    public void Copies_that_are_not_kept_both_live_and_the_first_found_is_returned_until_it_goes()
    {
        using var world = NewWorld();
        var first = TestSingleton.Detached("First", dontDestroy: false, out var firstObj);
        var second = TestSingleton.Detached("Second", dontDestroy: false, out var secondObj);
        world.Spawn(firstObj);
        world.Spawn(secondObj);
        world.RunFrame(1f / 60f);
        Assert.False(secondObj.IsDestroyed);
        Assert.False(firstObj.IsKeptAcrossLoads);
        Assert.Same(first, TestSingleton.I);
        Assert.Same(first, TestSingleton.I);

        SceneObject.Destroy(firstObj);
        // No frame has run since the destroy call, so the accessor must drop a destroyed instance
        // at once and search again.
        Assert.Same(second, TestSingleton.I);
    }

    [Fact]
    public void A_reloaded_scene_keeps_the_first_game_manager_and_makes_a_new_run_manager()
    {
        using var w = new RunnerWorld();
        var gameManager = OrvGameManager.I;
        // Held from before the reloads, since w.Manager looks up the current instance at each use.
        var runManager = w.Manager;
        Assert.NotNull(gameManager);

        for (int i = 0; i < 2; i++)
        {
            w.World.LoadScene(GameSetup.FirstScene);
            // LoadScene is only a request here, unlike LoadSceneNow, so frames have to run before
            // the new scene is looked at.
            w.Step(2);
        }
        Assert.Same(gameManager, OrvGameManager.I);
        // Inactive objects are counted too, so a duplicate that was merely switched off would fail
        // the test.
        Assert.Single(w.World.FindAll<OrvGameManager>(includeInactive: true));
        Assert.NotSame(runManager, w.Manager);
        Assert.Single(w.World.FindAll<InGameManager>(includeInactive: true));
        Assert.Single(w.World.FindAll<DataManager>(includeInactive: true));
    }
}
