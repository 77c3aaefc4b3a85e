/*
 * Drives the debug menu in a headless world by tapping its rows, then reads the result back from
 * the row labels and from Prefs. Each test builds its own DebugTestWorld, which sets the invariant
 * culture and the development flag and restores the culture on disposal. The value tests go
 * through OpenPlayerData to reach the two number rows and then hold on to the rows Row returns,
 * since the text after the prefix changes with a tap. Other tests cover the reset row, number
 * formatting, and the canvas entry that opens the menu and owns it.
 */
using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Framework;

namespace Parade.Game.Tests.DevTools;

public sealed class DebugMenuTests
{
    private const string PlayerPrefix = "吹っ飛ばす強さ(Player): ";
    private const string NpcPrefix = "吹っ飛ばす強さ(NPC): ";

    /// <summary>Opens the menu under a canvas and its player-data page.</summary>
    private static DebugMenuRoot OpenPlayerData(DebugTestWorld t)
    {
        var root = DebugMenuRoot.Create(t.CreateCanvas().Transform);
        Assert.NotNull(root);
        // One frame runs between creating the menu and tapping it, because TapRow looks up a text
        // that reads exactly so and fails the test when there is none.
        t.Host.Step();
        t.TapRow("プレイヤーデータ");
        return root;
    }

    private static DebugListEditableItem Row(DebugTestWorld t, string prefix)
    {
        // The first match in FindAll order wins. With two pages open the prefix alone does not
        // tell which page a row belongs to, so look rows up before opening a second page or pick
        // them by index.
        foreach (var row in t.World.FindAll<DebugListEditableItem>())
            if (row.Title!.text.StartsWith(prefix, StringComparison.Ordinal)) return row;
        throw new Xunit.Sdk.XunitException($"no row starts with '{prefix}'");
    }

    [Fact]
    public void The_root_page_shows_its_three_rows_in_order()
    {
        using var t = new DebugTestWorld();
        var root = DebugMenuRoot.Create(t.CreateCanvas().Transform)!;
        t.Host.Step();

        // The labels come from the children of the scroll content in hierarchy order, so the
        // comparison below fails on a swapped row as well as on a missing one.
        var labels = root.DebugList!.ScrollView!.Content!.SceneObject.GetComponentsInChildren<DebugListItem>().Select(r => r.Title!.text);
        Assert.Equal(new[] { "プレイヤーデータ", "データリセット", "Debugボタン消す(再起動で復活)" }, labels);
        // The header names the build.
        Assert.Equal($"Debug  v{Parade.Game.Framework.GameVersion.Text}", root.SceneObject.FindChild(DebugMenuRoot.HeaderTitlePath)!.GetComponent<Text>()!.text);
        t.AssertNoErrors();
    }

    [Fact]
    public void With_nothing_stored_the_rows_read_the_defaults_and_one_plus_stores_a_tenth_more()
    {
        using var t = new DebugTestWorld();
        OpenPlayerData(t);
        var player = Row(t, PlayerPrefix);
        var npc = Row(t, NpcPrefix);
        Assert.Equal(PlayerPrefix + "0", player.Title!.text);
        Assert.Equal(NpcPrefix + "1", npc.Title!.text);

        t.Tap(player.Plus!);
        t.Tap(npc.Plus!);

        // NaN is the fallback so that a key that was not stored fails the comparison instead of
        // passing as some plausible number.
        Assert.Equal(0.1f, Prefs.GetFloat("ForceOfPlayerCollision", float.NaN));
        // The sum is written as 1f + 0.1f to take the same single-precision step as the row; the
        // comparison is exact, with no tolerance.
        Assert.Equal(1f + 0.1f, Prefs.GetFloat("ForceOfNPCCollision", float.NaN));
        Assert.Equal(PlayerPrefix + "0.1", player.Title.text);
        Assert.Equal(NpcPrefix + "1.1", npc.Title.text);
        t.AssertNoErrors();
    }

    [Fact]
    public void Minus_from_zero_stores_minus_a_tenth()
    {
        using var t = new DebugTestWorld();
        OpenPlayerData(t);
        var player = Row(t, PlayerPrefix);

        t.Tap(player.Minus!);

        Assert.Equal(-0.1f, Prefs.GetFloat("ForceOfPlayerCollision", float.NaN));
        Assert.EndsWith("-0.1", player.Title!.text);
    }

    [Fact]
    public void Three_plus_steps_store_the_single_precision_sum_and_show_it_rounded()
    {
        using var t = new DebugTestWorld();
        OpenPlayerData(t);
        var player = Row(t, PlayerPrefix);

        for (int i = 0; i < 3; i++) t.Tap(player.Plus!);

        // Repeats the three additions in single precision: 0.1, 0.2, then about 0.30000001192.
        float sum = 0f;
        for (int i = 0; i < 3; i++) sum += 0.1f;
        float stored = Prefs.GetFloat("ForceOfPlayerCollision", float.NaN);
        Assert.Equal(sum, stored);
        // Widened to double, the stored float is not 0.3, so the "0.3" on the label has to come
        // from rounding for display and not from the stored number.
        Assert.NotEqual(0.3, (double)stored);
        Assert.Equal(PlayerPrefix + "0.3", player.Title!.text);
    }

    [Fact]
    public void Two_open_pages_step_the_same_stored_value()
    {
        using var t = new DebugTestWorld();
        OpenPlayerData(t);
        // Fetched while just one page exists, so this is certainly the first page's row.
        var lower = Row(t, PlayerPrefix);
        // The first page covers the root's rows now.
        t.ClickRow("プレイヤーデータ");
        var rows = t.World.FindAll<DebugListEditableItem>();
        // Two pages with two number rows each. Index 2 is taken as the first row of the second
        // page, which relies on FindAll listing the older page first.
        Assert.Equal(4, rows.Count);
        var upper = rows[2];

        t.Tap(upper.Plus!);
        // The lower page lies under the upper one; its button is clicked from code.
        lower.Plus!.Click();

        // The upper tap stores 0.1; the lower click must start from that stored 0.1, not from the
        // 0 on its own label, to reach 0.2. The upper label stays at 0.1 because a row rewrites
        // its text on its own click, not when another row changes the value.
        Assert.Equal(0.1f + 0.1f, Prefs.GetFloat("ForceOfPlayerCollision", float.NaN));
        Assert.Equal(PlayerPrefix + "0.2", lower.Title!.text);
        Assert.Equal(PlayerPrefix + "0.1", upper.Title!.text);
    }

    /// <summary>
    /// 0.125 is exact in binary, so it is a true midpoint: the expected 0.13 and -0.13 mean
    /// rounding away from zero, where rounding to even would give 0.12.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(1f, "1")]
    [InlineData(0.30000001192f, "0.3")]
    [InlineData(-0.1f, "-0.1")]
    [InlineData(1.1f, "1.1")]
    [InlineData(0.125f, "0.13")]
    [InlineData(-0.125f, "-0.13")]
    [InlineData(12.5f, "12.5")]
    // Ten minus steps from 1 leave -7.45e-8: it reads 0, not "-0".
    [InlineData(-7.4505806E-08f, "0")]
    public void Values_show_rounded_to_two_decimals_in_their_shortest_form(float value, string shown)
    {
        // Format is called without the world; the world is here for the invariant culture it sets,
        // which keeps the decimal separator a point.
        using var t = new DebugTestWorld();
        Assert.Equal(shown, DebugFloatPref.Format(value));
    }

    [Fact]
    public void Ten_minus_steps_from_the_npc_default_read_zero()
    {
        using var t = new DebugTestWorld();
        OpenPlayerData(t);
        var npc = Row(t, NpcPrefix);
        for (int i = 0; i < 10; i++) t.Tap(npc.Minus!);

        // Only the label is rounded. The stored value keeps the small remainder of ten
        // single-precision subtractions, and later steps go on from it.
        Assert.NotEqual(0f, Prefs.GetFloat("ForceOfNPCCollision", float.NaN));
        Assert.Equal(NpcPrefix + "0", npc.Title!.text);
    }

    [Fact]
    public void Reset_save_data_deletes_every_key_so_the_stage_number_reads_one_again()
    {
        using var t = new DebugTestWorld();
        var managerObject = new SceneObject("GameManager", t.World);
        // Switched off before the component is added, so the manager never sits on an active
        // object; the test needs nothing but its CurrentStageNum.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<OrvGameManager>();
        manager.CurrentStageNum = 7;
        Prefs.SetFloat("ForceOfPlayerCollision", 2.5f);
        Prefs.SetFloat("ForceOfNPCCollision", 0.5f);
        // A key with no row in the menu, so a reset that deleted just a list of known keys would
        // fail the empty check.
        Prefs.SetString("Other", "kept?");
        var audio = t.Instantiate("Prefabs/Framework/AudioManager").GetComponent<OrvAudioManager>()!;
        GameSettings.Music = false;
        // Shows that switching music off silences the volume, which gives the later check for 1 a
        // change to detect.
        Assert.Equal(0f, audio.BgmVolume);

        DebugMenuRoot.Create(t.CreateCanvas().Transform);
        t.Host.Step();
        t.TapRow("データリセット");
        t.TapRow("Reset SaveData");

        Assert.Empty(t.World.Preferences.Keys);
        Assert.Equal(1f, audio.BgmVolume);   // the settings went back to on, and are heard so at once
        // Nothing assigns the property after the 7, so reading 1 means the getter follows the
        // deleted preferences and not a copy kept in the manager.
        Assert.Equal(1, manager.CurrentStageNum);
        Assert.Equal(0f, Prefs.GetFloat("ForceOfPlayerCollision", 0f));
        Assert.Equal(1f, Prefs.GetFloat("ForceOfNPCCollision", 1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_entry_removes_itself_unless_this_is_a_development_run(bool development)
    {
        using var t = new DebugTestWorld(development);
        var entry = t.Instantiate("Prefabs/Debug/DebugCanvas");
        // Leaves the entry two frames to remove itself before IsDestroyed is read.
        t.Host.Step(2);

        Assert.Equal(!development, entry.IsDestroyed);
        if (!development) return;

        t.Tap(UiQuery.FindButton(t.World, "DebugButton")!);
        var root = t.World.FindFirst<DebugMenuRoot>();
        Assert.NotNull(root);
        // The menu hangs under the entry's own transform, which is why destroying the entry also
        // takes the menu away.
        Assert.Same(entry.Transform, root.Transform.Parent);
        t.AssertNoErrors();
    }

    [Fact]
    public void The_hide_row_removes_the_entry_and_the_menu_with_it()
    {
        using var t = new DebugTestWorld(development: true);
        var entry = t.Instantiate("Prefabs/Debug/DebugCanvas");
        t.Host.Step();
        t.Tap(UiQuery.FindButton(t.World, "DebugButton")!);
        var root = t.World.FindFirst<DebugMenuRoot>()!;
        t.TapRow("プレイヤーデータ");

        // The open player-data page covers the root's rows, so a pointer tap would not reach this
        // one; ClickRow calls the button directly.
        t.ClickRow("Debugボタン消す(再起動で復活)");

        Assert.True(entry.IsDestroyed);
        Assert.True(root.IsDestroyed);
        // Inactive pages are searched too, so a page that was merely hidden would still fail the
        // test.
        Assert.Empty(t.World.FindAll<DebugList>(includeInactive: true));
    }

    [Fact]
    public void The_debug_menu_entry_behaves_like_the_debug_canvas()
    {
        using var t = new DebugTestWorld(development: true);
        var canvas = t.CreateCanvas();
        var button = Ui.CreateButton(canvas, "Debug", new System.Numerics.Vector2(200, 100));
        var entry = canvas.SceneObject.AddComponent<DebugMenu>();
        // Assigned before the first frame runs, so the component has its button by the time it
        // starts.
        entry.DebugButton = button;
        t.Host.Step();

        t.Tap(button);
        Assert.Same(canvas.Transform, t.World.FindFirst<DebugMenuRoot>()!.Transform.Parent);
    }
}
