/*
 * Checks how stepping the sandbox game picks the current zone from the player's position and
 * passes that zone's camera angle to the orbit camera, plus its enemy centre and P key latch. Each
 * test builds a fresh scene through the shared helper, sets state or moves the player along z,
 * then steps the headless host, since results are read only after a frame has run. The scene is
 * disposed when the test ends.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class ZoneTrackingTests
{
    /// <summary>A world zone over everything (index 0) and two overlapping zones A and B.</summary>
    private static (SandboxScene Scene, Zone World, Zone A, Zone B) Scene(bool useCamAngle = true)
    {
        var s = new SandboxScene();
        // Created first so that it matches worldIndex 0 below. It reaches z = -100 to 100, so -50
        // is still inside it.
        var world = s.Zone("World", Vector3.Zero, new Vector3(200, 50, 200), world: true);
        // A covers z = 5 to 15 and B covers 13 to 23, so 8 lies in A alone, 14 in both and 18 in B
        // alone.
        var a = s.Zone("A", new Vector3(0, 0, 10), new Vector3(10, 10, 10));
        var b = s.Zone("B", new Vector3(0, 0, 18), new Vector3(10, 10, 10));
        s.Game.worldIndex = 0;
        s.Game.currentZone = world;
        s.Orbit.useCamAngle = useCamAngle;
        return (s, world, a, b);
    }

    /// <summary>
    /// x and y stay at the centre of all three volumes, so z alone decides which ones hold the
    /// player.
    /// </summary>
    private static void MoveTo(SandboxScene s, float z) => s.Player.Transform.Position = new Vector3(0, 0, z);

    [Fact]
    public void Walking_into_a_zone_makes_it_current_and_hands_its_angle_to_the_camera_once()
    {
        var (s, _, a, _) = Scene();
        // A deconstructed tuple element cannot itself be a using variable, so this second name
        // ties disposal to the end of the test.
        using var _s = s;
        MoveTo(s, 8);

        s.Host.Step();
        Assert.Same(a, s.Game.currentZone);
        Assert.True(s.Game.settingAngle);
        Assert.Same(s.AngleOf(a), s.Orbit.camObject);
        // Every scene zone has distance 7, so this shows the angle was applied; the reference
        // check above shows whose it was.
        Assert.Equal(7f, s.Orbit.distance);

        s.Host.Step();
        Assert.Same(a, s.Game.currentZone);
        Assert.False(s.Game.settingAngle);
    }

    [Fact]
    public void Where_zones_overlap_the_later_one_becomes_current()
    {
        var (s, _, _, b) = Scene();
        using var _s = s;
        MoveTo(s, 14);

        s.Host.Step();

        Assert.Same(b, s.Game.currentZone);
        Assert.Same(s.AngleOf(b), s.Orbit.camObject);
    }

    [Fact]
    public void Outside_every_zone_the_world_zone_is_taken_again_every_frame()
    {
        var (s, world, a, _) = Scene();
        using var _s = s;
        MoveTo(s, 8);
        s.Host.Step();
        MoveTo(s, -50);

        // Unlike zone A, where the flag drops on the second frame, it must stay set on each of
        // these three.
        for (int i = 0; i < 3; i++)
        {
            s.Host.Step();
            Assert.Same(world, s.Game.currentZone);
            Assert.True(s.Game.settingAngle);
            Assert.Same(s.AngleOf(world), s.Orbit.camObject);
        }

        // From the world zone any zone containing the player takes over at once.
        MoveTo(s, 8);
        s.Host.Step();
        Assert.Same(a, s.Game.currentZone);
    }

    [Fact]
    public void Without_zone_angles_the_current_zone_never_changes()
    {
        var (s, world, a, _) = Scene(useCamAngle: false);
        using var _s = s;
        s.Game.currentZone = a;
        MoveTo(s, -50);

        s.Host.Step(2);
        Assert.Same(a, s.Game.currentZone);
        Assert.False(s.Game.settingAngle);

        // 18 is inside B, so even entering another zone must not replace A.
        MoveTo(s, 18);
        s.Host.Step();
        Assert.Same(a, s.Game.currentZone);
        Assert.NotSame(world, s.Game.currentZone);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Aiming_in_third_person_or_mounted_suspends_tracking(bool useThird, bool mounted)
    {
        var (s, world, _, _) = Scene();
        using var _s = s;
        // Runs one frame with tracking active at z = 0, outside A and B, before either flag
        // suspends it.
        s.Host.Step();
        s.Abc.useThird = useThird;
        s.Abc.mounted = mounted;
        MoveTo(s, 8);

        s.Host.Step(2);

        Assert.Same(world, s.Game.currentZone);
        Assert.False(s.Game.settingAngle);
    }

    [Fact]
    public void Volumes_are_off_after_every_tracking_step()
    {
        var (s, world, a, b) = Scene();
        using var _s = s;
        foreach (var z in new[] { 8f, 14f, -50f, 18f })
        {
            MoveTo(s, z);
            s.Host.Step();
            Assert.All(new[] { world, a, b }, zone => Assert.False(zone.collider!.Enabled));
        }
    }

    [Fact]
    public void Bad_world_index_is_reported_once_and_keeps_the_zone()
    {
        var (s, _, a, _) = Scene();
        using var _s = s;
        s.Game.worldIndex = 7;
        MoveTo(s, 8);
        // Enters A first, so the zone kept later differs from the starting world zone.
        s.Host.Step();
        MoveTo(s, -50);

        s.Host.Step(3);

        Assert.Same(a, s.Game.currentZone);
        Assert.Equal(1, s.Log.Count("worldIndex 7 names no zone"));
        Assert.Empty(s.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Sighted_enemies_give_their_centre()
    {
        var (s, _, _, _) = Scene();
        using var _s = s;
        var e1 = s.Enemy("E1", new Vector3(0, 0, 0));
        var e2 = s.Enemy("E2", new Vector3(4, 0, 2));
        // Never sighted: counting it would pull the centre to about (34.67, 0, 34).
        s.Enemy("E3", new Vector3(100, 0, 100));
        s.Host.Step();
        Assert.Equal(Vector3.Zero, s.Game.eBary);

        e1.playerSighted = true;
        e2.playerSighted = true;
        s.Host.Step();

        // Mean of the two sighted positions: x = (0 + 4) / 2, z = (0 + 2) / 2.
        Assert.Equal(new Vector3(2, 0, 1), s.Game.eBary);
    }

    [Fact]
    public void P_key_latch_follows_the_key()
    {
        var (s, _, _, _) = Scene();
        using var _s = s;
        s.W.World.Input.SetKey(Key.P, true);
        s.Host.Step();
        Assert.True(s.Game.keyHeld);
        s.W.World.Input.SetKey(Key.P, false);
        s.Host.Step();
        Assert.False(s.Game.keyHeld);
    }
}
