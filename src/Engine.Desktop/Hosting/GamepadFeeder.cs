using Raylib_cs;
using EngineAxis = Parade.Engine.GamepadAxis;
using EngineButton = Parade.Engine.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Parade.Engine.Desktop;

/// <summary>
/// Copies the first gamepad the window sees into the world's <see cref="InputState"/>: buttons by
/// position (raylib's face buttons), sticks as reported, triggers from raylib's -1..1 to 0..1.
/// </summary>
internal static class GamepadFeeder
{
    private const int Pad = 0;

    private static readonly (EngineButton Engine, RlButton Raylib)[] ButtonMap =
    {
        (EngineButton.South, RlButton.RightFaceDown),
        (EngineButton.East, RlButton.RightFaceRight),
        (EngineButton.West, RlButton.RightFaceLeft),
        (EngineButton.North, RlButton.RightFaceUp),
        (EngineButton.DpadUp, RlButton.LeftFaceUp),
        (EngineButton.DpadDown, RlButton.LeftFaceDown),
        (EngineButton.DpadLeft, RlButton.LeftFaceLeft),
        (EngineButton.DpadRight, RlButton.LeftFaceRight),
        (EngineButton.LeftShoulder, RlButton.LeftTrigger1),
        (EngineButton.RightShoulder, RlButton.RightTrigger1),
        (EngineButton.LeftTrigger, RlButton.LeftTrigger2),
        (EngineButton.RightTrigger, RlButton.RightTrigger2),
        (EngineButton.Select, RlButton.MiddleLeft),
        (EngineButton.Start, RlButton.MiddleRight),
        (EngineButton.LeftStick, RlButton.LeftThumb),
        (EngineButton.RightStick, RlButton.RightThumb),
    };

    public static void Feed(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        input.SetGamepadConnected(connected);
        if (!connected) return;
        for (int i = 0; i < ButtonMap.Length; i++)
            input.SetGamepadButton(ButtonMap[i].Engine, Raylib.IsGamepadButtonDown(Pad, ButtonMap[i].Raylib));
        input.SetGamepadAxis(EngineAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftX));
        input.SetGamepadAxis(EngineAxis.LeftY, Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftY));
        input.SetGamepadAxis(EngineAxis.RightX, Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightX));
        input.SetGamepadAxis(EngineAxis.RightY, Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightY));
        input.SetGamepadAxis(EngineAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetGamepadAxis(EngineAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightTrigger) + 1f) * 0.5f);
    }
}
