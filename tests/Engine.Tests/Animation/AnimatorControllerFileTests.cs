/*
 * Checks how animator controllers are read from JSON: malformed text is refused with its place,
 * files are found by path through the resource store, and unusable hooks are only warned about.
 * The first test calls AnimatorController.Parse directly and expects an exception. The other two
 * run a world, where problems show up as messages in a MemoryLogSink and the world goes on
 * running.
 */
using Parade.Engine;

namespace Parade.Engine.Tests.Animation;

public class AnimatorControllerFileTests
{
    /// <summary>
    /// A minimal layer that the parser accepts: one state without a clip. Rows whose mistake lies
    /// in parameters or clips add it, so that a missing layer is not reported instead. It has to be
    /// const to be used in an attribute.
    /// </summary>
    private const string Layer = """{ "name": "Base", "states": [ { "name": "A" } ] }""";

    /// <summary>
    /// A row pairs one broken controller with part of the message it must cause. Indexes in the
    /// place count from 0: key times 1 and then 0.5 blame keys[1], the later one.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"A\", \"clip\": \"Nope\" } ] } ] }", "layers[0].states[0].clip: no clip named 'Nope'")]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"to\": \"B\" } ] } ] }", "layers[0].transitions[0].to: no state named 'B'")]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"to\": \"A\", \"conditions\": [ { \"parameter\": \"X\" } ] } ] } ] }", "layers[0].transitions[0].conditions[0].parameter: no parameter named 'X'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"F\", \"type\": \"float\" } ], \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"to\": \"A\", \"conditions\": [ { \"parameter\": \"F\", \"mode\": \"true\" } ] } ] } ] }", "'F' is a number")]
    [InlineData("{ \"parameters\": [ { \"name\": \"P\", \"type\": \"string\" } ], \"layers\": [ " + Layer + " ] }", "parameters[0].type: 'string' is not one of bool, int, float, trigger")]
    [InlineData("{ \"clips\": { \"C\": { \"curves\": [ { \"path\": \"Arm\", \"property\": \"rotation\", \"keys\": [] } ] } }, \"layers\": [ " + Layer + " ] }", "clips.C.curves[0].property: 'rotation' is not one of")]
    [InlineData("{ \"clips\": { \"C\": { \"curves\": [ { \"property\": \"localPosition\", \"keys\": [[1, 0, 0, 0], [0.5, 0, 0, 0]] } ] } }, \"layers\": [ " + Layer + " ] }", "clips.C.curves[0].keys[1]: key time 0.5 comes before the previous key")]
    [InlineData("{ \"clips\": { \"C\": { \"curves\": [ { \"property\": \"localScale\", \"keys\": [[0, 1, 1]] } ] } }, \"layers\": [ " + Layer + " ] }", "clips.C.curves[0].keys[0]: expected [time, x, y, z]")]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"defaultState\": \"Z\", \"states\": [ { \"name\": \"A\" } ] } ] }", "layers[0].defaultState: no state named 'Z'")]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"A\", \"speed\": \"fast\" } ] } ] }", "layers[0].states[0].speed: expected a number, got the string \"fast\"")]
    [InlineData("{ \"parameters\": [] }", "\"layers\" is missing")]
    [InlineData("{ \"layers\": [ ", "not valid JSON")]
    public void Malformed_controller_is_refused_naming_the_file_and_the_place(string json, string expected)
    {
        // The second argument only names the source in the message; the text to parse is the
        // first.
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse(json, "Anim/Bad.controller.json"));
        Assert.StartsWith("Content error in 'Anim/Bad.controller.json': ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Controller_loads_by_path_through_the_resource_store_and_bad_files_are_reported()
    {
        var root = Path.Combine(Path.GetTempPath(), "parade-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Anim"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Anim", "Hero.controller.json"), AnimatorFixture.ControllerJson);
            // Valid JSON of the wrong shape, so it gets past the JSON reader and fails on the type
            // of layers.
            File.WriteAllText(Path.Combine(root, "Anim", "Broken.controller.json"), "{ \"layers\": 3 }");
            var sink = new MemoryLogSink();
            using var world = new World(new WorldOptions { LogSink = sink, ResourceRoot = root });
            var host = new HeadlessHost(world, AnimatorFixture.Frame);

            var hero = new SceneObject("Hero").AddComponent<Animator>();
            hero.ControllerPath = "Anim/Hero";
            var broken = new SceneObject("Broken").AddComponent<Animator>();
            broken.ControllerPath = "Anim/Broken";
            var missing = new SceneObject("Missing").AddComponent<Animator>();
            missing.ControllerPath = "Anim/Nothing";
            // Content problems come out as log lines, not as exceptions, so one bad animator does
            // not stop the others.
            host.Step(3);

            Assert.True(hero.GetCurrentStateInfo().IsName("Idle"));
            // Being the same instance shows that the store hands out one shared controller for the
            // path, not a new parse.
            Assert.Same(hero.Controller, world.Resources.Load<AnimatorController>("Anim/Hero"));
            Assert.Equal("Hero", hero.Controller!.Name);
            Assert.True(sink.Contains("Content error in 'Anim/Broken.controller.json': layers: expected an array, got the number 3"));
            Assert.True(sink.Contains("Animator on 'Missing': no animator controller at 'Anim/Nothing'"));
            // An animator without a usable controller answers with an empty state name and does
            // not throw.
            Assert.Equal("", broken.GetCurrentStateInfo().Name);
            Assert.Empty(sink.Messages(LogLevel.Exception));
        }
        finally
        {
            // The world is disposed at the end of the try block, before its folder is deleted.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Unknown_hook_type_is_skipped_with_a_warning()
    {
        // One hook names an unknown type, the other a known type with a field it does not have.
        // Either costs a warning, and state A is still entered.
        const string json = """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "hooks": [ "NoSuchHook", { "type": "ThresholdHook", "Treshold": 1 } ] } ] } ] }""";
        using var f = new AnimatorFixture(json).Start();
        Assert.True(f.Sink.Contains("state 'A': no state hook type named 'NoSuchHook'"));
        Assert.True(f.Sink.Contains("hook 'ThresholdHook' field 'Treshold': no such public or [Authored] field"));
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("A"));
    }
}
