/*
 * Checks how the game clock turns raw frame lengths into game time, and how raw device events
 * become per-frame input states. The clock test feeds frame lengths straight to the world, while
 * the input tests send events through the host and let a probe component record what its Update
 * sees on each step. An event sent between two steps shows in the next one, so the order of events
 * and steps decides the expected lists.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Core;

public class ClockAndInputTests
{
    [Fact]
    public void Clock_starts_at_zero_clamps_long_frames_and_scales_game_time_only()
    {
        var (world, _, _) = TestWorlds.Create();
        // The first frame is frame 0 and adds no time, whatever length is passed: this 0.5 is
        // missing from the UnscaledTime total checked below.
        world.RunFrame(0.5f);
        Assert.Equal(0, world.Clock.FrameCount);
        Assert.Equal(0f, world.Clock.Time);
        world.RunFrame(5f); // a stalled window
        Assert.Equal(GameClock.MaxFrameTime, world.Clock.DeltaTime, 5);
        world.Clock.TimeScale = 0.5f;
        world.RunFrame(0.02f);
        Assert.Equal(0.01f, world.Clock.DeltaTime, 5);
        Assert.Equal(0.02f, world.Clock.UnscaledDeltaTime, 5);
        // The total is the capped second frame plus 0.02. The cap therefore applies to unscaled
        // time too, while the time scale does not.
        Assert.Equal(GameClock.MaxFrameTime + 0.02f, world.Clock.UnscaledTime, 4);
        world.Dispose();
    }

    [Fact]
    public void The_mouse_stands_in_for_the_first_touch_with_phases_and_pixel_movement()
    {
        var (world, host, _) = TestWorlds.Create();
        var phases = new List<(TouchPhase, Vector2)>();
        var probe = new SceneObject("probe", world).AddComponent<ActionComponent>();
        // Adds nothing on a frame without a touch, so the four expected entries also prove that
        // there is no touch before the press or after the Ended frame.
        probe.Update = () => { if (TouchInput.TryGetFirst(out var t)) phases.Add((t.Phase, t.DeltaPosition)); };
        host.Step();
        host.MouseDown(new Vector2(100, 100)); host.Step();
        host.MoveMouse(new Vector2(130, 100)); host.Step();
        host.Step();
        host.MouseUp(); host.Step();
        host.Step();
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(30, 0)),
            (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Ended, Vector2.Zero),
        }, phases);
        host.Dispose();
    }

    [Fact]
    public void Key_down_and_up_last_one_frame()
    {
        var (world, host, _) = TestWorlds.Create();
        var seen = new List<string>();
        var probe = new SceneObject("probe", world).AddComponent<ActionComponent>();
        probe.Update = () =>
        {
            if (Input.GetKeyDown(Key.A)) seen.Add("down");
            if (Input.GetKey(Key.A)) seen.Add("held");
            if (Input.GetKeyUp(Key.A)) seen.Add("up");
        };
        host.Step();
        // The first of these frames adds "down" and "held", the second only "held".
        host.KeyDown(Key.A); host.Step(2);
        // The release frame adds only "up", because the key no longer counts as held, and the
        // frame after it adds nothing.
        host.KeyUp(Key.A); host.Step(2);
        Assert.Equal(new[] { "down", "held", "held", "up" }, seen);
        host.Dispose();
    }

    [Fact]
    public void Gamepad_buttons_have_edges_like_keys_and_a_disconnect_releases_everything()
    {
        var (world, host, _) = TestWorlds.Create();
        var seen = new List<string>();
        var probe = new SceneObject("probe", world).AddComponent<ActionComponent>();
        probe.Update = () =>
        {
            if (Input.GetGamepadButtonDown(GamepadButton.South)) seen.Add("down");
            if (Input.GetGamepadButton(GamepadButton.South)) seen.Add("held");
            if (Input.GetGamepadButtonUp(GamepadButton.South)) seen.Add("up");
        };
        host.Step();
        host.GamepadButtonDown(GamepadButton.South); host.Step(2);
        // No button-up event is sent; the "up" entry comes from the disconnect alone.
        world.Input.SetGamepadConnected(false); host.Step(2);
        Assert.Equal(new[] { "down", "held", "held", "up" }, seen);

        // Moving the stick is enough to mark the gamepad as connected again.
        host.SetStick(new Vector2(0.7f, -0.3f));
        Assert.True(world.Input.GamepadConnected);
        world.Input.SetGamepadConnected(false);
        // The axis reads zero straight after the disconnect, with no step in between.
        Assert.Equal(0f, world.Input.GetGamepadAxis(GamepadAxis.LeftX));
        host.Dispose();
    }

    [Theory]
    [InlineData(0.15f, 0f, 0f)]        // rest drift inside the dead zone
    [InlineData(0.6f, 0f, 0.5f)]       // half way from the dead zone to full tilt
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]           // a corner of a square stick gate is full tilt, not 1.41
    [InlineData(float.NaN, 0f, 0f)]    // a driver's NaN reads as rest
    [InlineData(-3f, 0f, 1f)]          // out of range is clamped
    public void Sticks_drop_their_dead_zone_and_rise_to_full_tilt(float x, float y, float length)
    {
        var input = new InputState();
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftX, x);
        input.SetGamepadAxis(GamepadAxis.LeftY, y);
        var stick = input.GetStick();
        // With a dead zone of 0.2, a tilt of 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5.
        Assert.Equal(length, stick.Length(), 4);
        // Length alone would miss a flipped direction: -3 must become a full tilt to the left.
        if (length > 0 && y == 0) Assert.Equal(MathF.Sign(x), MathF.Sign(stick.X));
    }
}
