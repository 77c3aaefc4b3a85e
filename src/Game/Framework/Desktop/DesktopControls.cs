using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// The keyboard and gamepad bindings a desktop player expects, read from the frame's input: steer
/// with the arrow keys, the d-pad or the left stick; confirm with Enter, Space or South; back out
/// with Esc or East; the settings with Esc or Start.
/// </summary>
public static class DesktopControls
{
    /// <summary>Sideways steering from -1 (full left) to 1 (full right); 0 when nothing steers.</summary>
    public static float Steer(InputState input)
    {
        float axis = 0f;
        if (input.GetKey(Key.Left)) axis -= 1f;
        if (input.GetKey(Key.Right)) axis += 1f;
        if (input.GetGamepadButton(GamepadButton.DpadLeft)) axis -= 1f;
        if (input.GetGamepadButton(GamepadButton.DpadRight)) axis += 1f;
        axis += input.GetStick().X;
        return Math.Clamp(axis, -1f, 1f);
    }

    /// <summary>Presses the button on screen: Enter, Space or the gamepad's South button went down this frame.</summary>
    public static bool Confirm(InputState input) =>
        input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South);

    /// <summary>Closes what is open: Esc or the gamepad's East button.</summary>
    public static bool Back(InputState input) =>
        input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);

    /// <summary>Opens or closes the settings: Esc or the gamepad's Start button.</summary>
    public static bool Menu(InputState input) =>
        input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Start);

    /// <summary>-1 to move a selection up, 1 down, 0 not this frame (arrow keys and d-pad).</summary>
    public static int Navigate(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) return -1;
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) return 1;
        return 0;
    }
}
