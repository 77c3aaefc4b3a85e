using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Animation;

public class AuthoringTests
{
    private const string Template = """
    {
      "name": "Rig",
      "children": [
        { "name": "Player", "position": [10, 0, 5], "components": [
            { "type": "Animator", "Controller": { "asset": "Anim/Hero" }, "ApplyRootMotion": false },
            { "type": "BoxCollider", "Size": [1, 2, 1], "Center": [0, 1, 0], "IsTrigger": true }
          ],
          "children": [ { "name": "Arm", "children": [ { "name": "Hand" } ] }, { "name": "Sword" } ] },
        { "name": "Cam", "components": [
            { "type": "VirtualCamera", "Follow": { "ref": "Player" }, "Priority": 30 },
            { "type": "OrbitalFollow", "Radius": 4, "Height": 1, "HeadingOffset": 90 } ] }
      ]
    }
    """;

    [Fact]
    public void Template_authors_the_controller_as_an_asset_and_colliders_and_cameras_by_field()
    {
        var root = Path.Combine(Path.GetTempPath(), "parade-authoring-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Anim"));
        Directory.CreateDirectory(Path.Combine(root, "Rigs"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Anim", "Hero.controller.json"), AnimatorFixture.ControllerJson);
            File.WriteAllText(Path.Combine(root, "Rigs", "Hero.json"), Template);
            var sink = new MemoryLogSink();
            using var world = new World(new WorldOptions { LogSink = sink, ResourceRoot = root });
            var host = new HeadlessHost(world, AnimatorFixture.Frame);
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

            var template = world.Resources.Load<ObjectTemplate>("Rigs/Hero");
            Assert.NotNull(template);
            var rig = world.Instantiate(template!);
            host.Step(2);

            var player = rig.FindChild("Player")!;
            var animator = player.GetComponent<Animator>()!;
            Assert.Equal("Hero", animator.Controller?.Name);
            Assert.False(animator.ApplyRootMotion);
            animator.SetLayerWeight(1, 1);
            host.Step();
            Assert.Equal(new Vector3(0, 4, 0), player.FindChild("Arm")!.Transform.LocalPosition);

            var box = player.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.True(box.Bounds.Contains(new Vector3(10, 1.9f, 5)));

            Assert.Equal(30, CameraSystem.LiveCamera!.Priority);
            Assert.True(Vector3.Distance(new Vector3(6, 1, 5), Camera.Main!.Transform.Position) < 1e-3f);
            Assert.Empty(sink.Messages(LogLevel.Error));
            Assert.Empty(sink.Messages(LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
