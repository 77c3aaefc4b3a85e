/*
 * Checks that the TestingRoot hook moves an object by its clip's root motion only while there is
 * floor beneath it and an ASCLBasicController on it. Runner builds a short floor and an object
 * whose looping clip travels 2 units per second along Z. The tests step the host at 0.1 s per
 * frame and read the position.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class TestingRootTests
{
    private const string Locomotion = """
        { "clips": { "Run": { "length": 1, "rootMotion": { "position": [0, 0, 2] } } },
          "layers": [ { "name": "Base", "defaultState": "Run",
            "states": [ { "name": "Run", "clip": "Run", "loop": true, "hooks": [ "TestingRoot" ] } ] } ] }
        """;

    private static (SandboxTestWorld W, SceneObject Runner, ASCLBasicController Abc) Runner(bool withController = true)
    {
        var w = new SandboxTestWorld(frameTime: 0.1f);
        var floor = w.Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4));   // top at 0, ends at z = 2
        // Starting 0.1 above the floor lets the height show whether the hook acted: 0 afterwards
        // if it did, 0.1 if not.
        var runner = w.Object("Runner", new Vector3(0, 0.1f, 0));
        ASCLBasicController abc = null!;
        if (withController)
        {
            abc = runner.AddComponent<ASCLBasicController>();
            abc.floorPlane = floor;
            // Only the hook is under test: the controller's own footing stays out.
            abc.Enabled = false;
        }
        w.Animator(runner, Locomotion);
        return (w, runner, abc);
    }

    [Fact]
    public void Root_motion_is_applied_on_the_floor_and_dropped_past_its_edge()
    {
        var (w, runner, _) = Runner();
        using var _w = w;

        w.Host.Step(2);   // frame 0 has no time; frame 1 moves 0.2
        Assert.Equal(0f, runner.Transform.Position.Y, 1e-4f);
        Assert.Equal(0.2f, runner.Transform.Position.Z, 1e-4f);

        // Thirty frames would cover 6 units, far more than the floor has left, so the runner must
        // be stopped by the edge.
        w.Host.Step(30);
        float z = runner.Transform.Position.Z;
        // The upper bound is the edge at 2 plus one 0.2 step, since a step begun on the floor may
        // end beyond it.
        Assert.InRange(z, 2f, 2.2f);   // the last probe that met the floor started at or before its edge
        w.Host.Step(5);
        Assert.Equal(z, runner.Transform.Position.Z);
    }

    [Fact]
    public void Without_a_player_controller_nothing_moves()
    {
        var (w, runner, _) = Runner(withController: false);
        using var _w = w;

        w.Host.Step(5);

        Assert.Equal(new Vector3(0, 0.1f, 0), runner.Transform.Position);
    }
}
