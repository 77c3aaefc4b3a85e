using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The gamepad: the left stick walks the hero toward a point a little ahead in the stick's direction
/// (seen from the camera), as if that floor point were clicked; South jumps there (straight ahead
/// when the stick rests); West attacks like the right button; North, East and the shoulder buttons
/// use abilities 1 to 4, like the keys A, S, D and F.
/// </summary>
public sealed partial class ASCLBasicController
{
    /// <summary>How far ahead of the hero the stick puts the destination at full tilt.</summary>
    public const float StickReach = 2.5f;
    /// <summary>How far ahead a gamepad jump aims.</summary>
    public const float PadJumpReach = 6f;
    private const float ProbeHeight = 6f;

    private static readonly GamepadButton[] PadAbilityButtons =
        { GamepadButton.West, GamepadButton.North, GamepadButton.East, GamepadButton.RightShoulder, GamepadButton.LeftShoulder };

    /// <summary>A jump asked for by the gamepad aims along this ray instead of the pointer's.</summary>
    private Ray? padJumpRay;

    private void ReadPadAbilityRequests()
    {
        var input = World.Input;
        for (int i = 0; i < PadAbilityButtons.Length; i++)
            if (input.GetGamepadButtonDown(PadAbilityButtons[i])) { Request(i); return; }
    }

    private void PadJump()
    {
        if (!World.Input.GetGamepadButtonDown(GamepadButton.South) || jumping || falling) return;
        var dir = StickDirection(out _);
        if (dir == Vector3.Zero) dir = SandboxMath.SafeNormalize(new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z));
        padJumpRay = DownAt(Transform.Position + dir * PadJumpReach);
        try { Jump(); }
        finally { padJumpRay = null; }
    }

    /// <summary>While the stick is tilted, the floor point ahead in its direction becomes the destination, every frame.</summary>
    private void PadToMove()
    {
        var dir = StickDirection(out float tilt);
        if (dir == Vector3.Zero || useThird || currentZone == null) return;
        var probe = DownAt(Transform.Position + dir * (StickReach * tilt));
        if (FloorSearch.Nearest(probe, currentZone.zones, ClickRayLength, out hit, out _)) MoveToHit();
    }

    /// <summary>The left stick as a direction on the ground, relative to the camera (up on the stick is away from it).</summary>
    private Vector3 StickDirection(out float tilt)
    {
        var stick = World.Input.GetStick();
        tilt = MathF.Min(stick.Length(), 1f);
        var cam = Camera.Main;
        if (tilt == 0f || cam == null) return Vector3.Zero;
        var forward = SandboxMath.SafeNormalize(new Vector3(cam.Transform.Forward.X, 0f, cam.Transform.Forward.Z));
        var right = SandboxMath.SafeNormalize(new Vector3(cam.Transform.Right.X, 0f, cam.Transform.Right.Z));
        return SandboxMath.SafeNormalize(right * stick.X - forward * stick.Y);
    }

    private static Ray DownAt(Vector3 point) => new(point + Vector3.UnitY * ProbeHeight, -Vector3.UnitY);
}
