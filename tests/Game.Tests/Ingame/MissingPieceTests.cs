/*
 * Runs the game with one piece taken away and checks the error line, which steps still ran and
 * what the player sees. EditedResources cuts the piece out of a temporary copy, and RunnerWorld
 * loads from that copy's Root, so the edit has to come before the world is built. The world is
 * declared after the copy and is therefore disposed before the folder is deleted. The last two
 * tests use the shipped resources: one asks the view for a panel directly, the other destroys the
 * player in the loaded world.
 */
using Parade.Engine;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

/// <summary>What a run does when the scene, the player or an item lacks a piece: the error line, and which steps are skipped.</summary>
public class MissingPieceTests
{
    /// <summary>
    /// The flag tells how far set-up got: with no EffectGenerator the player is already in the
    /// world when set-up stops, with no camera or stage creator it is not.
    /// </summary>
    [Theory]
    [InlineData("camera", "CameraController is missing", false)]
    [InlineData("stage", "StageCreator is missing", false)]
    [InlineData("effect", "EffectGenerator is missing", true)]
    public void A_manager_without_a_collaborator_logs_and_skips_the_rest_of_its_set_up(string missing, string message, bool layoutBuilt)
    {
        using var res = new EditedResources();
        // The camera controller is a root object of its own, while the other two are components on
        // the InGameManager object, so the cuts differ.
        if (missing == "camera") res.RemoveSceneObject("Ingame", "CameraController");
        else res.RemoveSceneComponent("Ingame", "InGameManager", missing == "stage" ? "StageCreator" : "EffectGenerator");
        using var w = new RunnerWorld(resourceRoot: res.Root);
        w.Step();

        Assert.Equal(1, w.Log.Count(message));
        Assert.Equal(layoutBuilt, w.World.FindWithTag("Player") != null);
        Assert.False(w.IsActive("Canvas/TitlePanel"));
        Assert.Equal(InGameState.Ready, w.State);

        // The buttons were never wired: a start button shown by hand starts nothing.
        w.Root("Canvas").FindChild("TitlePanel")!.SetActive(true);
        w.Step();
        w.Click("StartButton");
        Assert.Equal(InGameState.Ready, w.State);

        // The state subscription was still made: a clear still advances the stored stage.
        w.Manager.SetInGameState(InGameState.Clear);
        Assert.Equal(2, w.StoredStage);
        w.Seconds(4);
        // Four seconds outlast the result's timeline, which ends with the panel at 3.5 s, so a
        // delayed step that trips over the missing piece would have logged by now.
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_missing_anchor_logs_and_the_level_still_rises()
    {
        using var res = new EditedResources().RemoveTemplateChild("Player/Player.json", "LadyPos/3");
        using var w = new RunnerWorld(resourceRoot: res.Root);
        var animator = w.Player.GetComponent<Animator>()!;
        w.SetLevel(3);
        Assert.Equal(1, w.Log.Count("LadyTransform is missing"));
        Assert.Equal(3, w.Player.Level);
        // The third rise found no anchor: the level went to 3 but only two companions joined.
        Assert.Equal(2, w.Player.Ladies.Count);
        Assert.Equal(w.Param.UpperWeights[3], animator.GetLayerWeight(PlayerAnimator.UpperLayerIndex), 4);

        // Companions go newest first, so fewer companions than levels stays so on the way down.
        w.Press(Key.D);
        // One step down takes one from both counts: 3 levels and 2 companions become 2 and 1.
        Assert.Equal(2, w.Player.Level);
        Assert.Single(w.Player.Ladies);
    }

    [Fact]
    public void Missing_companion_templates_log_and_the_level_still_changes()
    {
        using var res = new EditedResources().Delete("Ladies");
        using var w = new RunnerWorld(resourceRoot: res.Root);
        w.SetLevel(2);
        // One line per rise: 0 to 1 and 1 to 2.
        Assert.Equal(2, w.Log.Count("LadyResource is missing"));
        Assert.Equal(2, w.Player.Level);
        Assert.Empty(w.Player.Ladies);
        // Going down with no companion to remove must not fail on the empty list.
        w.SetLevel(0);
        Assert.Equal(0, w.Player.Level);
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_player_without_its_label_logs_and_still_plays()
    {
        using var res = new EditedResources().RemoveTemplateChild("Player/Player.json", "PlayerCanvas");
        using var w = new RunnerWorld(resourceRoot: res.Root);
        Assert.Equal(1, w.Log.Count("LevelText is not found"));
        Assert.Null(w.Player.GetComponent<PlayerView>()!.LevelText);
        w.Start();
        w.PlaceBeforeGoal();
        // The top level makes the goal a clear, so the run passes through the step that hides the
        // label, here with no label to hide.
        w.SetLevel(5);
        w.RunToGoal();
        Assert.Equal(InGameState.Clear, w.State);
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
    }

    [Theory]
    [InlineData("Items/LevelUpItem.json", "Watch", "Shoe", ItemType.LevelUp, "LevelUpModelが見つかりません", "GoodEffects")]
    [InlineData("Items/LevelDownItem.json", "Onigiri", "Cake", ItemType.LevelDown, "LevelDownModelが見つかりません", "BadEffects")]
    public void An_item_without_its_models_logs_and_shows_only_its_effect(string file, string model1, string model2, ItemType kind, string message, string effect)
    {
        // An item shows one of its kind's two models, so both have to go before it finds none.
        using var res = new EditedResources().RemoveTemplateChild(file, model1).RemoveTemplateChild(file, model2);
        using var w = new RunnerWorld(resourceRoot: res.Root);
        w.Step();
        var items = w.World.FindAll<Item>().Where(i => i.GetItemType() == kind).ToList();
        Assert.NotEmpty(items);
        // One line per item of the kind, so the expected count follows the layout that was built.
        Assert.Equal(items.Count, w.Log.Count(message));
        foreach (var item in items)
            Assert.Equal(new[] { effect }, item.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name));
    }

    [Theory]
    [InlineData(InGameState.Ready)]
    [InlineData(InGameState.Play)]
    public void Asking_for_a_panel_of_no_result_logs_and_shows_none(InGameState state)
    {
        using var w = new RunnerWorld();
        w.Manager.GetComponent<InGameView>()!.ActivateResultPanel(state);
        Assert.Equal(1, w.Log.Count("Invalid Result"));
        // Longer than the 3.5 s a result panel waits, so a panel scheduled by mistake would be
        // showing.
        w.Seconds(4);
        Assert.False(w.IsActive("Canvas/ClearPanel"));
        Assert.False(w.IsActive("Canvas/FailPanel"));
    }

    [Fact]
    public void A_clear_without_a_player_logs_and_leaves_camera_and_panel_alone()
    {
        using var w = new RunnerWorld();
        SceneObject.Destroy(w.World.FindWithTag("Player")!);
        // The destroyed player has to be gone before the clear looks for it.
        w.Step();
        w.Manager.SetInGameState(InGameState.Clear);
        Assert.Equal(1, w.Log.Count("Playerが見つかりません"));
        Assert.True(w.Root("ResultCamera").ActiveSelf);
        // Past both the 2 s mark of the goal effects and the 3.5 s mark of the panel: only the
        // effects are lost with the player.
        w.Seconds(3.6f);
        Assert.DoesNotContain(w.World.Roots, r => r.Name == "GoalEffect");
        Assert.True(w.IsActive("Canvas/ClearPanel"));
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
    }
}
