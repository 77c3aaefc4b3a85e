/*
 * Checks what the game object sets up in its first frame. It gathers zones, enemies and targets,
 * finds the player and the orbit camera, and gives fighters a floor and zone and targets a zone. A
 * test lays out the scene, sets currentZone, steps the host and reads the links. Objects must
 * therefore be in place before the first step.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class GameStartTests
{
    [Theory]
    [InlineData(0f, 0f, "FloorB")]     // equal distance: the later zone's floor
    [InlineData(0.2f, 0f, "FloorA")]   // nearer wins whatever the order
    [InlineData(0f, 0.2f, "FloorB")]
    public void Fighters_start_on_the_nearest_floor_below_them(float topA, float topB, string winner)
    {
        using var s = new SandboxScene();
        var a = s.Zone("A", Vector3.Zero, new Vector3(20, 10, 20));
        var b = s.Zone("B", new Vector3(0, 0, 30), new Vector3(20, 10, 20));
        s.Floor(a, "FloorA", topA);
        s.Floor(b, "FloorB", topB);
        // It belongs to the later zone, so it could win if surfaces overhead were counted.
        s.Floor(b, "Above", 3f);    // above the fighters: not below them
        var enemy = s.Enemy("Enemy", new Vector3(1, 0.5f, 1));
        s.Game.currentZone = a;

        s.Host.Step();

        // The order of this list settles ties, so it is checked along with the content.
        Assert.Equal(new[] { a, b }, s.Game.allZones);
        Assert.Equal(new[] { enemy }, s.Game.enemies);
        Assert.Same(s.Abc, s.Game.abc);
        Assert.Same(s.Player.Transform, s.Game.player);
        Assert.Same(s.Orbit, s.Game.mouseCam);
        Assert.Equal(winner, s.Abc.floorPlane!.Name);
        Assert.Equal(winner == "FloorA" ? a : b, s.Abc.currentZone);
        Assert.Equal(winner, enemy.floorPlane!.Name);
        Assert.Equal(winner == "FloorA" ? a : b, enemy.currentZone);
        // Placing the fighters in B must not move the game's own current zone.
        Assert.Same(a, s.Game.currentZone);
    }

    [Fact]
    public void Fighter_over_no_floor_keeps_what_it_had()
    {
        using var s = new SandboxScene();
        var a = s.Zone("A", Vector3.Zero, new Vector3(20, 10, 20));
        var elsewhere = s.Floor(a, "Elsewhere", 0f, new Vector3(100, 0, 0));
        var kept = s.W.Box("Kept", new Vector3(0, -800, 0), Vector3.One);
        // A search that finds nothing must leave these values alone instead of clearing them.
        s.Abc.floorPlane = kept;
        s.Abc.currentZone = a;
        s.Player.Transform.Position = new Vector3(0, 600, 0);   // far beyond the search length of 500

        s.Host.Step();

        Assert.Same(kept, s.Abc.floorPlane);
        Assert.NotSame(elsewhere, s.Abc.floorPlane);
    }

    [Fact]
    public void Targets_go_to_the_last_zone_that_contains_them()
    {
        using var s = new SandboxScene();
        // Along x, A covers -5 to 5 and B covers 3 to 13. So -4 lies in A alone, 4 lies in both
        // and goes to B as the later zone, and z 40 is outside both.
        var a = s.Zone("A", Vector3.Zero, new Vector3(10, 10, 10));
        var b = s.Zone("B", new Vector3(8, 0, 0), new Vector3(10, 10, 10));
        var onlyA = s.W.Object("OnlyA", new Vector3(-4, 0, 0)).AddComponent<EnvTarget>();
        var both = s.W.Object("Both", new Vector3(4, 0, 0)).AddComponent<EnvTarget>();
        var none = s.W.Object("None", new Vector3(0, 0, 40)).AddComponent<EnvTarget>();
        s.Game.currentZone = a;

        s.Host.Step();

        Assert.Equal(new[] { onlyA, both, none }, s.Game.envTargets);
        Assert.Same(a, onlyA.zone);
        Assert.Same(b, both.zone);
        Assert.Null(none.zone);
        // The zone boxes are off once the first frame is done, so ray queries no longer meet them.
        Assert.False(a.collider!.Enabled);
        Assert.False(b.collider!.Enabled);
    }

    [Fact]
    public void Missing_player_controller_and_orbit_camera_are_reported_without_failing()
    {
        using var w = new SandboxTestWorld();
        // The full name is needed because plain Game means the namespace Parade.Game here.
        var game = w.Object("Game").AddComponent<Parade.Game.Sandbox.Game>();

        // Running beyond the first frame shows that the later updates cope with the missing links
        // too.
        w.Host.Step(3);

        Assert.True(w.Log.Contains("ASCLBasicController is missing"));
        Assert.True(w.Log.Contains("MouseOrbit is missing"));
        Assert.True(w.Log.Contains("currentZone is not set"));
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
        // With no camera or zone to work with, the search reports failure and does not throw.
        Assert.False(game.FindPoint());
    }
}
