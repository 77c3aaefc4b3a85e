/*
 * Plays rounds of the arena from start to end: clearing, defeat, pause, restart, stored best time,
 * fallen enemies, energy and sounds. The first class drives a headless world directly, one new
 * world and data folder per test case, and often sets health or energy by hand to reach a state
 * quickly. The game reacts to such a change only as it steps, so stepping comes before the checks.
 * The second class runs the whole program with a script and reads its exit code and printed
 * summary.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;
using SandboxGame = Parade.Game.Sandbox.Game;

namespace Parade.Game.Tests.Sandbox;

/// <summary>A round of the shipped arena, headless at its landscape size: win, lose, pause and restart.</summary>
public sealed class SandboxRoundTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "parade-round-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();
    private readonly World world;
    private readonly HeadlessHost host;

    public SandboxRoundTests()
    {
        world = GameSetup.CreateWorld(new GameOptions { DataDir = dataDir, Seed = 5 }, log);
        var (width, height) = SceneOption.DefaultWindowSize("Sandbox")!.Value;
        host = new HeadlessHost(world, 1f / 60f, width, height);
        Assert.True(world.LoadSceneNow("Sandbox"), string.Join("\n", log.Entries));
        // Two steps let the scene's objects start, so each test begins with the round already
        // playing; they also count towards its elapsed time.
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Searches the world on each use, as do the two below, so after a restart a test reads the
    /// objects of the new round and not ones it held before.
    /// </summary>
    private SandboxRound Round => world.FindFirst<SandboxRound>()!;
    private SandboxGame Game => world.FindFirst<SandboxGame>()!;
    private ASCLBasicController Hero => Game.abc!;

    private Vector2 Screen(Vector3 p)
    {
        var s = Camera.Main!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Only sets the health; the round notices the deaths on a later step, so callers must step
    /// before they check the state.
    /// </summary>
    private void DefeatEveryEnemy()
    {
        foreach (var e in Game.enemies) e.stats!.health = 0f;
    }

    /// <summary>
    /// Checks the whole parent chain, so a panel that is active under a hidden parent does not
    /// count as shown, and neither does a missing one.
    /// </summary>
    private static bool Shown(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    [Fact]
    public void Defeating_every_enemy_clears_the_round_shows_the_panel_and_keeps_the_fastest_time()
    {
        Assert.Equal(SandboxRoundState.Playing, Round.State);
        Assert.Equal(5, Round.EnemiesAlive);
        host.StepSeconds(3f);
        DefeatEveryEnemy();
        host.Step(2);

        Assert.Equal(SandboxRoundState.Cleared, Round.State);
        float time = Round.Elapsed;
        // Three seconds are 180 steps; with two from the constructor and two after the deaths that
        // is 184 / 60, about 3.07. The stored best is compared with this value two seconds later,
        // so the clock must have stopped at the clear.
        Assert.InRange(time, 2.9f, 3.2f);
        host.StepSeconds(2f);
        Assert.True(Shown(Round.clearPanel));
        Assert.Equal("New best time!", Round.clearBestText!.text);
        Assert.Equal(time, world.Preferences.GetFloat(SandboxRound.BestTimeKey), 3);

        // A slower clear after the restart button keeps the stored best.
        host.Click(Round.clearRestartButton!.GetComponent<UiRect>()!.ComputeScreenRect().Center);
        host.Step(3);
        Assert.Equal(SandboxRoundState.Playing, Round.State);
        Assert.Equal(5, Round.EnemiesAlive);
        // Five seconds make this clear slower than the first at about three, so the panel must
        // show the old best and the stored value must stay.
        host.StepSeconds(5f);
        DefeatEveryEnemy();
        host.StepSeconds(2f);
        Assert.Equal("Best " + SandboxRound.FormatTime(time), Round.clearBestText!.text);
        Assert.Equal(time, world.Preferences.GetFloat(SandboxRound.BestTimeKey), 3);
    }

    /// <summary>
    /// Covers a negative time and NaN. Both must read as no best, and the next clear must count as
    /// a new best and replace the bad value.
    /// </summary>
    [Theory]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void A_stored_best_that_no_clear_could_leave_counts_as_none(float stored)
    {
        world.Preferences.SetFloat(SandboxRound.BestTimeKey, stored);
        Assert.Null(Round.BestTime);
        DefeatEveryEnemy();
        host.StepSeconds(2f);
        Assert.Equal("New best time!", Round.clearBestText!.text);
        // NaN compared with anything is false, so this fails as well if the NaN is still stored.
        Assert.True(world.Preferences.GetFloat(SandboxRound.BestTimeKey) > 0f);
    }

    [Fact]
    public void A_fallen_hero_loses_the_round_and_takes_no_more_orders_until_the_restart_key()
    {
        var hero = Hero;
        hero.stats!.health = 0f;
        host.Step(2);
        Assert.Equal(SandboxRoundState.Defeated, Round.State);
        // Set after the defeat so there is energy to spend. The exact 50 expected below also shows
        // that it does not grow back while the hero is down, though in play it gains 5 to 7 a
        // second.
        hero.stats.energy = 50f;
        var position = hero.Transform.Position;
        var rotation = hero.Transform.Rotation;

        // A click aside, a jump toward it, every ability key: nothing moves, turns or spends.
        var aside = Screen(position + new Vector3(4, 0, 3));
        // The mouse button and Space are held together for 20 steps, so orders read from a held
        // button are tried as well as those read from a press.
        host.MouseDown(aside);
        host.KeyDown(Key.Space);
        host.Step(20);
        host.MouseUp();
        host.KeyUp(Key.Space);
        foreach (var k in new[] { Key.A, Key.S, Key.D }) host.PressKey(k);
        host.StepSeconds(1f);

        Assert.False(hero.jumping);
        Assert.Equal(50f, hero.stats.energy);
        Assert.True(Vector3.Distance(position, hero.Transform.Position) < 0.05f);
        Assert.True(MathUtil.Angle(rotation, hero.Transform.Rotation) < 1f);
        Assert.True(Shown(Round.defeatPanel));
        Assert.Equal("5 of 5 enemies were left", Round.defeatText!.text);

        host.PressKey(Key.R);
        host.Step(3);
        Assert.Equal(SandboxRoundState.Playing, Round.State);
        // Goes through Game again, because the local hero belongs to the lost round; the new one
        // must have its full health of 160 back.
        Assert.Equal(160f, Game.abc!.stats!.health);
    }

    [Fact]
    public void Esc_pauses_the_fight_and_resumes_it()
    {
        var grunt = Game.enemies[0];
        // Places a grunt close enough to attack, so that unchanged health over four paused seconds
        // means something. The end of the test proves the threat by waiting for it to hurt the
        // hero.
        grunt.Transform.Position = Hero.Transform.Position + new Vector3(0, 0, 1.8f);
        host.PressKey(Key.Escape);
        Assert.Equal(SandboxRoundState.Paused, Round.State);
        Assert.True(Shown(Round.pausePanel));
        float health = Hero.stats!.health, elapsed = Round.Elapsed;

        host.StepSeconds(4f);
        Assert.Equal(health, Hero.stats.health);
        Assert.Equal(elapsed, Round.Elapsed);

        host.Click(Round.resumeButton!.GetComponent<UiRect>()!.ComputeScreenRect().Center);
        Assert.Equal(SandboxRoundState.Playing, Round.State);
        Assert.Equal(1f, world.Clock.TimeScale);
        Assert.False(world.Clock.IsPaused);
        Assert.False(Shown(Round.pausePanel));
        host.StepUntil(() => Hero.stats.health < health, 600);
        Assert.True(Hero.stats.health < health, "the grunt fights again once the round resumes");
    }

    /// <summary>
    /// Restarting must also lift the pause: if the clock stayed stopped, the new round would show
    /// as playing while its time stood still.
    /// </summary>
    [Fact]
    public void R_while_paused_starts_a_round_whose_clock_runs()
    {
        host.PressKey(Key.Escape);
        Assert.True(world.Clock.IsPaused);
        host.PressKey(Key.R);
        host.Step(3);
        Assert.Equal(SandboxRoundState.Playing, Round.State);
        Assert.False(world.Clock.IsPaused);
        host.StepSeconds(1f);
        Assert.True(Round.Elapsed > 0.9f);
    }

    [Fact]
    public void A_fallen_enemy_lies_down_then_sinks_out_of_sight_for_good()
    {
        // Lying along the view of the arena's high camera, a fallen body read as one standing with its club up.
        var enemies = Game.enemies.ToArray();
        foreach (var e in enemies) e.stats!.health = 0f;
        host.StepSeconds(1.2f);
        foreach (var e in enemies)
        {
            var model = e.SceneObject.Transform.Find("Model")!;
            // An upright model has no local rotation, so more than 80 degrees away from identity
            // means it is lying down.
            Assert.True(MathUtil.Angle(Quaternion.Identity, model.LocalRotation) > 80f, $"{e.Name}: Death {e.animator!.GetInteger("Death")}, state {e.animator.GetCurrentStateInfo().Name}, model {model.LocalEulerAngles}");
            Assert.True(model.SceneObject.ActiveInHierarchy, $"{e.Name} is gone before it was seen lying");
        }
        // About 7.2 seconds after the deaths, body and shadow must both be hidden; at 1.2 seconds
        // the body still had to be visible.
        host.StepSeconds(6f);
        foreach (var e in enemies)
        {
            Assert.False(e.SceneObject.Transform.Find("Model")!.SceneObject.ActiveInHierarchy, $"{e.Name}'s body is still shown");
            Assert.False(e.SceneObject.Transform.Find("Shadow")!.SceneObject.ActiveInHierarchy, $"{e.Name}'s shadow is still shown");
        }
        Assert.Equal(SandboxRoundState.Cleared, Round.State);
        Assert.Equal(0, Round.EnemiesAlive);
    }

    [Fact]
    public void Energy_comes_back_over_time_up_to_its_maximum()
    {
        Hero.stats!.energy = 10f;
        host.StepSeconds(2f);
        // From 10, a gain of 5 to 7 a second gives 20 to 24 after two seconds.
        Assert.InRange(Hero.stats.energy, 20f, 24f);
        host.StepSeconds(30f);
        // Equality is exact, so energy has to stop at the maximum and not run past it during the
        // thirty seconds.
        Assert.Equal(Hero.stats.maxEnergy, Hero.stats.energy);
    }

    [Fact]
    public void A_slash_that_lands_a_fall_and_the_clear_are_heard()
    {
        var sounds = world.FindFirst<SandboxSounds>()!;
        var grunt = Game.enemies[0];
        grunt.Transform.Position = Hero.Transform.Position + new Vector3(0, 0, 1.6f);
        host.MoveMouse(Screen(grunt.Transform.Position + Vector3.UnitY));

        host.PressKey(Key.A);
        host.StepSeconds(1f);
        Assert.Contains(SandboxSounds.Swing, sounds.Played);
        Assert.Contains(SandboxSounds.Hit, sounds.Played);

        DefeatEveryEnemy();
        host.Step(3);
        Assert.Contains(SandboxSounds.EnemyDown, sounds.Played);
        Assert.Contains(SandboxSounds.RoundClear, sounds.Played);
        Assert.NotNull(Parade.Game.Framework.OrvAudioManager.I);
    }
}

/// <summary>The shipped scripts play whole rounds headless, as CI and the screenshots do.</summary>
public sealed class SandboxRoundScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until some parent holds tools/scripts with that file,
    /// so it works at any build output depth; reaching the root without a match throws.
    /// </summary>
    private static string Script(string name)
    {
        // The repository's tools/scripts folder, found from the test's own folder upwards.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tools", "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"tools/scripts/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// The script's run must end with the success exit code, and the printed output is the failure
    /// message if it does not. The fixed seed keeps the random choices the same from run to run.
    /// </summary>
    [Theory]
    [InlineData("sandbox-clear.txt", "Cleared", "enemies 0 of 5 alive")]
    [InlineData("sandbox-defeat.txt", "Defeated", "health 0/160")]
    public void A_scripted_round_ends_as_the_script_expects_and_the_summary_says_so(string script, string round, string detail)
    {
        var dir = Directory.CreateTempSubdirectory("parade-round-script-").FullName;
        try
        {
            var output = new StringWriter();
            int code = Program.Run(new[] { "--headless", "--scene", "Sandbox", "--seed", "3", "--data-dir", dir, "--script", Script(script) }, output, new StringWriter());
            var text = output.ToString();
            Assert.True(code == Program.ExitOk, text);
            // Takes the last summary line; Last throws if none was printed, which fails the test
            // as well.
            var summary = text.Split('\n').Last(l => l.StartsWith("summary:", StringComparison.Ordinal));
            Assert.StartsWith($"summary: scene Sandbox, round {round}, time ", summary);
            Assert.Contains(detail, summary);
            Assert.Contains("zone ", summary);
            // The summary has a comma after the round's name, so this text with a bracket must
            // come from another part of the output.
            Assert.Contains($"round {round} (time", text);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
