using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class EnvTargetTests
{
    [Fact]
    public void Hovering_a_target_makes_it_the_players_target_until_the_pointer_leaves()
    {
        using var s = new SandboxScene();
        s.Game.currentZone = s.Zone("A", new Vector3(0, 0, 50), new Vector3(5, 5, 5));
        // Straight ahead of the camera, which looks along +z from its place.
        s.Camera.Transform.Position = new Vector3(0, 1, -10);
        // The pointer is reported to the object that carries the collider.
        var dummy = s.W.Box("Dummy", new Vector3(0, 1, 0), new Vector3(1, 2, 1)).SceneObject;
        var target = dummy.AddComponent<EnvTarget>();
        var centre = new Vector2(540, 960);
        s.Host.MoveMouse(new Vector2(5, 5));
        s.Host.Step();
        Assert.NotNull(target.collider);
        Assert.Same(s.Game, target.game);

        s.Host.MoveMouse(centre);
        s.Host.Step();
        Assert.True(target.targeted);
        Assert.Same(dummy.Transform, s.Abc.targetedEnemy);

        s.Host.MoveMouse(new Vector2(5, 5));
        s.Host.Step();
        Assert.False(target.targeted);
        Assert.Null(s.Abc.targetedEnemy);

        // Leaving does not clear a target someone else set meanwhile.
        s.Host.MoveMouse(centre);
        s.Host.Step();
        var other = s.W.Object("Other").Transform;
        s.Abc.targetedEnemy = other;
        s.Host.MoveMouse(new Vector2(5, 5));
        s.Host.Step();
        Assert.Same(other, s.Abc.targetedEnemy);
    }
}
