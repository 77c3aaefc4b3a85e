/*
 * Checks how the character answers clicks and arrow keys in a small arena. Each test builds its
 * own ArenaRig, adds a player and steps once before giving input, then reads the controller's
 * fields and the animator's Idling flag. Input goes in through the rig's host, and a click on the
 * floor is a world point projected to the screen first.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class PlayerMovementTests
{
    [Fact]
    public void A_click_on_a_floor_walks_the_character_there_and_it_stops_on_arrival()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        var target = new Vector3(4, 0, 6);

        r.Host.Click(r.ScreenPoint(target));

        // Read straight after the click, because arrival disables the marker, as the last checks
        // of this test show.
        var marker = abc.movementTarget!;
        Assert.Equal(target, marker.Transform.Position, new Vector3Comparer(0.01f));
        Assert.Equal(Vector3.UnitY, marker.Transform.Up, new Vector3Comparer(1e-4f));
        Assert.True(marker.Enabled);
        Assert.Same(r.GroundFloor, abc.destFloor);
        Assert.Equal(new Vector3(4, 0, 6), abc.lookAtPos, new Vector3Comparer(0.3f));
        Assert.False(r.AnimatorOf(abc).GetBool("Idling"));

        // The walk gets at most 600 steps to bring Idling back; a character that keeps walking
        // fails here.
        Assert.True(r.Host.StepUntil(() => r.AnimatorOf(abc).GetBool("Idling"), 600));
        Assert.True(Vector3.Distance(abc.Transform.Position, target) < 0.8f, $"stopped at {abc.Transform.Position}");
        Assert.False(marker.Enabled);
        Assert.Equal(0f, abc.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_click_that_meets_no_floor_changes_nothing()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        var look = abc.lookAtPos;

        r.Host.Click(r.ScreenPoint(new Vector3(0, 0, 60)));   // beyond the ground's edge

        Assert.Equal(look, abc.lookAtPos);
        Assert.Null(abc.destFloor);
        Assert.True(r.AnimatorOf(abc).GetBool("Idling"));
    }

    [Theory]
    [InlineData(Key.Up, 0f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Down, 2f)]
    [InlineData(Key.Left, 3f)]
    public void An_arrow_key_picks_the_movement_style_and_ends_an_attack(Key key, float style)
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(Vector3.Zero);
        r.Step();
        // 9 is none of the four expected styles, so the Up case, which expects 0, cannot pass on a
        // value that was already there.
        abc.moveType = 9f;
        abc.wasAttacking = true;

        r.Host.KeyDown(key);
        r.Step();

        Assert.Equal(style, abc.moveType);
        Assert.False(abc.wasAttacking);
    }

    [Fact]
    public void Mounted_the_character_idles_and_neither_keeps_to_floors_nor_follows_clicks()
    {
        using var r = new ArenaRig();
        var abc = r.AddPlayer(new Vector3(0, 3, 0));   // over the ground with nothing underfoot
        abc.mounted = true;
        r.Step();
        var start = abc.Transform.Position;

        // The button goes down and is not released, so both a press and a hold have ten steps in
        // which to move the character wrongly.
        r.Host.MouseDown(r.ScreenPoint(new Vector3(5, 0, 5)));
        for (int i = 0; i < 10; i++)
        {
            r.Step();
            Assert.True(r.AnimatorOf(abc).GetBool("Idling"));
        }

        Assert.Equal(start, abc.Transform.Position);
        Assert.False(abc.falling);
        Assert.Null(abc.destFloor);
    }
}
