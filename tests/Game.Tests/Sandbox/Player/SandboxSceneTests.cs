/*
 * Plays the shipped arena through a headless host and checks what the hero, the enemies, the
 * zones, the camera and the scenery do together. The constructor builds a world with a fixed seed
 * and its own data folder, attaches the host and loads the scene; xUnit makes a new instance for
 * each test case, so no state passes between them. A test steps a little first, places objects or
 * sends input through the host, steps on, and then reads the components. Steps are 1/60 second, so
 * a limit of 600 steps is ten seconds of play. World points become pointer positions through
 * Screen, which uses the main camera as it stands at that moment.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;
using SandboxGame = Parade.Game.Sandbox.Game;

namespace Parade.Game.Tests.Sandbox;

/// <summary>The shipped "Sandbox" scene, headless at its landscape window size.</summary>
public sealed class SandboxSceneTests : IDisposable
{
    /// <summary>
    /// The Guid gives each instance a folder of its own, so tests running side by side don't share
    /// stored data.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "parade-sandbox-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();
    private readonly World world;
    private readonly HeadlessHost host;

    public SandboxSceneTests()
    {
        world = GameSetup.CreateWorld(new GameOptions { DataDir = dataDir, Seed = 3 }, log);
        var (width, height) = SceneOption.DefaultWindowSize("Sandbox")!.Value;
        host = new HeadlessHost(world, 1f / 60f, width, height);
        // A failed load prints the whole log, since the bool alone would not say what went wrong.
        Assert.True(world.LoadSceneNow("Sandbox"), string.Join("\n", log.Entries));
    }

    public void Dispose()
    {
        host.Dispose();
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup passes over that too.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    private ASCLBasicController Hero => world.FindFirst<ASCLBasicController>()!;

    /// <summary>
    /// Drops the depth and keeps the pixel position. The result goes stale when the camera moves,
    /// so compute it just before it is used.
    /// </summary>
    private Vector2 Screen(Vector3 p)
    {
        var s = Camera.Main!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_scene_loads_clean_and_the_world_finds_everything()
    {
        host.Step(3);

        // Warnings count as failures here as well, so a new warning while the scene loads or
        // starts breaks this test.
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Warning);
        var game = world.FindFirst<SandboxGame>()!;
        Assert.Same(Hero, game.abc);
        Assert.Equal(5, game.enemies.Length);
        Assert.Equal(6, game.allZones.Length);
        Assert.True(game.allZones[game.worldIndex].world);
        Assert.NotNull(game.mouseCam);
        Assert.Equal("Plaza", Hero.floorPlane!.Name);
        Assert.All(game.enemies, e => Assert.NotNull(e.floorPlane));
    }

    [Fact]
    public void A_click_walks_the_hero_across_the_plaza()
    {
        host.Step(2);
        var start = Hero.Transform.Position;
        var target = start + new Vector3(3, 0, 2);

        host.Click(Screen(target));
        host.StepSeconds(2f);

        Assert.True(Vector3.Distance(Hero.Transform.Position, target) < 0.8f, $"at {Hero.Transform.Position}, clicked {target}");
        Assert.Equal(0f, Hero.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_slash_lands_on_a_grunt_in_front_of_the_hero()
    {
        host.Step(2);
        var grunt = world.FindObject("Grunt1")!.GetComponent<EnemyController>()!;
        // Puts the grunt 1.6 units along +Z from the hero; the pointer then goes one unit above
        // the grunt's position, and health is read before the key so the hit shows as a drop.
        grunt.Transform.Position = Hero.Transform.Position + new Vector3(0, 0, 1.6f);
        float health = grunt.stats!.health;
        host.MoveMouse(Screen(grunt.Transform.Position + Vector3.UnitY));

        host.PressKey(Key.A);
        host.StepSeconds(1f);

        Assert.True(grunt.stats.health < health, "the grunt was hit");
        Assert.True(grunt.playerSighted, "the hurt grunt knows where the hero is");
    }

    [Fact]
    public void The_spitter_on_the_terrace_shoots_down_at_a_hero_in_range()
    {
        host.Step(2);
        var spitter = world.FindObject("Spitter1")!.GetComponent<EnemyController>()!;
        world.FindObject("Grunt1")!.Transform.Position = new Vector3(8, 0, -8);   // out of the way
        Hero.PlaceAt(new Vector3(-3, 0, 8.5f));   // within its sight
        float health = Hero.stats!.health;
        bool attacked = false;

        // The flag is gathered with |= while stepping, because the attack may be over by the time
        // the health drops. The result of StepUntil is not needed: the checks below fail if the
        // ten seconds run out.
        host.StepUntil(() => { attacked |= spitter.attacking; return Hero.stats.health < health; }, 600);

        Assert.True(attacked);
        Assert.True(spitter.playerSighted);
        Assert.True(Hero.stats.health < health, "the glob landed");
    }

    [Fact]
    public void Every_target_gets_the_zone_it_stands_in()
    {
        host.Step(1);
        var game = world.FindFirst<SandboxGame>()!;
        Assert.NotEmpty(game.envTargets);

        foreach (var target in game.envTargets)
        {
            // The zone whose volume contains the target, the later one winning, as the world assigns it.
            Zone? expected = null;
            foreach (var zone in game.allZones)
                if (zone.collider!.Bounds.Contains(target.Transform.Position)) expected = zone;
            Assert.NotNull(expected);
            // A target covered by nothing but the world zone fails here, because the last zone
            // that contains it must be a smaller one.
            Assert.False(expected!.world, $"{target.Name} stands in no zone of its own");
            Assert.Same(expected, target.zone);
        }
    }

    [Fact]
    public void The_target_dummy_shows_the_hit_number_and_rocks_then_settles()
    {
        host.Step(2);
        var dummy = world.FindObject("TargetDummy")!.GetComponent<TargetDummy>()!;
        Hero.PlaceAt(dummy.Transform.Position + new Vector3(0, 0, -1.5f));
        host.Step(2);
        host.MoveMouse(Screen(dummy.Transform.Position + Vector3.UnitY));

        host.PressKey(Key.A);
        float tilt = 0f;
        bool number = false;
        // Tilt swings, so its peak is kept, and the number's appearance is latched in case it is
        // gone by the end. Stepping stops once there is a hit and the peak has passed 5 degrees,
        // or after 120 steps, two seconds.
        host.StepUntil(() => { tilt = MathF.Max(tilt, MathF.Abs(dummy.Tilt)); number |= world.FindAll<Hit>().Count > 0; return dummy.Hits > 0 && tilt > 5f; }, 120);

        Assert.Equal(1, dummy.Hits);
        Assert.True(number, "a hit number rose from the dummy");
        Assert.True(tilt > 5f, $"it rocked ({tilt:0.0} degrees)");
        host.StepSeconds(3f);
        // Compared without a tolerance: the dummy has to come to rest at exactly zero, not swing
        // on by ever smaller amounts.
        Assert.Equal(0f, dummy.Tilt);
    }

    [Fact]
    public void A_jump_toward_the_moving_platform_lands_on_its_deck()
    {
        host.Step(2);
        var platform = world.FindObject("MovingPlatform")!.Transform;
        Hero.PlaceAt(new Vector3(8.3f, 0, 2));
        // Wait until the platform is under way, away from the plaza.
        var rest = platform.Position;
        // Vector3 is a value type, so rest keeps the starting position while the platform moves
        // on.
        host.StepUntil(() => platform.Position.X > rest.X + 0.2f, 600);
        // The deck's trailing side: by the time the hero comes down that spot has moved on.
        host.MoveMouse(Screen(platform.Position + new Vector3(-1f, 0.3f, 0)));

        host.PressKey(Key.Space);
        Assert.True(Hero.jumping);
        host.StepUntil(() => !Hero.jumping, 240);
        host.StepSeconds(0.5f);

        // Being parented to the platform is what the test takes as standing on it; the position
        // checks below confirm the hero is really over the deck.
        Assert.Same(platform, Hero.Transform.Parent);
        Assert.False(Hero.falling);
        Assert.Equal(platform.Position.Y + 0.15f, Hero.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(Hero.Transform.Position.X - platform.Position.X) < 1.3f, "on the deck");
        // With the platform just past rest.X + 0.2, the aimed spot lies near rest.X - 0.8. Ending
        // beyond rest.X - 0.4 therefore means the hero has travelled with the deck.
        Assert.True(Hero.Transform.Position.X > rest.X - 0.4f, "carried along");
    }

    [Theory]
    [InlineData(Key.T)]
    [InlineData(Key.M)]
    public void T_and_M_switch_the_aiming_modes_on_and_off_and_give_the_camera_back(Key key)
    {
        host.Step(2);
        var cam = Camera.Main!.Transform;
        var view = (cam.Position, cam.Rotation);

        host.PressKey(key);
        // Each comparison gives the expected value for both cases: T must set useThird and leave
        // mounted off, and M the reverse.
        Assert.Equal(key == Key.T, Hero.useThird);
        Assert.Equal(key == Key.M, Hero.mounted);
        Assert.True(Hero.aimPoint!.Enabled);
        host.MoveMouse(Screen(Hero.Transform.Position + new Vector3(2, 0, 4)));
        host.Step(2);
        if (key == Key.T) Assert.True(Vector3.Distance(cam.Position, Hero.Transform.Position) < 4f, "over the hero's shoulder");
        Assert.True(Vector3.Distance(Hero.aimPoint.Transform.Position, Hero.Transform.Position + new Vector3(2, 0, 4)) < 0.5f, "the aim marker follows the pointer");
        if (key == Key.T)
        {
            // Copied before the jump, so the landing is measured against the point aimed at even
            // if the marker moves meanwhile.
            var aimed = Hero.aimPoint.Transform.Position;
            host.PressKey(Key.Space);
            Assert.True(Hero.jumping, "Space jumps toward the aim marker");
            host.StepUntil(() => !Hero.jumping, 240);
            Assert.True(Vector3.Distance(aimed, Hero.Transform.Position) < 1f, $"landed at {Hero.Transform.Position}, aimed at {aimed}");
        }

        host.PressKey(key);
        Assert.False(Hero.useThird || Hero.mounted);
        Assert.False(Hero.aimPoint.Enabled);
        host.Step(2);
        // In the T case the jump has moved the hero, so the view is held to its old rotation,
        // within half a degree, and not to its old position.
        Assert.True(MathUtil.Angle(view.Rotation, cam.Rotation) < 0.5f);
    }

    [Fact]
    public void The_hero_looks_up_at_a_target_above_it_through_AimX_and_AimY_and_jumps_at_the_pace_of_JumpTime()
    {
        host.Step(2);
        var head = world.FindObject("Head")!.Transform;
        var above = new SceneObject("Above");
        above.Transform.Position = Hero.Transform.Position + Hero.Transform.Forward * 3f + new Vector3(0, 3f, 0);
        Hero.targetedEnemy = above.Transform;
        host.StepSeconds(0.5f);

        // Euler angles may come back as 0 to 360, so an upward look of -30 can read as 330;
        // subtracting 360 turns it back into -30 for the range check.
        float pitch = head.LocalEulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        Assert.InRange(pitch, -31f, -20f);   // looking up, about atan(3 / 3), held to 30 degrees

        Hero.targetedEnemy = null;
        host.MoveMouse(Screen(Hero.Transform.Position + new Vector3(0, 0, 5)));
        host.PressKey(Key.Space);
        host.StepUntil(() => Hero.animator!.GetCurrentStateInfo().IsName("Jump"), 20);
        var jump = Hero.animator!.GetCurrentStateInfo();
        Assert.True(jump.IsName("Jump"), jump.Name);
        Assert.Equal(Hero.jumpTime, Hero.animator.GetFloat("JumpTime"));
        // A jump time above 1 keeps the next check meaningful: a state left at the normal speed of
        // 1 could not equal it.
        Assert.True(Hero.jumpTime > 1f);
        Assert.Equal(Hero.jumpTime, jump.Speed, 3);
    }

    [Fact]
    public void The_gamepad_walks_the_hero_away_from_the_camera_and_West_attacks_like_the_right_button()
    {
        host.Step(2);
        var start = Hero.Transform.Position;
        // The camera looks down at an angle, so its height part is dropped and the rest scaled
        // back to length 1. Without that, the dot products below would not be distances along the
        // ground.
        var away = Camera.Main!.Transform.Forward with { Y = 0 };
        away = Vector3.Normalize(away);

        host.SetStick(new Vector2(0f, -1f));   // up on the stick
        host.StepSeconds(1f);
        host.SetStick(Vector2.Zero);
        host.StepSeconds(0.5f);

        var moved = Hero.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, away) > 1.5f, $"moved {moved}, away from the camera is {away}");
        // The cross product is the sideways direction on the ground. Asking for more than twice as
        // much forward as sideways movement keeps the path within about 27 degrees of the stick's
        // line.
        Assert.True(Vector3.Dot(moved, away) > 2f * MathF.Abs(Vector3.Dot(moved, Vector3.Cross(Vector3.UnitY, away))), $"moved {moved} off the stick's line");

        var grunt = world.FindObject("Grunt1")!.GetComponent<EnemyController>()!;
        // Uses the direction the hero faces after the walk, so the grunt stands in front of it
        // wherever it ended up.
        grunt.Transform.Position = Hero.Transform.Position + 1.6f * Hero.Transform.Forward;
        float health = grunt.stats!.health;
        host.MoveMouse(Screen(grunt.Transform.Position + Vector3.UnitY));
        host.PressGamepadButton(GamepadButton.West);
        host.StepSeconds(1f);
        Assert.True(grunt.stats.health < health, "the grunt was hit");
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_hero_fades_and_comes_back()
    {
        host.Step(2);
        SceneryFader? pine = null;
        // The pine is picked by where it stands, so moving it in the scene means changing this
        // position and the one the hero is placed at below.
        foreach (var f in world.FindAll<SceneryFader>())
            if (Vector3.Distance(f.Transform.Position, new Vector3(-7.5f, 0, -7.5f)) < 0.1f) pine = f;
        Assert.NotNull(pine);
        var part = pine!.SceneObject.GetComponentsInChildren<MeshRenderer>()[1];
        Assert.False(part.Transparent);

        Hero.PlaceAt(new Vector3(-7.5f, 0, -6.3f));   // just beyond the pine, seen from the camera in the south
        host.StepSeconds(2f);
        // Equality is exact: two seconds must be enough for the fade to reach its end value, and
        // likewise for the way back to 1 below.
        Assert.Equal(pine.fadedAlpha, pine.Alpha);
        Assert.True(part.Transparent);
        Assert.True(part.Color.A < 0.5f);

        Hero.PlaceAt(new Vector3(2, 0, 0));
        host.StepSeconds(2f);
        Assert.Equal(1f, pine.Alpha);
        Assert.False(part.Transparent);
    }

    [Fact]
    public void F12_leaves_the_picture_to_the_window_the_camera_script_asks_for_no_second_one()
    {
        host.Step(2);
        var shot = world.FindFirst<CamScript>()!;
        host.PressKey(Key.F12);
        host.Step();
        Assert.Equal("", shot.filename);
    }
}
