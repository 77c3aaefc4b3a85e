/*
 * Polls one gamepad through raylib and writes its state straight into the given InputState,
 * keeping nothing between calls. InputFeeder.Feed calls it once per frame, after the keys and
 * pointer.
 */
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Copies the first gamepad the window sees into the world's <see cref="InputState"/>: buttons by
/// position (raylib's face buttons), sticks as reported, triggers from raylib's -1..1 to 0..1.
/// </summary>
internal static class GamepadFeeder
{
    /// <summary>
    /// Raylib's slot index; a pad in any other slot is ignored, even while this one is empty.
    /// </summary>
    private const int Pad = 0;

    /// <summary>
    /// The analogue triggers appear here as on/off buttons too (LeftTrigger2, RightTrigger2),
    /// besides their axes in Feed.
    /// </summary>
    private static readonly (GamepadButton Engine, RlGamepadButton Raylib)[] ButtonMap =
    {
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, RlGamepadButton.LeftTrigger2),
        (GamepadButton.RightTrigger, RlGamepadButton.RightTrigger2),
        (GamepadButton.Select, RlGamepadButton.MiddleLeft),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RlGamepadButton.RightThumb),
    };

    public static void Feed(InputState input)
    {
        // The connection state is written before the early return, so the InputState also hears of
        // an unplugged pad; no button or axis is written then.
        bool connected = Raylib.IsGamepadAvailable(Pad);
        input.SetGamepadConnected(connected);
        if (!connected) return;
        // Buttons are levels with no event queue, unlike hooked keys, so a press and release
        // between two polls goes unseen.
        for (int i = 0; i < ButtonMap.Length; i++)
            input.SetGamepadButton(ButtonMap[i].Engine, Raylib.IsGamepadButtonDown(Pad, ButtonMap[i].Raylib));
        input.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftX));
        input.SetGamepadAxis(GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftY));
        input.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightX));
        input.SetGamepadAxis(GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightY));
        // Released gives (-1 + 1) * 0.5 = 0, halfway (0 + 1) * 0.5 = 0.5, fully pulled 1.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightTrigger) + 1f) * 0.5f);
    }
}
