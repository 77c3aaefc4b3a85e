/*
 * Checks the radar dot and the arrow that points to an enemy. MakeRig builds a fighter with a dot
 * deep in its hierarchy and a separate holder whose arrow targets that dot. Both sides find the
 * fighter's Stats through the dot, so a test can move the enemy or set its health, step the host
 * and read the effect on transforms, material alpha and removal.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class RadarTests
{
    private sealed record Rig(Stats Enemy, RadarDot Dot, EnemyRadar Radar, Material ArrowMaterial, Material DotMaterial);

    private static Rig MakeRig(SandboxTestWorld w, Vector3 enemyAt, string property = "_Color")
    {
        var enemy = w.Object("Enemy", enemyAt);
        var stats = enemy.AddComponent<Stats>();
        stats.health = 10f;
        // The dot sits two levels below the object with Stats, so finding it takes a search up the
        // parents.
        var dotObject = w.Object("Dot", enemyAt, w.Object("Body", enemyAt, enemy));
        var dot = dotObject.AddComponent<RadarDot>();
        var dotRenderer = dotObject.AddComponent<MeshRenderer>();
        dotRenderer.Color = new Color(1, 0, 0, 1);

        var holder = w.Object("RadarHolder");
        var arrow = w.Object("Arrow", parent: holder);
        var arrowRenderer = arrow.AddComponent<MeshRenderer>();
        arrowRenderer.Color = new Color(0, 1, 0, 1);
        var radar = holder.AddComponent<EnemyRadar>();
        radar.target = dotObject.Transform;
        radar.arrow = arrow;
        radar.property = property;
        return new Rig(stats, dot, radar, arrowRenderer.Material, dotRenderer.Material);
    }

    [Fact]
    public void Dot_sits_on_the_radar_plane_under_its_fighter()
    {
        using var w = new SandboxTestWorld();
        var rig = MakeRig(w, new Vector3(4, 2, 7));

        w.Host.Step();

        // x and z follow the fighter, while its height of 2 is replaced by the fixed radar height
        // of -163.
        Assert.Equal(new Vector3(4, -163, 7), rig.Dot.Transform.Position);
        Assert.Same(rig.Enemy, rig.Dot.stats);
    }

    [Theory]
    [InlineData(5f, 0f)]    // near: the arrow fades out, the dot in
    [InlineData(20f, 1f)]   // far: the arrow stays
    public void Arrow_points_its_back_at_the_enemy_and_fades_near_it(float distance, float alpha)
    {
        using var w = new SandboxTestWorld();
        var at = Vector3.Normalize(new Vector3(1, 0, -1)) * distance;
        var rig = MakeRig(w, at + new Vector3(0, 2, 0));
        // The radar display lies on the radar plane with the dots.
        rig.Radar.Transform.Position = new Vector3(0, -163, 0);

        // The fade is spread over frames, and 30 steps let it reach its end value.
        w.Host.Step(30);

        Assert.Same(rig.Enemy, rig.Radar.stats);
        var back = -rig.Radar.Transform.Forward;
        Assert.True(Vector3.Dot(back, Vector3.Normalize(at)) > 0.999f);
        Assert.Equal(alpha, rig.Radar.alpha, 1e-3f);
        Assert.Equal(alpha, rig.ArrowMaterial.GetColor("_Color").A, 1e-3f);
        // The dot's alpha mirrors the arrow's, so the two always add up to 1 here.
        Assert.Equal(1f - alpha, rig.DotMaterial.GetColor("_Color").A, 1e-3f);
        Assert.Equal((0f, 1f, 0f), (rig.ArrowMaterial.Color.R, rig.ArrowMaterial.Color.G, rig.ArrowMaterial.Color.B));
    }

    [Fact]
    public void Arrow_and_dot_go_when_the_enemy_dies()
    {
        using var w = new SandboxTestWorld();
        var rig = MakeRig(w, new Vector3(0, 0, 30));
        w.Host.Step(2);

        rig.Enemy.health = 0f;
        w.Host.Step();

        Assert.True(rig.Radar.SceneObject.IsDestroyed);
        Assert.True(rig.Dot.SceneObject.IsDestroyed);
        // Death removes the two radar objects, but the fighter's own object stays.
        Assert.False(rig.Enemy.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Missing_colour_property_stops_the_colouring_but_not_the_turning_or_the_removal()
    {
        using var w = new SandboxTestWorld();
        var rig = MakeRig(w, new Vector3(0, 0, -2), property: "_Glow");

        w.Host.Step(10);

        Assert.Equal("", rig.Radar.property);
        Assert.Equal(1f, rig.ArrowMaterial.GetColor("_Color").A);
        // The radar must not create the property it failed to find.
        Assert.False(rig.ArrowMaterial.HasProperty("_Glow"));
        // The dot has dropped to y -163, yet the expected direction is level, so turning ignores
        // the height difference.
        Assert.True(Vector3.Dot(-rig.Radar.Transform.Forward, -Vector3.UnitZ) > 0.999f);
        // Health below zero counts as dead just as zero does.
        rig.Enemy.health = -1f;
        w.Host.Step();
        Assert.True(rig.Radar.SceneObject.IsDestroyed);
    }
}
