/*
 * Checks that a background worker readies the code a loaded scene's objects can reach, so that
 * later calls on the main thread need no compile, and that it runs none of that code itself. Each
 * test gives the world a SceneBuilder, loads the scene and steps the host; with preparation
 * switched on, the worker begins after the scene's first frame, and WaitForSceneCode blocks until
 * it is done. The compile checks compare the runtime's count of methods compiled on the current
 * thread before and after a call. They therefore depend on what has already run, and the order of
 * their steps matters.
 */
using Parade.Engine;

namespace Parade.Engine.Tests.Core;

public sealed class CodePreparationTests
{
    /// <summary>
    /// Holder reaches this class and the two below by three different routes: a field declared as
    /// object, an element of a List&lt;object&gt;, and a variable captured by a lambda. None of its
    /// field declarations names them, so declared field types alone would not lead to them.
    /// </summary>
    private sealed class OnlyInAField { public int Value; public void Touch() => Value++; }
    private sealed class OnlyInAList { }
    private sealed class OnlyInALambda { public int Calls; }

    private sealed class Holder : Component
    {
        /// <summary>
        /// Set by the object initializer, before the component is added to its object, because
        /// OnCreate already writes to it.
        /// </summary>
        public List<string> Log = null!;
        private readonly object held = new OnlyInAField();
        private readonly List<object> items = new() { new OnlyInAList() };
        private Action? onGone;
        protected override void OnCreate()
        {
            var counter = new OnlyInALambda();
            // The captured counter moves into a closure class made by the compiler, and this
            // delegate is Holder's only link to it.
            onGone = () => counter.Calls++;
            Log.Add("create");
        }
        /// <summary>
        /// With the field set and one item in the list this adds "destroyed True1", the text the
        /// reload check expects.
        /// </summary>
        protected override void OnDestroyed() { onGone?.Invoke(); Log.Add("destroyed " + (held != null) + items.Count); }
    }

    [Fact]
    public void After_the_scenes_first_frame_a_worker_readies_the_classes_its_objects_reach_and_runs_none_of_their_code()
    {
        var (world, host, _) = TestWorlds.Create();
        using (world)
        {
            var log = new List<string>();
            world.PrepareSceneCode = true;
            world.CollectAfterSceneLoad = true;
            // Each call builds a new Holder but hands it the same log, so the list covers both
            // loads of the scene.
            world.SceneBuilder = (_, _) =>
            {
                var o = SceneObject.CreateDetached("H");
                o.AddComponent(new Holder { Log = log });
                return new[] { o };
            };
            world.LoadSceneNow("S");
            // Nothing before the scene's first frame has been drawn and presented.
            host.Step();
            Assert.Null(world.CodePreparation);
            host.Step();
            // The limit keeps a stuck worker from hanging the test run: the wait then returns
            // something other than true and the assertion fails.
            Assert.True(world.WaitForSceneCode(TimeSpan.FromSeconds(30)));
            var p = world.CodePreparation!;
            foreach (var t in new[] { typeof(Holder), typeof(Component), typeof(OnlyInAField), typeof(OnlyInAList), typeof(List<object>) })
                Assert.True(p.HasPrepared(t), t.Name);
            // The closure class cannot be named in code, so it is looked up by the "DisplayClass"
            // part of its compiler-given name.
            Assert.Contains(typeof(Holder).GetNestedTypes(System.Reflection.BindingFlags.NonPublic), t => p.HasPrepared(t) && t.Name.Contains("DisplayClass"));
            // Holder is readied by now, yet its OnDestroyed has left no entry, so its methods were
            // prepared without being called.
            Assert.Equal(new[] { "create" }, log);
            // What it left is collected in the next frame, not in a later one's own collection.
            int collections = world.SceneChangeCollections;
            host.Step();
            Assert.Equal(collections + 1, world.SceneChangeCollections);

            // Once per scene name: a reload prepares nothing again.
            int methods = world.PreparedCode.Methods;
            world.LoadScene("S");
            host.Step(3);
            Assert.False(world.PreparingSceneCode);
            Assert.Equal(methods, world.PreparedCode.Methods);
            Assert.Equal(new[] { "create", "destroyed True1", "create" }, log);
            // One collection came from the preparation and one from the reload, although three
            // more frames have run since.
            Assert.Equal(collections + 2, world.SceneChangeCollections);
        }
    }

    private sealed class Subscription : IDisposable { public int Disposed; public void Dispose() => Disposed++; }
    /// <summary>
    /// The runtime compiles a generic class separately for each struct type argument, so readying
    /// Node&lt;T&gt; for some other type would not cover Node&lt;MouseButton&gt;.Dispose.
    /// </summary>
    private sealed class Node<T> : IDisposable where T : struct { public T Value; public void Dispose() => Value = default; }

    private sealed class Subscriber : Component
    {
        /// <summary>
        /// The array's type names only the interface; which Dispose methods matter depends on the
        /// objects inside it.
        /// </summary>
        public readonly IDisposable[] Held = { new Subscription(), new Node<MouseButton>() };
    }

    [Fact]
    public void What_the_unload_calls_through_an_interface_is_compiled_by_the_worker_not_by_the_main_thread()
    {
        var (world, host, _) = TestWorlds.Create();
        using (world)
        {
            world.PrepareSceneCode = true;
            var subscriber = new Subscriber();
            world.SceneBuilder = (_, _) =>
            {
                var o = SceneObject.CreateDetached("H");
                o.AddComponent(subscriber);
                return new[] { o };
            };
            world.LoadSceneNow("S");
            host.Step(2);
            Assert.True(world.WaitForSceneCode(TimeSpan.FromSeconds(30)));
            // Each implementation of an interface's method (as the disposals of a scene's subscriptions
            // are called) must run without a compile on this thread.
            _ = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            // The discarded reading above gets the counter's own code compiled first, so that it
            // does not show up in the differences below.
            foreach (var held in subscriber.Held)
            {
                // Read afresh for each object, so a compile is blamed on the class whose Dispose
                // caused it.
                long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                held.Dispose();
                Assert.True(before == System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), held.GetType().Name + ".Dispose was compiled on the main thread");
            }
        }
    }

    // Awaiting methods that wait until their object goes, as the result camera's swing does.
    private sealed class Swinger : Component
    {
        public int Steps;
        public void Begin() => Swing().Forget();
        /// <summary>
        /// Each wait that runs out adds a step. Once the owner is destroyed Completes gives false,
        /// so the loop ends normally and no exception is needed to leave it.
        /// </summary>
        private async GameTask Swing() { while (await GameTask.Delay(1f, this).Completes()) Steps++; }
    }

    private static async GameTask Immediate() { await GameTask.CompletedTask; }

    [Fact]
    public void A_method_still_waiting_when_its_object_goes_ends_without_a_compile_on_the_main_thread()
    {
        var (world, host, _) = TestWorlds.Create();
        using (world)
        {
            world.PrepareSceneCode = true;
            var swinger = new Swinger();
            world.SceneBuilder = (_, _) =>
            {
                var o = SceneObject.CreateDetached("B");
                o.AddComponent(swinger);
                return new[] { o };
            };
            world.LoadSceneNow("S");
            host.Step(2);
            Assert.True(world.WaitForSceneCode(TimeSpan.FromSeconds(30)));
            // Its record's code too (in a release build each awaiting method has a record class of its own).
            var machine = typeof(Swinger).GetNestedTypes(System.Reflection.BindingFlags.NonPublic).Single(t => typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(t));
            // The record type is generic over the method's state machine, so it can only be built
            // from the compiler-made class found above. That lookup uses Single and would throw if
            // Swinger gained a second async method.
            Assert.True(world.CodePreparation!.HasPrepared(typeof(MethodRecord<>).MakeGenericType(machine)), "the awaiting method's record was not readied");
            // The engine's own paths, as a played run takes them before its reload: a wait that runs out,
            // one ended by its owner's end, an awaiting method that ends without waiting.
            var other = new SceneObject("other", world).AddComponent<ActionComponent>();
            Func<Task> runsOut = async () => { await GameTask.Delay(0f, other).Completes(); };
            Func<Task> cut = async () => { await GameTask.Delay(1f, other).Completes(); };
            runsOut().Forget();
            cut().Forget();
            Immediate().Forget();
            // Two frames let the zero delay run out, while the one-second wait is still pending
            // when its owner is destroyed below.
            host.Step(2);
            SceneObject.Destroy(other.SceneObject);
            host.Step(2);
            // Started after the preparation, as a run's end starts the result sequence; its object goes
            // while it waits, the first awaiting method of the process to end so.
            swinger.Begin();
            host.Step();
            // One frame is far short of the one-second delay, so the method is still inside its
            // first wait when its object goes.
            Assert.Equal(0, swinger.Steps);
            SceneObject.Destroy(swinger.SceneObject);
            // Read after the Destroy call, so only the next step is measured: the one in which the
            // wait resumes with false and Swing returns.
            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            host.Step();
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            Assert.True(compiled == 0, $"{compiled} methods were compiled on the main thread as the waiting method ended");
        }
    }

    [Fact]
    public void Once_the_controls_are_touched_during_the_preparation_its_collection_waits_for_the_next_scene_change()
    {
        var (world, host, _) = TestWorlds.Create();
        using (world)
        {
            world.PrepareSceneCode = true;
            world.CollectAfterSceneLoad = true;
            world.SceneBuilder = (_, _) =>
            {
                var o = SceneObject.CreateDetached("H");
                o.AddComponent(new Holder { Log = new List<string>() });
                return new[] { o };
            };
            world.LoadSceneNow("S");
            // The second step sets the worker going. There is no wait for it here, so that the tap
            // can fall within the preparation.
            host.Step(2);
            // A tap while the worker runs (pressed for a frame, then let go): the run may have begun.
            world.Input.SetMouseButton(MouseButton.Left, true);
            // One whole frame runs with the button down, so the world sees the press before it is
            // let go.
            host.Step();
            world.Input.SetMouseButton(MouseButton.Left, false);
            Assert.True(world.WaitForSceneCode(TimeSpan.FromSeconds(30)));
            int collections = world.SceneChangeCollections;
            // Without the tap, the first step after the worker finished would add a collection;
            // three steps without one show that it is held back.
            host.Step(3);
            Assert.Equal(collections, world.SceneChangeCollections);
            world.LoadScene("S");
            host.Step(2);
            // The scene change adds one collection in all, not one for itself and another for the
            // one held back.
            Assert.Equal(collections + 1, world.SceneChangeCollections);
        }
    }

    [Fact]
    public void Off_by_default_and_a_world_disposed_while_preparing_stops_its_worker()
    {
        var (plain, plainHost, _) = TestWorlds.Create();
        using (plain)
        {
            // PrepareSceneCode is left untouched in this world, so its default applies.
            plain.SceneBuilder = (_, _) => new[] { SceneObject.CreateDetached("A") };
            plain.LoadSceneNow("S");
            plainHost.Step();
            Assert.Null(plain.CodePreparation);
        }

        var (world, host, _) = TestWorlds.Create();
        world.PrepareSceneCode = true;
        world.SceneBuilder = (_, _) =>
        {
            var o = SceneObject.CreateDetached("H");
            o.AddComponent(new Holder { Log = new List<string>() });
            return new[] { o };
        };
        world.LoadSceneNow("S");
        host.Step(2);
        // Nothing waits for the worker first, so Dispose may find it still busy; the flag must be
        // down by the time Dispose returns.
        world.Dispose();
        Assert.False(world.PreparingSceneCode);
    }
}
