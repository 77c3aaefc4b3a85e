/*
 * Runs whole game worlds headless to check the settings panel and the hold that applies while the
 * window is away. Settings are changed through keys, gamepad or clicks, then read back from the
 * managers, the music source and the stored preferences; a second world on the same data folder
 * stands for a restart. The pause tests send NotifyPause to the world and step frames, comparing
 * player position and music time before and after. An open panel and an absent window both hold
 * the run, so some tests combine them.
 */
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;
using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.Framework;

/// <summary>The settings panel (stored, applied through the managers) and the pause while the window is away.</summary>
public sealed class SettingsAndPauseTests
{
    /// <summary>
    /// Counts only Vibrate calls, so setting up or releasing the vibrator does not disturb the
    /// numbers the test compares.
    /// </summary>
    private sealed class CountingVibrator : IVibrate
    {
        public int Vibrations;
        public void Initialize() { }
        public void Vibrate(VibrateType Type) => Vibrations++;
        public void Release() { }
    }

    private const string Panel = "SettingsCanvas/Panel";

    /// <summary>
    /// Picks the music out of the audio sources on InGameManager by its loop flag and returns the
    /// first match. It looks the source up afresh on each call, so it also works after a scene
    /// reload has replaced the objects.
    /// </summary>
    private static AudioSource RunnerMusic(RunnerWorld w)
    {
        foreach (var s in w.Root("InGameManager").GetComponents<AudioSource>())
            if (s.Loop) return s;
        throw new InvalidOperationException("the run has no music source");
    }

    /// <summary>
    /// Reads the label the player sees on a row's switch, so the test covers the display as well as
    /// the stored value.
    /// </summary>
    private static string SwitchText(RunnerWorld w, string row) =>
        w.Root("SettingsCanvas").FindChild($"Panel/Card/{row}/Switch/State")!.GetComponent<Text>()!.text;

    [Fact]
    public void Settings_switched_with_keys_silence_the_managers_and_are_still_off_after_a_restart()
    {
        // A unique folder keeps stored preferences away from other tests while letting both worlds
        // below share them.
        var dir = Path.Combine(Path.GetTempPath(), "parade-tests-" + Guid.NewGuid().ToString("N"));
        var vibrator = new CountingVibrator();
        try
        {
            using (var w = new RunnerWorld(dataDir: dir))
            {
                VibratorFactory.CreatePlatformVibrator = () => vibrator;   // this run's vibrator
                w.Step(2);
                Assert.Equal(1f, OrvAudioManager.I!.BgmVolume);
                // The run's music plays at 0.45 when the setting is on, so the switch has to
                // restore that level and not 1.
                Assert.Equal(0.45f, RunnerMusic(w).Volume, 3);

                w.Host.PressKey(Key.Escape);
                Assert.True(w.IsActive(Panel));
                // Music is switched without moving first, so the panel must open with that row
                // selected. Each Down then moves one row further.
                w.Host.PressKey(Key.Enter);                                  // music
                w.Host.PressKey(Key.Down); w.Host.PressKey(Key.Enter);       // sound effects
                w.Host.PressGamepadButton(GamepadButton.DpadDown);
                w.Host.PressGamepadButton(GamepadButton.South);              // vibration
                Assert.Equal(new[] { "OFF", "OFF", "OFF" }, new[] { SwitchText(w, "MusicButton"), SwitchText(w, "SoundButton"), SwitchText(w, "VibrationButton") });
                // East closes the panel, as the next assertion shows.
                w.Host.PressGamepadButton(GamepadButton.East);
                Assert.False(w.IsActive(Panel));
                Assert.Equal(InGameState.Ready, w.State);   // none of those keys reached the title

                Assert.Equal(0f, OrvAudioManager.I!.BgmVolume);
                Assert.Equal(0f, OrvAudioManager.I!.SeVolume);
                Assert.Equal(0f, RunnerMusic(w).Volume);
                Assert.True(RunnerMusic(w).IsPlaying);   // silent, not stopped: switching it on resumes it
                OrvVibrateManager.I!.Vibrate(VibrateType.Heavy);
                Assert.Equal(0, vibrator.Vibrations);
            }

            // The first world is disposed before this one opens the same folder, so what it reads
            // can only come from the stored preferences.
            using (var w = new RunnerWorld(dataDir: dir))
            {
                VibratorFactory.CreatePlatformVibrator = () => vibrator;
                w.Step(2);
                Assert.Equal(0f, OrvAudioManager.I!.BgmVolume);
                Assert.Equal(0f, OrvAudioManager.I!.SeVolume);
                Assert.False(OrvVibrateManager.I!.IsEnabled);
                Assert.Equal(0f, RunnerMusic(w).Volume);

                w.Click("SettingsButton");                    // the title's gear
                Assert.True(w.IsActive(Panel));
                Assert.Equal("OFF", SwitchText(w, "MusicButton"));
                w.Click("MusicButton");
                w.Click("VibrationButton");
                w.Click("CloseButton");
                Assert.False(w.IsActive(Panel));
                Assert.Equal(InGameState.Ready, w.State);
                Assert.Equal(1f, OrvAudioManager.I!.BgmVolume);
                Assert.Equal(0.45f, RunnerMusic(w).Volume, 3);
                OrvVibrateManager.I!.Vibrate(VibrateType.Heavy);
                // The vibrator is shared by both worlds and the call made while switched off added
                // nothing, so one call after switching on gives exactly 1.
                Assert.Equal(1, vibrator.Vibrations);
                Assert.Equal(1, w.World.Preferences.GetInt(GlobalPlayerPrefKey.MusicOn));
                // Sound effects were not touched in this second run, so their stored 0 must remain
                // beside the new 1 for music.
                Assert.Equal(0, w.World.Preferences.GetInt(GlobalPlayerPrefKey.SoundEffectsOn));
            }
        }
        finally
        {
            // A failed clean-up with an IOException is ignored so that it does not hide the test's
            // own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_damaged_setting_reads_as_on_and_the_closing_key_presses_nothing_else()
    {
        using var w = new RunnerWorld();
        // The value 7 is neither the stored 0 nor 1, and must read as on.
        w.World.Preferences.SetInt(GlobalPlayerPrefKey.MusicOn, 7);
        Assert.True(GameSettings.Music);

        w.Host.PressKey(Key.Escape);
        w.Host.PressKey(Key.Up);          // wraps round to CLOSE
        w.Host.PressKey(Key.Enter);
        Assert.False(w.IsActive(Panel));
        Assert.Equal(InGameState.Ready, w.State);
        // The same key starts the run only when pressed again. The Ready state just before proves
        // that the press which closed the panel did not also reach the title.
        w.Host.PressKey(Key.Enter);
        Assert.Equal(InGameState.Play, w.State);
    }

    [Fact]
    public void The_run_stops_while_the_window_is_away_showing_the_paused_hint_and_goes_on_when_it_returns()
    {
        using var w = new RunnerWorld();
        w.Start();
        w.Step(10);
        // The key goes down before the pause and is not pressed again, so the sideways movement
        // checked at the end shows that held input works once more after the return.
        w.World.Input.SetKey(Key.Right, true);
        w.World.NotifyPause(true);
        // Position and music time are taken after the pause notice but before any step, so even
        // one frame of movement would fail the comparison.
        var held = w.PlayerPosition;
        float musicAt = RunnerMusic(w).Time;
        w.Step(60);
        Assert.Equal(held, w.PlayerPosition);
        Assert.True(w.IsActive("PauseCanvas/PausedHint"));
        Assert.True(w.World.Clock.IsPaused);
        Assert.True(RunnerMusic(w).IsPaused);             // the music waits with the run
        Assert.Equal(musicAt, RunnerMusic(w).Time);

        w.World.NotifyPause(false);
        w.Step(30);
        Assert.False(w.IsActive("PauseCanvas/PausedHint"));
        Assert.False(w.World.Clock.IsPaused || w.World.Input.IsSuspended);
        Assert.True(RunnerMusic(w).IsPlaying);
        Assert.True(RunnerMusic(w).Time > musicAt);       // on from where it stood, not from the start
        // The distance covers just the 30 frames since the return. The 60 frames spent away must
        // not be caught up in one jump.
        Assert.Equal(held.Z + 30 * w.Param.MoveSpeed * RunnerWorld.FrameTime, w.PlayerPosition.Z, 3);
        Assert.True(w.PlayerPosition.X > held.X);
    }

    [Fact]
    public void A_scene_loaded_while_the_window_is_away_starts_held_music_included_and_goes_on_when_it_returns()
    {
        using var w = new RunnerWorld();
        w.Start();
        w.World.NotifyPause(true);
        // The load is requested while paused and happens during the following steps, so the new
        // scene's own objects must pick up the hold. A music time of 0 shows that no sound had
        // played before it did.
        w.World.LoadScene(w.World.ActiveSceneName);
        w.Step(3);
        Assert.True(w.IsActive("PauseCanvas/PausedHint"));
        Assert.True(RunnerMusic(w).IsPaused);
        Assert.Equal(0f, RunnerMusic(w).Time);

        w.World.NotifyPause(false);
        w.Step(10);
        Assert.False(w.IsActive("PauseCanvas/PausedHint"));
        Assert.True(RunnerMusic(w).IsPlaying);
    }

    [Fact]
    public void The_settings_hold_the_run_while_open_and_a_reload_never_leaves_the_clock_stopped()
    {
        using var w = new RunnerWorld();
        w.Start();
        w.Host.PressGamepadButton(GamepadButton.Start);
        Assert.True(w.IsActive(Panel));
        var held = w.PlayerPosition;
        w.Step(30);
        Assert.Equal(held, w.PlayerPosition);

        // The window goes away and comes back while the panel is open: still held.
        w.World.NotifyPause(true);
        w.Step();
        w.World.NotifyPause(false);
        w.Step(10);
        // The window's return must lift only its own hold; the open panel still keeps the player
        // in place.
        Assert.Equal(held, w.PlayerPosition);

        // Reloading with the panel open removes the panel that stopped the clock, so the clock
        // must be released without anyone closing it.
        w.World.LoadScene(w.World.ActiveSceneName);
        w.Step(2);
        Assert.False(w.World.Clock.IsPaused);
        Assert.False(w.IsActive(Panel));
    }

    [Fact]
    public void The_sandbox_starts_with_the_stored_settings_and_holds_still_while_the_window_is_away()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parade-tests-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLogSink();
        try
        {
            using var world = GameSetup.CreateWorld(new GameOptions { DataDir = dir, Seed = 3 }, log);
            // Stored before the scene loads, so the managers must take the value up as they start.
            // Music has no stored value here and comes up at full volume.
            world.Preferences.SetInt(GlobalPlayerPrefKey.SoundEffectsOn, 0);
            var host = new HeadlessHost(world, 1f / 60f, Program.HeadlessWidth, Program.HeadlessHeight);
            Assert.True(world.LoadSceneNow("Sandbox"), string.Join("\n", log.Entries));
            host.Step(2);
            Assert.Equal(0f, OrvAudioManager.I!.SeVolume);
            Assert.Equal(1f, OrvAudioManager.I!.BgmVolume);

            var hero = world.FindFirst<Parade.Game.Sandbox.ASCLBasicController>()!;
            // The stick is pushed before the pause and stays pushed, so the hero would move in any
            // frame that was not held, and does move after the return.
            host.SetStick(new System.Numerics.Vector2(0f, -1f));
            world.NotifyPause(true);
            var held = hero.Transform.Position;
            host.Step(30);
            Assert.Equal(held, hero.Transform.Position);
            Assert.True(IsActive(world, "PauseCanvas/PausedHint"));
            world.NotifyPause(false);
            host.Step(30);
            Assert.NotEqual(held, hero.Transform.Position);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Splits the path at its first slash into a root name and a child path:
    /// "PauseCanvas/PausedHint" splits at index 11 into "PauseCanvas" and "PausedHint". Only the
    /// first root with that name is searched, and a missing root or child counts as inactive. The
    /// path must contain a slash, since without one the index is -1 and the slice throws.
    /// </summary>
    private static bool IsActive(World world, string path)
    {
        var slash = path.IndexOf('/');
        foreach (var r in world.Roots)
            if (r.Name == path[..slash]) return r.FindChild(path[(slash + 1)..]) is { ActiveInHierarchy: true };
        return false;
    }
}
