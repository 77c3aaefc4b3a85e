using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Animation;

/// <summary>Animators of one controller share its clips, and so the clips' evaluation; each keeps its own time.</summary>
public sealed class SharedClipTests
{
    private const string Json = """
    {
      "clips": {
        "Spin": {
          "length": 1,
          "curves": [
            { "path": "Arm", "property": "localPosition", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]] },
            { "path": "Arm", "property": "localEulerAngles", "keys": [[0, 0, 0, 0], [1, 0, 90, 0]] }
          ]
        }
      },
      "layers": [ { "name": "Base", "states": [ { "name": "Spin", "clip": "Spin", "loop": true } ] } ]
    }
    """;

    [Fact]
    public void Animators_of_one_clip_at_different_times_each_get_their_own_pose()
    {
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        var host = new HeadlessHost(world, 1f / 16f);
        var controller = AnimatorController.Parse(Json, "Spin.controller.json");
        var animators = new List<Animator>();
        var arms = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Dancer" + i);
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(o.Transform, false);
            var a = o.AddComponent<Animator>();
            a.Controller = controller;
            animators.Add(a);
            arms.Add(arm.Transform);
        }
        host.Step();
        // Stepped in turn: the first and third at one time, the second and fourth at others.
        animators[1].Play("Spin", 0, 0.5f);
        animators[3].Enabled = false;
        host.Step(3);
        animators[3].Enabled = true;

        for (int frame = 0; frame < 12; frame++)
        {
            host.Step();
            for (int i = 0; i < animators.Count; i++)
            {
                float t = animators[i].GetCurrentStateInfo().NormalizedTime % 1f;
                Assert.True(MathF.Abs(t - arms[i].LocalPosition.X) < 1e-4f, $"dancer {i} at {t}: arm at {arms[i].LocalPosition}");
                Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 90 * t, 0), arms[i].LocalRotation) < 0.01f, $"dancer {i} at {t}: arm turned wrongly");
            }
        }
        Assert.Equal(arms[0].LocalRotation, arms[2].LocalRotation);
        Assert.NotEqual(arms[0].LocalPosition, arms[1].LocalPosition);
        Assert.NotEqual(arms[0].LocalPosition, arms[3].LocalPosition);
    }

    /// <summary>
    /// One full layer playing a state that poses every slot takes the sample as the pose; with a second
    /// layer (at no weight) the same pose goes through the bind pose and the blend. Both agree bit for bit.
    /// </summary>
    [Fact]
    public void A_state_posing_everything_gives_the_pose_the_blend_gives()
    {
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        var host = new HeadlessHost(world, 1f / 16f);
        var layered = Json.Replace("""{ "name": "Base", "states": [ { "name": "Spin", "clip": "Spin", "loop": true } ] }""",
            """{ "name": "Base", "states": [ { "name": "Spin", "clip": "Spin", "loop": true } ] }, { "name": "Top", "weight": 0, "states": [ { "name": "Spin", "clip": "Spin" } ] }""");
        Assert.NotEqual(Json, layered);
        var arms = new List<Transform>();
        foreach (var json in new[] { Json, layered })
        {
            var o = new SceneObject("Dancer");
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(o.Transform, false);
            o.AddComponent<Animator>().Controller = AnimatorController.Parse(json, "Spin.controller.json");
            arms.Add(arm.Transform);
        }
        for (int frame = 0; frame < 24; frame++)
        {
            host.Step();
            Assert.Equal(arms[1].LocalPosition, arms[0].LocalPosition);
            Assert.Equal(arms[1].LocalRotation, arms[0].LocalRotation);
        }
        Assert.NotEqual(Vector3.Zero, arms[0].LocalPosition);
    }

    [Fact]
    public void A_destroyed_child_is_no_longer_posed()
    {
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        var host = new HeadlessHost(world, 1f / 16f);
        var o = new SceneObject("Dancer");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(o.Transform, false);
        o.AddComponent<Animator>().Controller = AnimatorController.Parse(Json, "Spin.controller.json");
        host.Step(3);
        Assert.NotEqual(Vector3.Zero, arm.Transform.LocalPosition);
        SceneObject.Destroy(arm);
        host.Step();
        var left = arm.Transform.LocalPosition;
        host.Step(3);
        Assert.True(arm.IsDestroyed);
        Assert.Equal(left, arm.Transform.LocalPosition);
    }
}
