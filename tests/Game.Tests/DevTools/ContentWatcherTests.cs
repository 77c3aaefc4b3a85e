/*
 * Runs a game on its own editable copy of the content and checks how the content watcher reacts
 * when files in that copy change. Each test changes a file, steps the game until the watcher has
 * reloaded or reported an error, then compares the reload count, the error list, the overlay
 * labels and the item found in the scene. xUnit builds a new instance for each test, so content,
 * game and counters start fresh.
 */
using System.Text.Json.Nodes;
using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Ingame;
using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.DevTools;

/// <summary>Live content reload: edits reach the running game within a second; broken edits keep the last good content and show their error.</summary>
public sealed class ContentWatcherTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the copy exists by the time its root
    /// is handed to the game.
    /// </summary>
    private readonly EditedResources content = new();
    private readonly RunnerWorld game;
    private readonly ContentWatcher watcher;

    /// <summary>
    /// Stored stage 2 is what makes Stage2.json the stage in play. Five frames pass before a test
    /// makes its first edit, so the edit meets a game that is already running.
    /// </summary>
    public ContentWatcherTests()
    {
        game = new RunnerWorld(seed: 3, storedStage: 2, resourceRoot: content.Root);
        watcher = ContentWatcher.Place(game.World)!;
        game.Step(5);
    }

    /// <summary>
    /// The game goes first because it was built on the folder that the content copy owns.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Returns the type of the first item with that name, inactive ones included, and throws when
    /// there is none, so a missing item can't pass as a wrong type.
    /// </summary>
    private ItemType ItemTypeOf(string name)
    {
        foreach (var item in game.World.FindAll<Item>(includeInactive: true))
            if (item.Name == name) return item.GetItemType();
        throw new InvalidOperationException($"no item '{name}'");
    }

    /// <summary>Edits a file the way an editor saves it: new contents and a newer time.</summary>
    private void Edit(string file, Action<JsonNode> edit)
    {
        content.Edit(file, edit);
        // The time is pushed ahead of the clock so that it differs from the earlier one even when
        // both writes fall close together. With no reloads and no errors it is now plus 5 seconds;
        // after one reload it is now plus 6.
        File.SetLastWriteTimeUtc(Path.Combine(content.Root, file), DateTime.UtcNow.AddSeconds(watcher.Reloads + watcher.Errors.Count + 5));
    }

    /// <summary>Frames until the condition holds, at most one second of game time.</summary>
    private int StepUntil(Func<bool> condition)
    {
        // The condition is tested before the step, so one that already holds returns 0 without
        // advancing the game. The last test comes after 60 steps.
        for (int frame = 0; frame <= 60; frame++)
        {
            if (condition()) return frame;
            game.Step();
        }
        throw new Xunit.Sdk.XunitException("not within one second");
    }

    private static void SetItem0(JsonNode stage, string template)
    {
        foreach (var child in stage["children"]!.AsArray())
            if ((string?)child!["name"] == "Item0") child["template"] = template;
    }

    /// <summary>
    /// The commands are read while the result is enumerated, so each call sees the overlay as it
    /// stands then and not an earlier frame's labels.
    /// </summary>
    private IEnumerable<string> OverlayTexts()
    {
        foreach (var c in game.World.Overlay.Commands) if (c.Kind == OverlayCommandKind.Label) yield return c.Text;
    }

    [Fact]
    public void Changing_a_stage_item_restarts_the_scene_with_the_new_item_and_keeps_the_stored_stage()
    {
        game.Click("StartButton");
        game.Seconds(1f);
        Assert.Equal(InGameState.Play, game.State);
        Assert.Equal(ItemType.LevelUp, ItemTypeOf("Item0"));
        // Kept to recognise the restart: a rebuilt scene has a different manager object.
        var before = game.Manager;

        Edit("Stages/Stage2.json", n => SetItem0(n, "Items/LevelDownItem"));
        // Both halves are needed, since a null manager also differs from the old one and would end
        // the wait before the new scene is there.
        StepUntil(() => !ReferenceEquals(InGameManager.I, before) && InGameManager.I != null);
        game.Step();

        Assert.Equal(1, watcher.Reloads);
        Assert.Equal(ItemType.LevelDown, ItemTypeOf("Item0"));
        // Play was reached before the edit, so Ready shows that the scene started over, while the
        // stored stage is still 2.
        Assert.Equal(InGameState.Ready, game.State);
        Assert.Equal(2, game.StoredStage);
        Assert.Equal("Level 2", game.TitleText);
        Assert.Empty(watcher.Errors);
    }

    [Fact]
    public void A_broken_edit_keeps_the_game_running_on_the_last_good_content_and_shows_its_error_until_fixed()
    {
        // Taken before the edit so that the exact good text can be put back at the end.
        var original = File.ReadAllText(Path.Combine(content.Root, "Items/LevelUpItem.json"));
        Edit("Items/LevelUpItem.json", n => n["components"]![0]!["ItemType"] = "Sideways");
        StepUntil(() => watcher.Errors.Count > 0);

        var error = Assert.Single(watcher.Errors);
        Assert.Contains("Items/LevelUpItem.json", error);
        Assert.Contains("ItemType", error);
        // A rejected edit doesn't count as a reload, which is why the count is 1 and not 2 after
        // the repair.
        Assert.Equal(0, watcher.Reloads);
        game.Step();
        Assert.Contains(OverlayTexts(), t => t.StartsWith("Content error", StringComparison.Ordinal));
        Assert.Contains(OverlayTexts(), t => t.Contains("LevelUpItem.json", StringComparison.Ordinal));

        // The game runs on with the content it had: start, walk, and a retry still builds the good stage.
        game.Click("StartButton");
        game.Seconds(0.5f);
        Assert.Equal(InGameState.Play, game.State);
        Assert.True(game.PlayerPosition.Z > 3f);
        // Loading the scene again builds the items anew, so LevelUp below shows that the broken
        // file was not picked up by the rebuild either.
        game.World.LoadScene(GameSetup.FirstScene);
        game.Step(2);
        Assert.Equal(ItemType.LevelUp, ItemTypeOf("Item0"));
        Assert.Contains(OverlayTexts(), t => t.StartsWith("Content error", StringComparison.Ordinal));

        File.WriteAllText(Path.Combine(content.Root, "Items/LevelUpItem.json"), original);
        // The broken edit was stamped about 5 seconds ahead of the clock, so a plain write could
        // look older than it; 30 seconds ahead is clearly newer.
        File.SetLastWriteTimeUtc(Path.Combine(content.Root, "Items/LevelUpItem.json"), DateTime.UtcNow.AddSeconds(30));
        StepUntil(() => watcher.Errors.Count == 0);
        game.Step(2);
        Assert.Equal(1, watcher.Reloads);
        Assert.DoesNotContain(OverlayTexts(), t => t.StartsWith("Content error", StringComparison.Ordinal));
        Assert.Equal(ItemType.LevelUp, ItemTypeOf("Item0"));
    }

    [Fact]
    public void An_unloaded_file_that_breaks_is_reported_too()
    {
        // Stage 3 is not in use; its error still shows, and the good stage 2 stays.
        Edit("Stages/Stage3.json", n => n["children"]![0]!["position"] = "far away");
        StepUntil(() => watcher.Errors.Count > 0);
        Assert.Contains("Stages/Stage3.json", Assert.Single(watcher.Errors));
        Assert.Contains("position", watcher.Errors[0]);
        Assert.Equal(ItemType.LevelUp, ItemTypeOf("Item0"));
    }
}
