/*
 * Drives a run by keys, d-pad, stick and gamepad buttons, and checks how far the player moves and
 * which state the run reaches. The theory sends its inputs through Hold, so one body covers all
 * the controls; the facts talk to the world's input and the host directly. Steering works only in
 * a started run, so the tests start first, then hold, step frames and read the position. Expected
 * distances are worked out from Param, so they follow a change of the tuning.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

/// <summary>A run without the mouse: arrow keys, d-pad and stick steer; Enter, Space and South press the button on screen.</summary>
public class KeyboardAndGamepadTests
{
    public enum Control { LeftKey, RightKey, DpadRight, StickFull, StickPartLeft, StickDrift, KeysAgainstEachOther }

    /// <summary>
    /// Releasing is the same call with on false: a key or the d-pad button goes up, and the stick
    /// returns to zero.
    /// </summary>
    private static void Hold(RunnerWorld w, Control c, bool on)
    {
        var input = w.World.Input;
        switch (c)
        {
            case Control.LeftKey: input.SetKey(Key.Left, on); break;
            case Control.RightKey: input.SetKey(Key.Right, on); break;
            case Control.DpadRight:
                if (on) w.Host.GamepadButtonDown(GamepadButton.DpadRight);
                else w.Host.GamepadButtonUp(GamepadButton.DpadRight);
                break;
            case Control.StickFull: w.Host.SetStick(on ? new Vector2(1f, 0f) : Vector2.Zero); break;
            case Control.StickPartLeft: w.Host.SetStick(on ? new Vector2(-0.6f, 0f) : Vector2.Zero); break;
            case Control.StickDrift: w.Host.SetStick(on ? new Vector2(0.15f, -0.1f) : Vector2.Zero); break;
            // Both keys are down in the same frame, so -1 and +1 cancel and the expected axis is
            // 0.
            case Control.KeysAgainstEachOther: input.SetKey(Key.Left, on); input.SetKey(Key.Right, on); break;
        }
    }

    /// <summary>
    /// The stick rows fit a dead zone of 0.2: a tilt of 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5,
    /// and the drift of (0.15, -0.1) is about 0.18 long, so it stays inside.
    /// </summary>
    [Theory]
    [InlineData(Control.LeftKey, -1f)]
    [InlineData(Control.RightKey, 1f)]
    [InlineData(Control.DpadRight, 1f)]
    [InlineData(Control.StickFull, 1f)]
    [InlineData(Control.StickPartLeft, -0.5f)]     // 0.6 tilt: half way from the dead zone to full
    [InlineData(Control.StickDrift, 0f)]           // a resting stick's drift steers nothing
    [InlineData(Control.KeysAgainstEachOther, 0f)]
    public void Each_control_steers_at_steer_speed_per_second(Control control, float axis)
    {
        using var w = new RunnerWorld();
        w.Start();
        float z0 = w.PlayerPosition.Z;
        Hold(w, control, true);
        w.Step(15);   // a quarter of a second
        Hold(w, control, false);
        // One frame after the release: the player walks in it but no longer steers, hence 16
        // frames of walking below against 15 of steering.
        w.Step();
        Assert.Equal(axis * w.Param.SteerSpeed * 0.25f, w.PlayerPosition.X, 3);
        // Steering takes nothing from the walk.
        Assert.Equal(z0 + 16 * w.Param.MoveSpeed * RunnerWorld.FrameTime, w.PlayerPosition.Z, 3);
    }

    [Fact]
    public void Steering_stops_at_the_edges_leaves_them_at_once_and_waits_for_the_start()
    {
        using var w = new RunnerWorld();
        w.World.Input.SetKey(Key.Right, true);
        w.Step(30);
        Assert.Equal(0f, w.PlayerPosition.X);   // Ready: the player stands still
        w.World.Input.SetKey(Key.Right, false);

        w.Start();
        w.World.Input.SetKey(Key.Right, true);
        w.Seconds(3);
        Assert.Equal(w.Param.LimitPosX, w.PlayerPosition.X, 4);
        w.World.Input.SetKey(Key.Right, false);

        w.Host.SetStick(new Vector2(-1f, 0f));
        w.Step(6);
        // Six frames are 0.1 s of steering back from the edge. Had the three seconds at the edge
        // piled up distance beyond the limit, the player would still be standing on it here.
        Assert.Equal(w.Param.LimitPosX - w.Param.SteerSpeed * 0.1f, w.PlayerPosition.X, 3);
        w.Seconds(3);
        Assert.Equal(-w.Param.LimitPosX, w.PlayerPosition.X, 4);
    }

    [Fact]
    public void The_steer_speed_is_a_distance_per_second_whatever_the_frame_rate()
    {
        using var w = new RunnerWorld();
        w.Start();
        // Set after the start, so only the steered frames are long ones: 9 × 1/30 s = 0.3 s.
        w.Host.FrameTime = 1f / 30f;
        w.World.Input.SetKey(Key.Left, true);
        w.Step(9);   // 0.3 s at 30 frames a second
        Assert.Equal(-0.3f * w.Param.SteerSpeed, w.PlayerPosition.X, 3);
    }

    [Fact]
    public void Enter_starts_south_goes_on_after_a_clear_and_space_retries_after_a_fail()
    {
        using var w = new RunnerWorld();
        w.Host.PressKey(Key.Enter);
        Assert.Equal(InGameState.Play, w.State);
        Assert.False(w.IsActive("Canvas/TitlePanel"));

        w.SetLevel(w.ClearLevel);
        w.PlaceBeforeGoal();
        w.RunToGoal();
        Assert.Equal(InGameState.Clear, w.State);
        w.Host.PressGamepadButton(GamepadButton.South);   // before the panel shows: nothing to press
        Assert.Equal(InGameState.Clear, w.State);
        w.Seconds(InGameConst.IntervalToActivateResultPanel + 0.1f);
        Assert.True(w.IsActive("Canvas/ClearPanel"));
        w.Host.PressGamepadButton(GamepadButton.South);
        // The button asks for a reload, which needs a frame to happen before the new title can be
        // read.
        w.Step(2);
        Assert.Equal(InGameState.Ready, w.State);
        Assert.Equal("Level 2", w.TitleText);

        w.Host.PressKey(Key.Space);
        // The reload put the player back to level 0 and nothing raises it this time, so this goal
        // is a fail and the stage stays at 2.
        w.PlaceBeforeGoal();
        w.RunToGoal();
        Assert.Equal(InGameState.Fail, w.State);
        w.Seconds(InGameConst.IntervalToActivateResultPanel + 0.1f);
        w.Host.PressKey(Key.Space);
        w.Step(2);
        Assert.Equal(InGameState.Ready, w.State);
        Assert.Equal("Level 2", w.TitleText);
    }

    [Fact]
    public void The_developer_keys_still_change_the_level_and_do_not_steer()
    {
        using var w = new RunnerWorld();
        w.Start();
        w.Press(Key.A, 2);
        w.Press(Key.D);
        // Two rises and one fall leave 1, while x stays exactly 0 because A and D are not steering
        // keys.
        Assert.Equal(1, w.Player.Level);
        Assert.Equal(0f, w.PlayerPosition.X);
    }
}
