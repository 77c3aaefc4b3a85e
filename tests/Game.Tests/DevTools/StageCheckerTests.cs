using System.Numerics;
using System.Text.Json.Nodes;
using Parade.Game.DevTools;
using Parade.Game.Ingame;
using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.DevTools;

/// <summary>The stage checker: the steering model on small layouts, the shipped stages, and content edits that CI must catch.</summary>
public class StageCheckerTests
{
    private static StageLayout Layout(int clear, params (float X, float Z, ItemType Type)[] items)
    {
        var list = new List<TrackItem>();
        foreach (var (x, z, t) in items) list.Add(new TrackItem($"Item{list.Count}", x, z, 0.7f, 0.5f, t));
        return new StageLayout
        {
            Layout = 9, MoveSpeed = 10f, SlideSpeed = 1f, LimitPosX = 2.8f, ClearLevel = clear,
            Start = Vector3.Zero, PlayerRadius = 0.4f, GoalZ = 100f, Items = list,
        };
    }

    private const ItemType U = ItemType.LevelUp, D = ItemType.LevelDown;

    [Fact]
    public void The_model_finds_levels_lane_share_and_idle_result()
    {
        // Row 1: up left, down in the middle, up right; row 2: up left only.
        var v = StageSolver.Solve(Layout(2, (-2.1f, 20, U), (0, 20, D), (2.1f, 20, U), (-2.1f, 40, U)), SteeringModel.Default);
        Assert.Equal(2, v.Rows.Count);
        Assert.Equal(2, v.BestLevel);
        Assert.Equal(0, v.WorstLevel);
        Assert.Equal(0, v.IdleLevel);
        Assert.False(v.IdleClears);
        Assert.True(v.Clearable);
        // Lanes: left or right, then left: two choices of nine clear.
        Assert.Equal(2.0 / 9.0, v.LaneShare, 6);
        Assert.Equal(2, v.PathLevel);
        Assert.True(MathF.Abs(v.Path[0]) > 1.1f);
        Assert.InRange(v.Path[1], -2.8f, -1.0f);
        Assert.True(v.BadItemGap > 0f);
    }

    [Fact]
    public void A_finger_too_slow_for_the_gap_makes_a_stage_unclearable()
    {
        // Right then left with 0.3 units of track between the rows: no finger crosses 4 units in 0.03 s.
        var layout = Layout(2, (2.1f, 20, U), (-2.1f, 22.1f, U));
        var v = StageSolver.Solve(layout, SteeringModel.Default);
        Assert.False(v.Clearable);
        Assert.Equal(1, v.BestLevel);
        var fast = StageSolver.Solve(layout, SteeringModel.Default with { FingerPixelsPerSecond = 1e6f });
        Assert.True(fast.Clearable);
    }

    [Fact]
    public void The_shipped_stages_pass_and_the_game_confirms_the_predicted_levels()
    {
        var results = StageChecker.CheckAll();
        Assert.Equal(StageCreator.MaxStageNum, results.Count);
        foreach (var r in results)
        {
            Assert.True(r.Ok, $"{r.Name}: {string.Join("; ", r.Problems)}");
            Assert.Equal(r.Verdict!.PathLevel, r.GameLevel);
            Assert.Equal(r.Verdict.IdleLevel, r.GameIdleLevel);
            Assert.False(r.Verdict.IdleClears);
        }
    }

    public static IEnumerable<object[]> BrokenStages() => new[]
    {
        // Every item of Stage2 sends a friend home: nothing clears.
        new object[] { "Stage2", "cannot be cleared by steering", (Action<JsonNode>)(n => SetItems(n, _ => "Items/LevelDownItem")) },
        // Every item of Stage1 brings a friend: walking straight clears.
        new object[] { "Stage1", "clears without steering", (Action<JsonNode>)(n => SetItems(n, _ => "Items/LevelUpItem")) },
    };

    [Theory]
    [MemberData(nameof(BrokenStages))]
    public void An_edit_that_breaks_a_stage_fails_the_check_naming_it(string stage, string problem, Action<JsonNode> edit)
    {
        using var content = new EditedResources().Edit($"Stages/{stage}.json", edit);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--check-stages", "--content", content.Root }, output, errors);
        Assert.Equal(1, code);
        Assert.Contains($"stage check failed for {stage}", errors.ToString());
        Assert.Contains($"{stage}: {problem}", output.ToString());
        Assert.DoesNotContain("failed for Stage3", errors.ToString());
    }

    private static void SetItems(JsonNode stage, Func<string, string> template)
    {
        foreach (var child in stage["children"]!.AsArray())
            if ((string?)child!["template"] is string t && t.StartsWith("Items/", StringComparison.Ordinal)) child["template"] = template(t);
    }
}
