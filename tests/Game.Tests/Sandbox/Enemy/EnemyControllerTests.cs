/*
 * Puts enemies and a player on an ArenaRig's ground and checks what EnemyController decides from
 * frame to frame. A test sets distances and facing, steps the rig, and reads the enemy's public
 * state, its animator parameters and the player's stats. Covered are sight and alerts, attack
 * timing, landed hits, movement around obstacles and ledges, platforms and pointer targeting.
 * Stats.hitCheck links attack and damage: once it is raised, the enemy's next step resolves the
 * hit and clears it. Several checks depend on step counts, so they are sensitive to the rig's
 * frame rate.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class EnemyControllerTests
{
    /// <summary>A player at the origin facing +Z and one enemy at the position facing it (yaw 180 looks toward −Z).</summary>
    private static (ArenaRig Rig, ASCLBasicController Player, EnemyController Enemy) Duel(Vector3 enemyAt, float range = 2f, float visualRange = 10f)
    {
        var r = new ArenaRig();
        var player = r.AddPlayer(Vector3.Zero);
        var enemy = r.AddEnemy("Enemy", enemyAt, yaw: 180f, range: range, visualRange: visualRange);
        return (r, player, enemy);
    }

    /// <summary>
    /// Enemies stand at 0, 6 and 12 with a sight of 4, so 8 is one doubling and 16 is two. The
    /// alerter's first doubling reaches the one at 6 but not the one at 12. In the same step the
    /// far enemy is reached only when the alerter was created first; in the reversed order it stays
    /// at 4 and unaware.
    /// </summary>
    [Theory]
    [InlineData(true, 16f, 8f, 8f)]
    [InlineData(false, 16f, 8f, 4f)]
    public void A_fresh_alert_doubles_the_sight_and_reaches_the_enemies_within_it(bool alerterFirst, float alerterRange, float middleRange, float farRange)
    {
        using var r = new ArenaRig();
        // Thirty units away, the player is outside even the doubled sight, so the alert can come
        // only from the lost health.
        r.AddPlayer(new Vector3(0, 0, -30));
        var positions = new[] { 0f, 6f, 12f };
        if (!alerterFirst) Array.Reverse(positions);
        var enemies = new EnemyController[3];
        for (int i = 0; i < 3; i++) enemies[i] = r.AddEnemy("E" + i, new Vector3(positions[i], 0, 0), visualRange: 4f);
        var alerter = alerterFirst ? enemies[0] : enemies[2];
        var middle = enemies[1];
        var far = alerterFirst ? enemies[2] : enemies[0];
        r.Step();

        alerter.stats!.health -= 1f;   // pain alerts
        r.Step();

        Assert.True(alerter.playerSighted);
        Assert.Equal(alerterRange, alerter.visualRange);
        Assert.True(middle.playerSighted);
        Assert.Equal(middleRange, middle.visualRange);
        Assert.Equal(farRange > 4f, far.playerSighted);
        Assert.Equal(farRange, far.visualRange);
    }

    [Fact]
    public void A_player_within_reach_and_in_the_line_of_fire_is_attacked_and_the_shot_timer_paces_attacks()
    {
        var (r, _, enemy) = Duel(new Vector3(0, 0, 1.8f));
        using var _r = r;
        r.Step();

        Assert.True(enemy.playerSighted);
        Assert.True(enemy.attacking);
        var animator = r.AnimatorOf(enemy);
        Assert.True(animator.GetBool("Use"));
        Assert.Equal(3, animator.GetInteger("WeaponState"));
        Assert.Equal(1f, enemy.shotTimer);
        // The attack point lies 20 units ahead of the enemy along its facing: 1.8 − 20 = −18.2 on
        // Z.
        Assert.Equal(new Vector3(0, 0, 1.8f - 20f), enemy.attackPos, new Vector3Comparer(1e-3f));

        // Cleared by hand so that a later true value proves a new attack. After 30 steps, half a
        // second, the timer of 1 is still running; after 70 it has run out.
        animator.ResetTrigger("Use");
        r.Step(30);
        Assert.False(animator.GetBool("Use"));
        r.Step(40);
        Assert.True(animator.GetBool("Use"));
    }

    [Fact]
    public void A_floor_collider_between_them_blocks_the_shot_and_the_chase()
    {
        var (r, _, enemy) = Duel(new Vector3(0, 0, 1.8f));
        using var _r = r;
        // A thin wall halfway between the two. With the shot blocked the player isn't sighted
        // either, and a movement target equal to its own position means the enemy stands still.
        r.Floor(r.Ground, "Wall", 3f, new Vector3(0, 0, 0.9f), new Vector3(4, 3, 0.2f));

        r.Step(3);

        Assert.True(enemy.shotBlocked);
        Assert.False(enemy.playerSighted);
        Assert.False(enemy.attacking);
        Assert.False(r.AnimatorOf(enemy).GetBool("Use"));
        Assert.Equal(enemy.Transform.Position, enemy.movementTargetPosition);
    }

    [Fact]
    public void Beyond_reach_and_within_sight_the_enemy_heads_for_the_player()
    {
        var (r, player, enemy) = Duel(new Vector3(3, 0, 6));
        using var _r = r;
        r.Step();

        Assert.Equal(player.Transform.Position, enemy.movementTargetPosition);
        Assert.Equal(new Vector3(0, 0, 0), enemy.lookAtPos);
        Assert.False(r.AnimatorOf(enemy).GetBool("Idling"));
        Assert.Equal(20f, enemy.rotateSpeed);
    }

    /// <summary>
    /// The full damage reaches health, 100 − 7.8 = 92.2, while the number shown drops the fraction.
    /// A negative roll of −3.5 raises health to 103.5, past the starting 100, and is shown as 3
    /// without its sign.
    /// </summary>
    [Theory]
    [InlineData(7.8f, "7", 92.2f)]
    [InlineData(-3.5f, "3", 103.5f)]
    public void A_landed_attack_hits_the_player_inside_its_cone_with_a_truncated_number(float damage, string shown, float healthAfterTheHit)
    {
        using var r = new ArenaRig();
        var player = r.AddPlayer(Vector3.Zero);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 1.5f), yaw: 180f, damage: damage);
        r.Step();
        // Raised by the test to mark the attack as landed, so the hit is resolved in the next step
        // without waiting for an animation.
        enemy.stats!.hitCheck = true;

        r.Step();

        Assert.False(enemy.stats.hitCheck);
        Assert.Equal(healthAfterTheHit, player.stats!.health, 3);
        var number = Assert.Single(r.World.FindAll<Hit>());
        Assert.Equal(shown, number.text);
    }

    [Fact]
    public void A_landed_attack_outside_the_cone_misses_but_is_consumed()
    {
        using var r = new ArenaRig();
        var player = r.AddPlayer(Vector3.Zero);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 1.5f), yaw: 0f);   // its back to the player
        r.Step();
        enemy.stats!.hitCheck = true;

        r.Step();

        // The flag must be cleared on a miss as well, or the same swing could still hit in a later
        // frame.
        Assert.False(enemy.stats.hitCheck);
        Assert.Equal(100f, player.stats!.health);
        Assert.Empty(r.World.FindAll<Hit>());
    }

    [Fact]
    public void A_fellow_enemy_just_ahead_makes_it_step_aside_to_the_left_for_half_a_second()
    {
        using var r = new ArenaRig();
        r.AddPlayer(new Vector3(0, 0, 8));
        var enemy = r.AddEnemy("Enemy", Vector3.Zero);
        // A sight of 0 keeps the blocker from reacting to the player, so it stays in the way.
        r.AddEnemy("Blocker", new Vector3(0, 0, 0.8f), visualRange: 0f);
        r.Step();

        Assert.True(enemy.avoiding);
        Assert.Equal(10f, enemy.rotateSpeed);
        Assert.Equal(new Vector3(-5, 0, 0), enemy.lookAtPos, new Vector3Comparer(1e-3f));
        Assert.Equal(enemy.lookAtPos, enemy.movementTargetPosition);

        int frames = 0;
        // Half a second is about 30 steps; the range of 29 to 33 leaves room for the frames at
        // either end. Afterwards the rotation speed returns from 10 to 20 and the player is the
        // goal again.
        Assert.True(r.Host.StepUntil(() => { frames++; return !enemy.avoiding; }, 60));
        Assert.InRange(frames, 29, 33);
        Assert.False(enemy.avoiding);
        Assert.Equal(20f, enemy.rotateSpeed);
        Assert.Equal(new Vector3(0, 0, 8), enemy.movementTargetPosition);
    }

    [Fact]
    public void A_player_too_close_makes_it_back_up_and_hold_its_fire()
    {
        var (r, _, enemy) = Duel(new Vector3(0, 0, 1.2f));
        using var _r = r;
        r.Step();   // the first frame attacks at once, then backs up
        var animator = r.AnimatorOf(enemy);
        animator.ResetTrigger("Use");

        r.Step(20);

        Assert.True(animator.GetBool("BackUp"));
        Assert.False(animator.GetBool("Use"));
        // A third of a second spent too close doesn't bring the next attack nearer than 0.2
        // seconds, so the enemy can't fire the moment the player steps back.
        Assert.True(enemy.shotTimer > 0.2f);
        Assert.Equal(enemy.Transform.Position, enemy.movementTargetPosition);

        enemy.Transform.Position = new Vector3(0, 0, 1.8f);   // the player is within reach but no longer too close
        r.Step();
        Assert.False(animator.GetBool("BackUp"));
        Assert.False(animator.GetBool("Use"));
        // The shot must not come in the first 0.2 seconds after the player stops being too close,
        // but must have come about 0.1 seconds later.
        r.Host.StepSeconds(0.2f);
        Assert.False(animator.GetBool("Use"));
        r.Host.StepSeconds(0.1f);
        Assert.True(animator.GetBool("Use"));
    }

    [Fact]
    public void With_the_player_dead_enemies_stand_down()
    {
        var (r, player, enemy) = Duel(new Vector3(0, 0, 1.8f));
        using var _r = r;
        r.Step();
        player.stats!.health = 0f;
        // With the timer run out and the player within reach, only the player's death can hold the
        // attack back.
        enemy.shotTimer = 0f;
        r.AnimatorOf(enemy).ResetTrigger("Use");

        r.Step();

        var animator = r.AnimatorOf(enemy);
        Assert.True(animator.GetBool("NonCombat"));
        Assert.True(animator.GetBool("Idling"));
        Assert.False(animator.GetBool("Use"));
    }

    [Fact]
    public void At_a_ledge_the_enemy_goes_back_to_its_last_flat_ground_and_turns_away()
    {
        using var r = new ArenaRig();
        r.AddPlayer(new Vector3(0, 0, -15));
        // Sight is 0 and the player is far behind, so nothing but the ledge steers the enemy. It
        // is put back at z = 19.5 and told to look at a point one unit behind it, 18.5.
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 19.5f), yaw: 0f, visualRange: 0f);   // facing the ground's far edge
        r.Step();

        Assert.Equal(new Vector3(0, 0, 19.5f), enemy.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(0, 0, 18.5f), enemy.lookAtPos, new Vector3Comparer(1e-3f));
        Assert.Equal(enemy.lookAtPos, enemy.movementTargetPosition);
        Assert.Equal(0.5f, enemy.dodgeTime);
        Assert.False(enemy.dropBlocked);
        Assert.False(r.AnimatorOf(enemy).GetBool("Idling"));
    }

    /// <summary>
    /// Both rows snap the enemy up to the same height of 0.3 and record the floor; only the floor's
    /// name decides whether the enemy becomes its child and so moves along with it.
    /// </summary>
    [Theory]
    [InlineData("MovingPLATFORM", true)]
    [InlineData("Ground2", false)]
    public void Snapping_onto_a_floor_named_as_a_platform_attaches_the_enemy(string floorName, bool attached)
    {
        using var r = new ArenaRig();
        r.AddPlayer(new Vector3(0, 0, -15));
        var floor = r.Floor(r.Ground, floorName, 0.3f, new Vector3(5, 0, 5), new Vector3(4, 0.3f, 4));
        var enemy = r.AddEnemy("Enemy", new Vector3(5, 0, 5), visualRange: 0f);

        r.Step(2);

        Assert.Same(floor, enemy.floorPlane);
        Assert.Equal(0.3f, enemy.Transform.Position.Y, 3);
        Assert.Equal(attached ? floor.Transform : null, enemy.Transform.Parent);
    }

    [Fact]
    public void Pointer_hover_targets_the_enemy_for_the_player()
    {
        using var r = new ArenaRig();
        var player = r.AddPlayer(Vector3.Zero);
        var enemy = r.AddEnemy("Enemy", new Vector3(0, 0, 6), visualRange: 0f);
        r.Step();

        // ScreenPoint turns a world position into a pointer position, here halfway up the enemy's
        // first unit of height. Hovering also sets the player's range to the distance between
        // them, 6, and pointing elsewhere must clear the target on both sides.
        r.Host.MoveMouse(r.ScreenPoint(new Vector3(0, 0.5f, 6)));
        r.Step();
        Assert.True(enemy.targeted);
        Assert.Same(enemy.Transform, player.targetedEnemy);
        Assert.Equal(6f, player.range, 3);

        r.Host.MoveMouse(r.ScreenPoint(new Vector3(8, 0, 12)));
        r.Step();
        Assert.False(enemy.targeted);
        Assert.Null(player.targetedEnemy);
    }
}
