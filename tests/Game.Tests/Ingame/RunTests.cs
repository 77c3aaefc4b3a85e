/*
 * Plays runs in a RunnerWorld from the title to the reload and checks movement, items, companions,
 * the goal, the timed result and the next run. A typical test starts the run, places the player
 * before the goal, sets a level, runs to the goal and then steps an exact number of frames. The
 * goal compares the player's level with the clear level, and the resulting state drives the stored
 * stage, the camera, the effects and the panel. Many expectations count frames of 1/60 s, so an
 * added or dropped Step shifts the later ones.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

/// <summary>A run from the title to the next run: start, walking and sliding, items, the goal and the reload.</summary>
public class RunTests
{
    private const float Eps = 1e-3f;

    [Fact]
    public void Fresh_start_waits_on_the_title_with_level1()
    {
        using var w = new RunnerWorld();
        Assert.Equal("Level 1", w.TitleText);
        Assert.True(w.IsActive("Canvas/TitlePanel"));
        Assert.False(w.IsActive("Canvas/ClearPanel"));
        Assert.False(w.IsActive("Canvas/FailPanel"));
        Assert.Equal(InGameState.Ready, w.State);
        Assert.False(w.Manager.IsPlaying());

        w.Host.Drag(new Vector2(270, 700), new Vector2(20, 700), 10);
        w.Seconds(1);
        // The 250 px drag on the title must leave no trace, so the position is compared exactly.
        Assert.Equal(Vector3.Zero, w.PlayerPosition);
        // Two different numbers: the title shows the stage, starting at 1, and the label over the
        // player shows its level, starting at 0.
        Assert.Equal("Level 0", w.Player.GetComponent<PlayerView>()!.LevelText!.text);
    }

    [Fact]
    public void Start_hides_the_title_and_the_player_walks_at_move_speed()
    {
        using var w = new RunnerWorld();
        w.Start();
        Assert.True(w.Manager.IsPlaying());
        Assert.False(w.IsActive("Canvas/TitlePanel"));
        // Read after the start, so frames the start itself may take do not count as walking.
        float z0 = w.PlayerPosition.Z;
        w.Step(30);
        Assert.Equal(z0 + 30 * w.Param.MoveSpeed * RunnerWorld.FrameTime, w.PlayerPosition.Z, 3);
        Assert.Equal(0f, w.PlayerPosition.X);
    }

    [Theory]
    [InlineData(-2000f, -1f)]   // held at the left edge
    [InlineData(2000f, 1f)]     // held at the right edge
    [InlineData(60f, 0f)]       // 60 px: 60 × SlideSpeed × frame time sideways
    public void Sliding_follows_the_drag_within_the_edges(float pixels, float edge)
    {
        using var w = new RunnerWorld();
        w.Start();
        w.Host.Drag(new Vector2(270, 700), new Vector2(270 + pixels, 700), 10);
        // Each frame slides by its own pixels times the frame time, so ten moves of 6 px add up to
        // the same distance as 60 px in one. A non-zero edge means the drag is long enough to be
        // clamped, and its sign picks the side.
        float expected = edge != 0 ? edge * w.Param.LimitPosX : pixels * w.Param.SlideSpeed * RunnerWorld.FrameTime;
        Assert.Equal(expected, w.PlayerPosition.X, 3);
    }

    [Fact]
    public void A_slide_off_the_edge_moves_at_once_and_a_zero_limit_holds_the_middle()
    {
        using var w = new RunnerWorld();
        w.Start();
        w.Host.Drag(new Vector2(500, 700), new Vector2(0, 700), 5);
        Assert.Equal(-w.Param.LimitPosX, w.PlayerPosition.X, 4);

        w.Host.MouseDown(new Vector2(100, 700));
        // This frame takes in the press at 100, so the next one sees a movement of 30 px and not
        // the jump from the last drag's end.
        w.Step();
        w.Host.MoveMouse(new Vector2(130, 700));
        w.Step();
        // Counted from the edge itself: the part of the earlier drag that went beyond the limit
        // was dropped, not stored up.
        Assert.Equal(-w.Param.LimitPosX + 30 * w.Param.SlideSpeed * RunnerWorld.FrameTime, w.PlayerPosition.X, 3);
        w.Host.MouseUp();
        w.Step();

        // The limit is changed in mid-run and applies to the next slide: the range shrinks to the
        // single value 0, which pulls the player from the edge to the middle.
        w.Param.LimitPosX = 0f;
        w.Host.Drag(new Vector2(100, 700), new Vector2(400, 700), 6);
        Assert.Equal(0f, w.PlayerPosition.X);
    }

    [Fact]
    public void A_turned_player_walks_and_slides_along_its_own_axes_while_the_clamp_stays_on_world_x()
    {
        using var w = new RunnerWorld();
        // A yaw of 90 degrees turns forward to world +X and right to world -Z, so walking now
        // changes x and sliding changes z.
        w.Player.Transform.EulerAngles = new Vector3(0, 90, 0);   // facing +X
        w.Start();
        w.Step(60);
        // The walk does not clamp: it has left the track's width along world x.
        Assert.True(w.PlayerPosition.X > w.Param.LimitPosX + 1f);
        // Taken just before the slide; walking along +X leaves z alone, so the later difference is
        // the slide's only.
        float z = w.PlayerPosition.Z;

        w.Host.MouseDown(new Vector2(200, 700));
        w.Step();
        w.Host.MoveMouse(new Vector2(230, 700));
        w.Step();
        // The slide went along the player's right (world -Z), and then x was clamped.
        Assert.Equal(w.Param.LimitPosX, w.PlayerPosition.X, 4);
        Assert.Equal(z - 30 * w.Param.SlideSpeed * RunnerWorld.FrameTime, w.PlayerPosition.Z, 3);
    }

    [Theory]
    [InlineData(ItemType.LevelUp, 0, 1)]
    [InlineData(ItemType.LevelUp, 5, 5)]      // at the top: still consumed, no sixth companion
    [InlineData(ItemType.LevelDown, 2, 1)]
    [InlineData(ItemType.LevelDown, 0, 0)]    // at the bottom: still consumed
    public void An_item_changes_the_level_by_one_and_vanishes(ItemType kind, int startLevel, int expected)
    {
        using var w = new RunnerWorld();
        w.SetLevel(startLevel);
        var item = w.World.FindAll<Item>().First(i => i.GetItemType() == kind);
        // The player is put right on the item without starting the run; contacts count in the
        // Ready state too.
        w.Player.Transform.Position = item.Transform.Position;
        w.Step(2);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(expected, w.Player.Level);
        // With all templates and anchors present, companions and level stay equal, also at both
        // ends of the range.
        Assert.Equal(expected, w.Player.Ladies.Count);
        // The player still stands where the item was, so an item that stayed active inside would
        // change the level again.
        w.Step(5);
        Assert.Equal(expected, w.Player.Level);   // no second contact
    }

    [Fact]
    public void Companions_stack_on_their_anchors_and_the_newest_leaves_first()
    {
        using var w = new RunnerWorld();
        var animator = w.Player.GetComponent<Animator>()!;
        var label = w.Player.GetComponent<PlayerView>()!.LevelText!;
        var weights = w.Param.UpperWeights;

        w.SetLevel(2);
        var first = w.Player.Ladies[0];
        var second = w.Player.Ladies[1];
        Assert.Equal("LadyPos/1", AnchorPath(first));
        Assert.Equal("LadyPos/2", AnchorPath(second));
        // A companion has no offset of its own: the anchor it hangs from decides where it stands.
        Assert.Equal(Vector3.Zero, second.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, second.Transform.LocalRotation);

        w.Press(Key.D);
        // The one that left waits, hidden, to join again.
        Assert.False(second.ActiveInHierarchy);
        // The list is in order of joining and shrinks from its end, so the first companion keeps
        // its place.
        Assert.Same(first, Assert.Single(w.Player.Ladies));
        Assert.Equal("Level 1", label.text);
        Assert.Equal(weights[1], animator.GetLayerWeight(PlayerAnimator.UpperLayerIndex), 4);

        // Starts at 2 because one companion is left. The companion that joins at a level sits at
        // index level - 1, so level 3 reads Ladies[2] and expects anchor 3.
        for (int level = 2; level <= 5; level++)
        {
            w.Press(Key.A);
            Assert.Equal(level < 5 ? $"Level {level}" : "Level Max", label.text);
            Assert.Equal(weights[level], animator.GetLayerWeight(PlayerAnimator.UpperLayerIndex), 4);
            Assert.Equal($"LadyPos/{level}", AnchorPath(w.Player.Ladies[level - 1]));
        }
        // One press beyond the top must add nothing.
        w.Press(Key.A);
        Assert.Equal(5, w.Player.Ladies.Count);
        // Never two of a kind walking along at once.
        Assert.Equal(5, w.Player.Ladies.Select(l => l.Name).Distinct().Count());
        Assert.All(w.Player.Ladies, l => Assert.True(l.ActiveInHierarchy));
        w.SetLevel(0);
        Assert.Empty(w.Player.Ladies);
        Assert.Equal(weights[0], animator.GetLayerWeight(PlayerAnimator.UpperLayerIndex), 4);
        Assert.Equal("Level 0", label.text);
    }

    /// <summary>
    /// Gives the names of the two objects above a companion, such as "LadyPos/2". The companion
    /// must hang at least two levels deep, or the null parent throws.
    /// </summary>
    private static string AnchorPath(SceneObject lady) =>
        lady.Transform.Parent!.Parent!.Name + "/" + lady.Transform.Parent.Name;

    [Theory]
    [InlineData(1, -3, InGameState.Fail, 1)]
    [InlineData(1, -1, InGameState.Fail, 1)]    // one below the clear level
    [InlineData(1, 0, InGameState.Clear, 2)]    // exactly the clear level
    [InlineData(1, 2, InGameState.Clear, 2)]
    [InlineData(3, 0, InGameState.Clear, 4)]    // a clear at stage 3 stores 4 at once
    [InlineData(3, -1, InGameState.Fail, 3)]
    public void The_goal_decides_by_the_clear_level(int storedStage, int fromClearLevel, InGameState expected, int expectedStored)
    {
        using var w = new RunnerWorld(storedStage: storedStage);
        // Keeps the level in the valid range whatever the layout's clear level is. With a clear
        // level of 2, the -3 row would give -1 and becomes 0, still a fail.
        int level = Math.Clamp(w.ClearLevel + fromClearLevel, 0, InGameConst.PlayerMaxLevel);
        w.Start();
        w.PlaceBeforeGoal();
        w.SetLevel(level);
        w.RunToGoal();
        Assert.Equal(expected, w.State);
        Assert.Equal(expectedStored, w.StoredStage);
        Assert.False(w.IsActive("Canvas/ClearPanel"));   // stored before any panel shows
        // The level label disappears at the goal itself, not when the panel comes.
        Assert.False(w.Player.GetComponent<PlayerView>()!.LevelText!.SceneObject.ActiveSelf);
        float z = w.PlayerPosition.Z;
        w.Seconds(2);
        // The glide ends exactly on the result position, and two seconds are more than the 1.5 s
        // it takes.
        Assert.Equal(w.World.FindObject(InGameConst.ResultPosName)!.Transform.Position, w.PlayerPosition);
        Assert.NotEqual(z, w.PlayerPosition.Z);   // it glided there; walking stopped at the goal
    }

    [Theory]
    [InlineData(InGameState.Clear)]
    [InlineData(InGameState.Fail)]
    public void The_result_follows_its_timeline_from_the_goal(InGameState result)
    {
        using var w = new RunnerWorld();
        var resultCam = w.Root("ResultCamera");
        var orbit = resultCam.GetComponent<OrbitalFollow>()!;
        var panel = result == InGameState.Clear ? "Canvas/ClearPanel" : "Canvas/FailPanel";
        var resultPos = w.World.FindObject(InGameConst.ResultPosName)!.Transform.Position;

        w.Start();
        w.PlaceBeforeGoal();
        // The lowest level that clears, or one less for a fail, so both results lie on either side
        // of the same border.
        w.SetLevel(result == InGameState.Clear ? w.ClearLevel : w.ClearLevel - 1);
        w.RunToGoal();
        Assert.Equal(result, w.State);

        // 0 s: the result camera is live at once.
        Assert.True(resultCam.ActiveSelf);
        Assert.True(resultCam.GetComponent<VirtualCamera>()!.IsLive);

        // Frames are 1/60 s: 1.5 s is frame 90 after the goal, 2 s frame 120, 3.5 s frame 210.
        w.Step(89);
        Assert.Equal(0f, orbit.HeadingOffset);
        Assert.NotEqual(resultPos, w.PlayerPosition);
        w.Step();
        Assert.Equal(resultPos.Z, w.PlayerPosition.Z, 3);
        // The turn begins in the very frame the glide ends, with its first half degree.
        Assert.Equal(0.5f, orbit.HeadingOffset);
        w.Step(10);
        // Ten more frames of half a degree: 0.5 + 10 × 0.5 = 5.5.
        Assert.Equal(5.5f, orbit.HeadingOffset, 3);

        // 90 + 10 + 19 = 119, one frame short of the 2 s mark, so an effect that comes early is
        // caught.
        w.Step(19);   // frame 119
        Assert.Empty(GoalEffects(w));
        w.Step();     // frame 120
        var effects = GoalEffects(w);
        if (result == InGameState.Clear)
        {
            Assert.Equal(2, effects.Count);
            // Sorted by x, so the check does not depend on the order in which the two effects were
            // made.
            var xs = effects.Select(e => e.Transform.Position.X).OrderBy(x => x).ToArray();
            Assert.Equal(resultPos.X - 1.5f, xs[0], 3);
            Assert.Equal(resultPos.X + 1.5f, xs[1], 3);
            Assert.All(effects, e => Assert.Equal(resultPos.Z, e.Transform.Position.Z, 3));
            // Compared by angle, since a rotation can be written as two quaternions of opposite
            // sign.
            Assert.All(effects, e => Assert.True(MathUtil.Angle(e.Transform.Rotation, MathUtil.FromEuler(-90, 0, 0)) < 0.01f));
        }
        else Assert.Empty(effects);

        w.Step(89);   // frame 209
        Assert.False(w.IsActive(panel));
        w.Step();     // frame 210
        Assert.True(w.IsActive(panel));
        Assert.False(w.IsActive(result == InGameState.Clear ? "Canvas/FailPanel" : "Canvas/ClearPanel"));

        w.Seconds(6);
        // A full turn takes 360 steps of half a degree, frames 90 to 449 after the goal; six
        // seconds after the panel is frame 570, well past it.
        Assert.Equal(180f, orbit.HeadingOffset, 3);
        // One more second shows that the turn stops at 180 and that no more effects appear.
        w.Seconds(1);
        Assert.Equal(180f, orbit.HeadingOffset, 3);
        Assert.Equal(result == InGameState.Clear ? 2 : 0, GoalEffects(w).Count);
    }

    private static List<SceneObject> GoalEffects(RunnerWorld w) => w.World.Roots.Where(r => r.Name == "GoalEffect" && !r.IsDestroyed).ToList();

    /// <summary>
    /// A step ends on the first frame at or after its 1/90 s. At 240 frames a second two frames are
    /// 0.0083 s and three are 0.0125 s, so it takes three. At 60 or 30 one frame is already longer,
    /// so the turn takes more time the slower the frames are.
    /// </summary>
    [Theory]
    [InlineData(60, 1)]
    [InlineData(30, 1)]
    [InlineData(240, 3)]    // a step waits 1/90 s, so three frames of 1/240 s
    public void The_camera_turns_half_per_step_with_at_least_a_frame_per_step(int fps, int framesPerStep)
    {
        using var w = new RunnerWorld();
        w.Host.FrameTime = 1f / fps;
        var orbit = w.Root("ResultCamera").GetComponent<OrbitalFollow>()!;
        w.Start();
        w.PlaceBeforeGoal(0.5f);
        w.RunToGoal();
        // Stops right after the first step, at half a degree, so the count below covers the rest:
        // (180 - 0.5) / 0.5 = 359 steps.
        Assert.True(w.Host.StepUntil(() => orbit.HeadingOffset > 0f, fps * 2));
        int frames = 0;
        // The cap ends the loop if the turn gets stuck; the frame count then fails the test.
        while (orbit.HeadingOffset < 180f && frames < 10000) { w.Step(); frames++; }
        Assert.Equal(359 * framesPerStep, frames);
        w.Step(10);
        Assert.Equal(180f, orbit.HeadingOffset, 3);
    }

    [Theory]
    [InlineData(InGameState.Clear, "NextButton", 2)]
    [InlineData(InGameState.Fail, "RetryButton", 1)]
    public void The_panel_button_starts_the_next_run(InGameState result, string button, int nextStage)
    {
        using var w = new RunnerWorld();
        // Kept to show that the reload builds a new manager and destroys this one.
        var firstManager = w.Manager;
        w.Start();
        w.PlaceBeforeGoal();
        // The two ends of the level range, which decide the goal without reading the clear level.
        w.SetLevel(result == InGameState.Clear ? 5 : 0);
        w.RunToGoal();
        // Just past the 3.5 s at which the panel appears, because its button cannot be clicked
        // before.
        w.Seconds(3.6f);
        // Only the button of the panel that is showing can be found.
        Assert.Null(w.FindButton(result == InGameState.Clear ? "RetryButton" : "NextButton"));
        w.Click(button);
        // The click only asks for the load; the scene is exchanged in the next frame.
        w.Step();

        Assert.NotSame(firstManager, w.Manager);
        Assert.True(firstManager.IsDestroyed);
        Assert.Equal(InGameState.Ready, w.State);
        Assert.Equal(nextStage, w.StoredStage);
        Assert.Equal($"Level {nextStage}", w.TitleText);
        // Level and companions belong to one run; only the stored stage is carried into the next.
        Assert.Equal(0, w.Player.Level);
        Assert.Equal(Vector3.Zero, w.PlayerPosition);
        Assert.False(w.IsActive("Canvas/ClearPanel"));
        Assert.False(w.Root("ResultCamera").ActiveSelf);
        Assert.Empty(GoalEffects(w));

        // The previous run's timers went with it: nothing shows up later.
        w.Seconds(5);
        Assert.False(w.IsActive("Canvas/ClearPanel"));
        Assert.False(w.IsActive("Canvas/FailPanel"));
    }

    [Theory]
    [InlineData(1, "Stage1")]
    [InlineData(2, "Stage2")]
    [InlineData(3, "Stage3")]
    public void The_stored_stage_chooses_its_layout(int stored, string layout)
    {
        using var w = new RunnerWorld(storedStage: stored);
        Assert.Equal(layout, StageRoot(w));
        Assert.Equal($"Level {stored}", w.TitleText);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(12)]
    public void From_stage4_on_a_layout_is_drawn_while_the_title_shows_the_stored_number(int stored)
    {
        // Gathers the layouts over twelve seeds. A single seed proves nothing about the draw, but
        // together they have to bring up all three.
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // Disposed at the end of each pass, before the next world is built, because the
            // managers are static instances shared by the process.
            using var w = new RunnerWorld(seed, storedStage: stored);
            Assert.Equal($"Level {stored}", w.TitleText);
            seen.Add(StageRoot(w));
        }
        Assert.Equal(new[] { "Stage1", "Stage2", "Stage3" }, seen.OrderBy(s => s));
    }

    /// <summary>
    /// Single throws when no stage root or more than one is in the world, so this also checks that
    /// exactly one layout was built.
    /// </summary>
    private static string StageRoot(RunnerWorld w) => w.World.Roots.Single(r => r.Name.StartsWith("Stage", StringComparison.Ordinal)).Name;

    [Fact]
    public void Setting_the_same_state_again_notifies_nobody()
    {
        using var w = new RunnerWorld();
        // States are set by hand here, so no goal contact adds a change of its own.
        w.Manager.SetInGameState(InGameState.Play);
        w.Manager.SetInGameState(InGameState.Play);
        w.Manager.SetInGameState(InGameState.Clear);
        w.Manager.SetInGameState(InGameState.Clear);
        // A second notification of the clear would have stored 3.
        Assert.Equal(2, w.StoredStage);
        w.Seconds(2.5f);
        // The effects come at 2 s, so at 2.5 s a doubled notification would show four instead of
        // two.
        Assert.Equal(2, GoalEffects(w).Count);
    }

    [Fact]
    public void Each_item_shows_one_model_of_its_kind_and_its_own_effect()
    {
        // Collects the models over six seeds, since an item picks one of its two at random.
        var models = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var w = new RunnerWorld(seed);
            w.Step();
            foreach (var item in w.World.FindAll<Item>())
            {
                var visible = item.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name).ToList();
                // Exactly one model and one effect, so a second model left on fails here.
                Assert.Equal(2, visible.Count);
                bool up = item.GetItemType() == ItemType.LevelUp;
                Assert.Contains(up ? "GoodEffects" : "BadEffects", visible);
                // Models are told from effects by name only: an effect's name ends in "Effects",
                // so a model must not be named that way.
                var model = visible.Single(n => !n.EndsWith("Effects", StringComparison.Ordinal));
                Assert.Contains(model, up ? new[] { "Watch", "Shoe" } : new[] { "Onigiri", "Cake" });
                models.Add(model);
            }
        }
        Assert.Equal(new[] { "Cake", "Onigiri", "Shoe", "Watch" }, models.OrderBy(m => m));
    }

    [Fact]
    public void The_same_seed_repeats_the_run()
    {
        // Builds and disposes a whole world per call, so the two runs share nothing but the seed.
        string Run()
        {
            using var w = new RunnerWorld(seed: 42);
            w.SetLevel(5);
            // The names in joining order, so the same five companions in another order count as a
            // difference.
            return string.Join(",", w.Player.Ladies.Select(l => l.Name));
        }
        Assert.Equal(Run(), Run());
    }
}
