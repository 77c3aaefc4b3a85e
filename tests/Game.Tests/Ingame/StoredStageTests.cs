/*
 * Starts the game with extreme stage numbers already in its preferences and plays to a clear,
 * checking the stage shown, the stage stored afterwards and the warnings logged. Values below 1
 * are played as stage 1, and the largest int stays as it is.
 */
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

public class StoredStageTests
{
    /// <summary>
    /// Single also checks that exactly one stage root exists; none or two would throw.
    /// </summary>
    private static string StageRoot(RunnerWorld w) => w.World.Roots.Single(r => r.Name.StartsWith("Stage", StringComparison.Ordinal)).Name;

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]   // what one past the largest stage wrapped round to
    public void A_stored_stage_below_1_plays_stage_1_with_one_warning_and_a_clear_stores_2(int stored)
    {
        using var w = new RunnerWorld(storedStage: stored);
        Assert.Equal("Stage1", StageRoot(w));
        Assert.Equal("Level 1", w.TitleText);
        w.Start();
        Assert.NotNull(w.World.FindFirst<PlayerPresenter>());
        w.PlaceBeforeGoal();
        w.SetLevel(InGameConst.PlayerMaxLevel);
        w.RunToGoal();
        Assert.Equal(InGameState.Clear, w.State);
        Assert.Equal(2, w.StoredStage);
        var warning = Assert.Single(w.Log.Messages(LogLevel.Warning), m => m.Contains("stored stage", StringComparison.Ordinal));
        // The warning must name the bad value as it was stored, not the stage 1 played in its
        // place.
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), warning);
    }

    [Fact]
    public void A_clear_at_the_largest_stage_keeps_it_instead_of_wrapping_round()
    {
        using var w = new RunnerWorld(storedStage: int.MaxValue);
        Assert.Equal($"Level {int.MaxValue}", w.TitleText);
        w.Start();
        w.PlaceBeforeGoal();
        w.SetLevel(InGameConst.PlayerMaxLevel);
        w.RunToGoal();
        // Adding 1 to 2147483647 would wrap to -2147483648, so the clear must leave the number
        // alone.
        Assert.Equal(int.MaxValue, w.StoredStage);
        w.Seconds(3.6f);
        w.Click("NextButton");
        w.Step();
        Assert.Equal($"Level {int.MaxValue}", w.TitleText);
        w.Start();
        Assert.NotNull(w.World.FindFirst<PlayerPresenter>());
        Assert.Empty(w.Log.Messages(LogLevel.Warning));
    }
}
