using System.Reflection;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

public sealed class TestSingleton : OrvSingletonComponent<TestSingleton>
{
    public bool CreationHookRan;
    public TestSingleton? SeenInCreationHook;

    protected override void OnCreate()
    {
        base.OnCreate();
        CreationHookRan = true;
    }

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
        SeenHadRunItsCreationHook = Seen?.CreationHookRan ?? false;
    }
}

public sealed class Marker : Component { }

/// <summary>The singleton accessor and the deduplication of kept singletons.</summary>
public class SingletonTests
{
    private static World NewWorld() => new(new WorldOptions { LogSink = new MemoryLogSink() });

    [Fact]
    public void TheAccessorSearchesWhileNoneIsRememberedAndFindsOneWithoutRegistration()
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
    public void TheAccessorFindsAnInstanceWhoseCreationHookHasNotRunYet()
    {
        using var world = NewWorld();
        var root = SceneObject.CreateDetached("Root");
        var asker = root.AddComponent<SingletonAsker>();
        var s = root.AddComponent<TestSingleton>();
        world.Spawn(root);
        Assert.Same(s, asker.Seen);
        Assert.False(asker.SeenHadRunItsCreationHook);
        Assert.True(s.CreationHookRan);
    }

    [Fact]
    public void ASecondKeptCopyRemovesItsWholeObjectAndTheFirstIsKeptAcrossLoads()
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
    public void CopiesThatAreNotKeptBothLiveAndTheFirstFoundIsReturnedUntilItGoes()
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
        Assert.Same(second, TestSingleton.I);
    }

    [Fact]
    public void AReloadedSceneKeepsTheFirstGameManagerAndMakesANewRunManager()
    {
        using var w = new RunnerWorld();
        var gameManager = OrvGameManager.I;
        var runManager = w.Manager;
        Assert.NotNull(gameManager);

        for (int i = 0; i < 2; i++)
        {
            w.World.LoadScene(GameSetup.FirstScene);
            w.Step(2);
        }
        Assert.Same(gameManager, OrvGameManager.I);
        Assert.Single(w.World.FindAll<OrvGameManager>(includeInactive: true));
        Assert.NotSame(runManager, w.Manager);
        Assert.Single(w.World.FindAll<InGameManager>(includeInactive: true));
        Assert.Single(w.World.FindAll<DataManager>(includeInactive: true));
    }
}
