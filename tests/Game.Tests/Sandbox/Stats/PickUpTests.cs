/*
 * Checks that a pick-up changes the player's health when the body is in reach, and is then
 * destroyed. The helper prepares a player with 50 of 100 health and a potion 3 units away, and the
 * tests step from there.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class PickUpTests
{
    private static (SandboxScene Scene, Stats Stats, PickUp PickUp) Scene(float radius, float amount, bool forPlayer = true)
    {
        var s = new SandboxScene();
        s.Game.currentZone = s.Zone("A", Vector3.Zero, new Vector3(20, 10, 20));
        s.Player.Transform.Position = Vector3.Zero;
        var body = s.Player.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, 1, 0);
        body.Size = new Vector3(1, 2, 1);
        var stats = s.Player.AddComponent<Stats>();
        stats.health = 100f;
        s.Abc.stats = stats;
        var pickUp = s.W.Object("Potion", new Vector3(3, 0, 0)).AddComponent<PickUp>();
        pickUp.amount = amount;
        pickUp.forPlayer = forPlayer;
        // Stats must see 100 in its first frame to take it as the maximum; only then is health
        // lowered to 50, leaving room to heal.
        s.Host.Step();
        stats.health = 50f;
        s.Host.Step();
        // The radius under test is set after the setup steps, so the first step in the test is the
        // first to use it.
        pickUp.radius = radius;
        return (s, stats, pickUp);
    }

    [Theory]
    [InlineData(3f, 25f, 75f)]     // the body's face is 2.5 away
    [InlineData(3f, -20f, 30f)]    // a negative amount hurts
    [InlineData(2f, 25f, 50f)]     // out of reach
    public void Player_within_reach_collects_it(float radius, float amount, float health)
    {
        var (s, stats, pickUp) = Scene(radius, amount);
        using var _s = s;

        s.Host.Step();

        Assert.Equal(health, stats.health);
        // Collecting and removal go together: the potion is gone exactly in the rows where health
        // moved from 50.
        Assert.Equal(health != 50f, pickUp.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Healing_above_the_maximum_ends_at_the_maximum()
    {
        var (s, stats, _) = Scene(3f, 80f);
        using var _s = s;

        // 50 + 80 makes 130, which Stats cuts to 100. The second step gives it a frame after the
        // collection.
        s.Host.Step(2);

        Assert.Equal(100f, stats.health);
    }

    [Fact]
    public void Pick_up_not_for_the_player_stays()
    {
        var (s, stats, pickUp) = Scene(3f, 25f, forPlayer: false);
        using var _s = s;

        s.Host.Step(3);

        Assert.Equal(50f, stats.health);
        Assert.False(pickUp.SceneObject.IsDestroyed);
    }
}
