/*
 * Checks that scene files become live roots in file order, that a change of scene ends the work of
 * the old one, and that a failed load leaves the current scene standing. Each test resets the
 * FxProbe counters, creates a world, host and log sink, loads scenes by name, then reads the roots
 * and the log. LoadSceneNow gives its result at once, while the outcome of LoadScene is read only
 * after a host step.
 */
namespace Parade.Engine.Tests.Content;

public class SceneFileTests
{
    [Fact]
    public void A_scene_file_builds_its_roots_in_order_with_references_across_roots()
    {
        // The counters are static, so they outlive a world; counts left by another test would
        // otherwise spoil this one's.
        FxProbe.Reset();
        var (world, host, sink) = ContentWorlds.Create();
        Assert.True(world.LoadSceneNow("Main"));
        Assert.Equal("Main", world.ActiveSceneName);
        Assert.Equal(new[] { "Manager", "Hud", "SceneCoin" }, world.Roots.Select(r => r.Name));
        var probe = world.Roots[0].GetComponent<FxProbe>()!;
        // Manager stands before Hud, so its reference can be filled only once the later root has
        // been built too.
        Assert.Same(world.Roots[1].FindChild("Label")!.GetComponent<FxLabel>(), probe.Other);
        Assert.Equal(1, world.Roots[2].GetComponent<FxCoin>()!.Value);
        Assert.Empty(sink.Entries);
        host.Dispose();
    }

    [Fact]
    public void Loading_another_scene_ends_the_old_objects_routines_delays_and_subscriptions_but_keeps_kept_objects()
    {
        FxProbe.Reset();
        var (world, host, _) = ContentWorlds.Create();
        world.LoadSceneNow("Main");
        var kept = new SceneObject("Kept", world);
        SceneObject.KeepAcrossLoads(kept);
        var oldManager = world.Roots[0];
        host.Step(10);
        Assert.Equal(1, FxProbe.Starts);
        // These must be above zero first, or the equality below would also hold for routines that
        // never ran.
        Assert.True(FxProbe.RoutineTicks > 0 && FxProbe.StreamTicks > 0 && FxProbe.DelayResumes > 0);

        world.LoadScene("Other");
        host.Step();
        // Taken after the step that changes the scene; from here 20 more steps must add nothing.
        var counts = (FxProbe.RoutineTicks, FxProbe.StreamTicks, FxProbe.DelayResumes);
        host.Step(20);

        Assert.Equal(counts, (FxProbe.RoutineTicks, FxProbe.StreamTicks, FxProbe.DelayResumes));
        Assert.True(oldManager.IsDestroyed);
        Assert.Equal("Other", world.ActiveSceneName);
        Assert.False(kept.IsDestroyed);
        // Sorted by name, so the order between kept and newly loaded roots is not part of the
        // check.
        Assert.Equal(new[] { "Kept", "OtherRoot" }, world.Roots.Select(r => r.Name).OrderBy(n => n));
        host.Dispose();
    }

    [Theory]
    [InlineData("NoSuchScene", null)]
    [InlineData("Broken", "Content error in 'Scenes/Broken.json', object 'A', component FxProbe, field 'Other': reference 'B/Missing' matches no object")]
    [InlineData("../Content/Scenes/Other", null)]
    public void A_missing_or_malformed_scene_is_reported_and_the_current_scene_stays(string name, string? detail)
    {
        FxProbe.Reset();
        var (world, host, sink) = ContentWorlds.Create();
        world.LoadSceneNow("Other");
        var op = world.LoadScene(name);
        host.Step();
        // Done means only that the operation has finished; whether the scene was loaded is told by
        // Succeeded.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal("Other", world.ActiveSceneName);
        Assert.Equal("OtherRoot", Assert.Single(world.Roots).Name);
        Assert.Contains(sink.Errors(), e => e.Contains(name, StringComparison.Ordinal));
        if (detail != null) Assert.Contains(sink.Errors(), e => e.StartsWith(detail, StringComparison.Ordinal));
        host.Dispose();
    }

    [Theory]
    [InlineData("Main", 0)]
    [InlineData("Broken", 1)]
    [InlineData("NoSuchScene", 0)]
    public void A_scene_prepared_on_another_thread_loads_as_one_read_then_and_a_bad_file_is_reported_once(string name, int contentErrors)
    {
        FxProbe.Reset();
        var (world, host, sink) = ContentWorlds.Create();
        var worker = new Thread(() => SceneFiles.Prepare(world, name));
        worker.Start();
        // Joining ends the preparation before the load starts and before the sink is read from
        // this thread.
        worker.Join();
        // Broken is reported while it is prepared, but a missing file says nothing until it is
        // loaded.
        Assert.Equal(contentErrors, sink.Errors().Length);
        Assert.Empty(world.Roots);

        bool loaded = world.LoadSceneNow(name);
        Assert.Equal(name == "Main", loaded);
        if (loaded)
        {
            Assert.Equal(new[] { "Manager", "Hud", "SceneCoin" }, world.Roots.Select(r => r.Name));
            Assert.Same(world.Roots[1].FindChild("Label")!.GetComponent<FxLabel>(), world.Roots[0].GetComponent<FxProbe>()!.Other);
            Assert.Empty(sink.Entries);
        }
        else
        {
            // The content error is not repeated by the load that follows; the failed load is said once.
            Assert.Equal(contentErrors, sink.Errors().Count(e => e.StartsWith("Content error", StringComparison.Ordinal)));
            Assert.Single(sink.Errors(), e => e.Contains($"Scene '{name}' could not be loaded", StringComparison.Ordinal));
            // A later load reads the file again (it may have been mended).
            world.LoadSceneNow(name);
            // For Broken the preparation logs one error, the first load none and this one another,
            // so 2; for NoSuchScene it stays 2 * 0 = 0.
            Assert.Equal(2 * contentErrors, sink.Errors().Count(e => e.StartsWith("Content error", StringComparison.Ordinal)));
        }
        host.Dispose();
    }
}
