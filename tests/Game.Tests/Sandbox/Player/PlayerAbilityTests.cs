/*
 * Tests how the player turns key and button input into ability uses, and how landed attacks affect
 * enemies. Each test builds an ArenaRig and steps a frame before acting. Input tests then press
 * keys or aim the pointer through ScreenPoint, and read energy, the Use trigger and the aim
 * fields. Damage tests call CheckForHit directly or raise hitCheck on the stats, and read enemy
 * health and spawned objects. Vector3Comparer supplies the tolerance for positions that come out
 * of rays and rotations.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;
using static Parade.Game.Tests.Sandbox.ArenaRig;

namespace Parade.Game.Tests.Sandbox;

public sealed class PlayerAbilityTests
{
    /// <summary>
    /// The check kind None hits nothing, so the energy spent is a plain count of uses: from 100, a
    /// cost of 1 leaves 99 after one use.
    /// </summary>
    private static ASAbility Costing(float cost) => Ability(CollCheckType.None, costValue: cost);

    [Fact]
    public void A_letter_key_asks_for_one_use_per_press_and_the_first_held_key_wins()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero, Costing(1f), Costing(2f));
        r.Step();

        r.Host.KeyDown(Key.A);
        r.Step(5);
        Assert.Equal(99f, abc.stats!.energy);

        // A is still held, so S pressed on top of it starts nothing and the energy stays at 99.
        r.Host.KeyDown(Key.S);
        r.Step(3);
        Assert.Equal(99f, abc.stats.energy);

        r.Host.KeyUp(Key.A);
        r.Host.KeyUp(Key.S);
        // This frame lets the release be seen; without it the next presses would look like the
        // same hold.
        r.Step();
        r.Host.KeyDown(Key.S);
        r.Host.KeyDown(Key.A);
        r.Step();
        // Both keys go down in one frame and A wins although S was pressed first: its cost of 1
        // gives 98, where S would have given 97.
        Assert.Equal(98f, abc.stats.energy);
        Assert.Equal(0, abc.abilityIndex);
    }

    [Fact]
    public void The_right_button_asks_again_every_frame_until_the_attack_ray_meets_the_plane()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero, Ability(costValue: 1f));
        r.Step();
        var plane = abc.attackPlane!.Transform;
        // The plane is a child of the player, so its local height is measured from the feet.
        plane.LocalPosition = new Vector3(0, 50, 0);   // above the camera: the pointer ray misses it
        // The attack plane lies 1 above the feet: aim at the point of it over (0, 0, 5).
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 1, 5)));
        r.World.Input.SetMouseButton(MouseButton.Right, true);

        r.Step(3);
        // Three frames without a hit on the plane cost 1 each, although no use starts: the energy
        // is taken with the request, before the ray is known to succeed.
        Assert.Equal(97f, abc.stats!.energy);
        Assert.False(r.AnimatorOf(abc).GetBool("Use"));

        plane.LocalPosition = Vector3.UnitY;
        r.Step(4);
        // Four more frames cost only 1, because the first request that meets the plane ends the
        // asking until the button is pressed anew.
        Assert.Equal(96f, abc.stats.energy);
        Assert.True(r.AnimatorOf(abc).GetBool("Use"));
        // The ray meets the plane at height 1, but attackPos is given at the height of the feet.
        Assert.Equal(new Vector3(0, 0, 5), abc.attackPos, new Vector3Comparer(0.05f));

        r.World.Input.SetMouseButton(MouseButton.Right, false);
        r.Step();
        r.World.Input.SetMouseButton(MouseButton.Right, true);
        r.Step();
        Assert.Equal(95f, abc.stats.energy);
    }

    /// <summary>
    /// The comparison is strict: with a cost of 10, an energy of exactly 10 is refused and kept,
    /// while 10.5 pays and leaves 0.5. The weapon state changes to 7 in both cases, so a refused
    /// use still selects its ability.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 10f)]
    [InlineData(10.5f, true, 0.5f)]
    public void An_energy_cost_needs_more_energy_than_it_takes(float energy, bool used, float left)
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero, Ability(CollCheckType.None, costValue: 10f, weaponState: 7));
        r.Step();
        abc.stats!.energy = energy;

        r.Host.KeyDown(Key.A);
        r.Step();

        Assert.Equal(used, r.AnimatorOf(abc).GetBool("Use"));
        Assert.Equal(left, abc.stats.energy, 4);
        Assert.Equal(7, r.AnimatorOf(abc).GetInteger("WeaponState"));
    }

    [Fact]
    public void Left_Alt_leaves_the_right_button_and_left_clicks_to_the_camera_but_not_the_letter_keys()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero, Costing(1f));
        r.Step();
        r.Host.KeyDown(Key.LeftAlt);
        r.Host.MouseDown(r.ScreenPoint(new Vector3(4, 0, 6)));
        r.World.Input.SetMouseButton(MouseButton.Right, true);

        r.Step(3);
        Assert.Equal(100f, abc.stats!.energy);
        // The click aimed at x = 4, so a marker that is not beyond x = 1 shows that no walk was
        // ordered.
        Assert.False(abc.movementTarget!.Transform.Position.X > 1f);

        r.Host.KeyDown(Key.A);
        r.Step();
        Assert.Equal(99f, abc.stats.energy);
    }

    /// <summary>
    /// The cone of 90 degrees reaches 45 to either side, and both limits are exclusive: 44 hits and
    /// 45 misses, 2.99 hits and 3 misses.
    /// </summary>
    [Theory]
    [InlineData(44f, 2f, true)]
    [InlineData(45f, 2f, false)]
    [InlineData(0f, 2.99f, true)]
    [InlineData(0f, 3f, false)]
    public void A_cone_check_hits_inside_half_its_angle_and_short_of_its_range(float bearing, float distance, bool hits)
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        float rad = bearing * MathUtil.Deg2Rad;
        // The player faces +Z, so sine gives X and cosine gives Z; a bearing of 0 is straight
        // ahead.
        var enemy = r.AddEnemy("Enemy", new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * distance, visualRange: 0f);
        r.Step();
        var check = Ability(range: 3f, cone: 90f, low: 10f, high: 10f).collChecks[0];

        abc.CheckForHit(enemy, check);

        Assert.Equal(hits ? 40f : 50f, enemy.stats!.health);
        Assert.Equal(hits ? 1 : 0, r.World.FindAll<Hit>().Count);
    }

    [Theory]
    [InlineData(7.5f, "8")]
    [InlineData(6.5f, "6")]
    [InlineData(6.49f, "6")]
    public void A_hit_number_shows_the_damage_rounded_halves_to_even(float damage, string shown)
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 1.5f), visualRange: 0f);
        r.Step();

        // Equal low and high bounds fix the roll, so the damage shown is known exactly.
        abc.CheckForHit(enemy, Ability(low: damage, high: damage).collChecks[0]);

        var number = Assert.Single(r.World.FindAll<Hit>());
        Assert.Equal(shown, number.text);
        // The number appears 1.6 above the enemy's feet, not at the player.
        Assert.Equal(new Vector3(0, 1.6f, 1.5f), number.Transform.Position);
    }

    [Fact]
    public void A_dead_enemy_takes_no_hit()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 1.5f), visualRange: 0f);
        r.Step();
        enemy.stats!.health = 0f;

        abc.CheckForHit(enemy, Ability().collChecks[0]);

        // A hit would have taken 10 and left -10, so an unchanged 0 together with no Hit object
        // shows that the check stopped early.
        Assert.Equal(0f, enemy.stats.health);
        Assert.Empty(r.World.FindAll<Hit>());
    }

    /// <summary>
    /// Only angleRange does damage here, 50 - 10 = 40, and only worldPoint places its prefab on the
    /// player. The other kinds still consume the signal and mark the attack, but have no effect on
    /// the enemy.
    /// </summary>
    [Theory]
    [InlineData(CollCheckType.angleRange, 40f, 0)]
    [InlineData(CollCheckType.worldPoint, 50f, 1)]
    [InlineData(CollCheckType.None, 50f, 0)]
    [InlineData(CollCheckType.beam, 50f, 0)]
    [InlineData(CollCheckType.missile, 50f, 0)]
    public void A_landed_attack_runs_the_selected_abilitys_checks_by_kind(CollCheckType kind, float enemyHealth, int spawnedOnPlayer)
    {
        using var r = new ArenaRig();
        var ability = Ability(kind, range: 3f);
        if (kind == CollCheckType.worldPoint) ability.collChecks[0].spawns[0].prefab = r.Marker;
        var abc = r.AddPlayer(Vector3.Zero, ability);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 1.5f), visualRange: 0f);
        r.Step();

        // Raised by hand because the rig's player controller has no state with a hit check hook.
        // The controller consumes it in the next frame.
        abc.stats!.hitCheck = true;
        r.Step();

        Assert.False(abc.stats.hitCheck);
        Assert.True(abc.wasAttacking);
        Assert.Equal(enemyHealth, enemy.stats!.health);
        var spawned = abc.Transform.Find("Marker");
        Assert.Equal(spawnedOnPlayer, spawned == null ? 0 : 1);
        if (spawned != null)
        {
            // The template's stored pose becomes the offset in the player's frame.
            Assert.Equal(new Vector3(0, 2, 0), spawned.LocalPosition, new Vector3Comparer(1e-4f));
            Assert.Equal(90f, spawned.LocalEulerAngles.Y, 2);
        }
    }

    [Fact]
    public void Every_spawn_of_a_hit_follows_the_first_spawns_attachment()
    {
        using var r = new ArenaRig();
        var ability = Ability(range: 3f, low: 5f, high: 5f);
        // The first entry says Target and the second Self, yet both markers must end up on the
        // enemy. The third has no prefab and so adds no object, which makes the expected count 2.
        ability.collChecks[0].spawns = new[]
        {
            new ASSpawn { prefab = r.Marker, parent = ParentType.Target, lowValue = 5f, highValue = 5f },
            new ASSpawn { prefab = r.Marker, parent = ParentType.Self },
            new ASSpawn { parent = ParentType.Self },
        };
        var abc = r.AddPlayer(Vector3.Zero, ability);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 1.5f), visualRange: 0f);
        r.Step();

        abc.CheckForHit(enemy, ability.collChecks[0]);

        var onEnemy = enemy.Transform.Children.Where(c => c.Name == "Marker").ToList();
        Assert.Equal(2, onEnemy.Count);
        Assert.Null(abc.Transform.Find("Marker"));
    }

    [Fact]
    public void A_hovered_enemy_that_died_is_dropped_when_the_next_use_starts()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 5f), visualRange: 0f);
        r.Step();
        // The hover is set directly, then the enemy dies. The pointer rests on the enemy's
        // position, so the test also shows that the dead enemy is not picked again.
        abc.targetedEnemy = enemy.Transform;
        enemy.stats!.health = 0f;
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0, 5)));

        r.Host.KeyDown(Key.A);
        r.Step();

        Assert.Null(abc.targetedEnemy);
    }

    [Fact]
    public void A_use_on_the_move_turns_a_standing_character_on_the_spot_and_keeps_a_walking_ones_course()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero, Ability(useMoving: true));
        r.Step();
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(5, 1, 0)));
        r.Host.KeyDown(Key.A);
        r.Step();
        // The pointer is 5 units away, but the look point is only 0.3 from the player in that
        // direction: enough to turn towards, too near to walk to.
        Assert.Equal(new Vector3(0.3f, 0, 0), abc.lookAtPos, new Vector3Comparer(0.01f));
        r.Host.KeyUp(Key.A);

        r.Host.Click(r.ScreenPoint(new Vector3(0, 0, 8)));
        r.Step(20);
        Assert.True(abc.velocityPS > 1f);
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(-6, 1, 3)));
        r.Host.KeyDown(Key.A);
        r.Step();
        // The walk was ordered to (0, 0, 8), and the use aimed at (-6, 0, 3) must leave that
        // course as it was.
        Assert.Equal(8f, abc.lookAtPos.Z, 2);
        Assert.Equal(0f, abc.lookAtPos.X, 2);
    }

    /// <summary>
    /// Seen from the player, Off stands 45 degrees from the aim, Lined about 7 and Dead exactly on
    /// it. Dead would win if health were ignored.
    /// </summary>
    [Fact]
    public void Aim_assist_picks_the_living_enemy_best_lined_up_with_the_attack()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        r.AddEnemy("Off", new Vector3(6, 0, 6), visualRange: 0f);
        var dead = r.AddEnemy("Dead", new Vector3(0, 0, 9), visualRange: 0f);
        var lined = r.AddEnemy("Lined", new Vector3(1, 0, 8), visualRange: 0f);
        r.Step();
        dead.stats!.health = 0f;
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 1, 6)));

        r.Host.KeyDown(Key.A);
        r.Step();

        Assert.Same(lined.Transform, abc.aimAssist);
        Assert.Equal(abc.attackPos, abc.attackTarget!.Transform.Position);
    }
}

/// <summary>Vector equality within a tolerance per component.</summary>
internal sealed class Vector3Comparer : IEqualityComparer<Vector3>
{
    private readonly float tolerance;
    public Vector3Comparer(float tolerance) => this.tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Values equal within a tolerance must share a hash code, and no rounding guarantees that, so
    /// a constant is the only consistent choice.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
