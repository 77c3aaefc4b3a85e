/*
 * Checks the two floor searches of the game object. CheckFloors looks down from a point and, on a
 * hit, stores the floor and its zone as the current ones; GetDir follows a given ray, picks by
 * distance to the camera and leaves that state alone. The tests share a scene in which zone A is
 * current and lists zone B. Each one adds floors, steps once so the scene starts up, and then
 * queries directly.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class FloorQueryTests
{
    /// <summary>
    /// B becomes searchable from A because A lists it. A zone left off the list stays out of reach,
    /// which the Hidden test relies on.
    /// </summary>
    private static (SandboxScene Scene, Zone A, Zone B) Scene()
    {
        var s = new SandboxScene();
        var a = s.Zone("A", Vector3.Zero, new Vector3(20, 10, 20));
        var b = s.Zone("B", new Vector3(30, 0, 0), new Vector3(20, 10, 20));
        a.zones.Add(b);
        s.Game.currentZone = a;
        return (s, a, b);
    }

    [Theory]
    [InlineData(-50f, true)]
    [InlineData(0.5f, true)]     // the ray starts one unit above the point
    [InlineData(1.5f, false)]
    [InlineData(-99.5f, false)]  // 100.5 below the raised start: beyond the length of 100
    public void CheckFloors_looks_straight_down_from_one_unit_above(float top, bool found)
    {
        var (s, a, _) = Scene();
        using var _s = s;
        var floor = s.Floor(a, "Floor", top);
        s.Host.Step();

        Assert.Equal(found, s.Game.CheckFloors(Vector3.Zero, out var hit));
        // A miss leaves an empty hit, and currentFloor, not set before, stays null.
        Assert.Equal(found ? floor : null, hit.Collider);
        Assert.Equal(found ? floor : null, s.Game.currentFloor);
    }

    [Fact]
    public void CheckFloors_takes_the_later_floor_on_a_tie_and_moves_to_its_zone()
    {
        var (s, a, b) = Scene();
        using var _s = s;
        s.Floor(a, "FloorA", 0f);
        var floorB = s.Floor(b, "FloorB", 0f);
        s.Host.Step();

        // The ray starts at y 1.5 and meets both floors at y 0, so distance cannot decide and the
        // order of the zones does.
        Assert.True(s.Game.CheckFloors(new Vector3(1, 0.5f, 1), out var hit));

        Assert.Same(floorB, hit.Collider);
        Assert.Equal(new Vector3(1, 0, 1), hit.Point);
        Assert.Same(b, s.Game.currentZone);
        Assert.Same(floorB, s.Game.currentFloor);
    }

    [Fact]
    public void CheckFloors_sees_only_the_zones_listed_by_the_current_zone()
    {
        var (s, a, b) = Scene();
        using var _s = s;
        // This floor lies under the queried point, so the zone list is the sole reason for the
        // miss.
        var hidden = s.Zone("Hidden", new Vector3(0, 0, 60), new Vector3(20, 10, 20));
        s.Floor(hidden, "HiddenFloor", 0f);
        s.Host.Step();

        Assert.False(s.Game.CheckFloors(Vector3.Zero, out var hit));

        Assert.Equal(default, hit);
        Assert.Same(a, s.Game.currentZone);
        Assert.Null(s.Game.currentFloor);
        Assert.Contains(hidden, s.Game.allZones);
        Assert.DoesNotContain(b, hidden.zones);
    }

    [Fact]
    public void GetDir_prefers_the_floor_nearest_the_camera_and_changes_nothing()
    {
        var (s, a, b) = Scene();
        using var _s = s;
        var lower = s.Floor(a, "Lower", 0f);
        var upper = s.Floor(b, "Upper", 5f);
        s.Host.Step();
        // From y -3 the lower hit is 3 away and the upper 8, so the lower wins although the ray
        // meets the upper first.
        s.Camera.Transform.Position = new Vector3(0, -3, 0);
        var ray = new Ray(new Vector3(0, 20, 0), -Vector3.UnitY);

        // The second argument does not decide: (99, 99, 99) is nearer to the upper hit, yet the
        // lower is returned. The later call with zero shows the reverse.
        Assert.True(s.Game.GetDir(ray, new Vector3(99, 99, 99), out var hit));
        Assert.Same(lower, hit.Collider);

        // From y 30 the upper hit is 25 away and the lower 30, so the choice flips.
        s.Camera.Transform.Position = new Vector3(0, 30, 0);
        Assert.True(s.Game.GetDir(ray, Vector3.Zero, out hit));
        Assert.Same(upper, hit.Collider);
        // Unlike CheckFloors, the hit on B's floor does not make B the current zone.
        Assert.Same(a, s.Game.currentZone);
        Assert.Null(s.Game.currentFloor);
        Assert.False(s.Game.GetDir(new Ray(new Vector3(0, 20, 0), Vector3.UnitY), Vector3.Zero, out hit));
        Assert.Equal(default, hit);
    }
}
