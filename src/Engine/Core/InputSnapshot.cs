using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// What reached the game in one frame: held keys and mouse buttons, the pointer and its movement,
/// the wheel, typed text, touches of a real touch screen and the screen size. A value, so a recorder
/// keeps one per frame without allocating (text and real touches aside).
/// </summary>
public struct InputSnapshot : IEquatable<InputSnapshot>
{
    /// <summary>Held keys, one bit per <see cref="Key"/> value (bit k of Keys0 for k &lt; 64, else of Keys1).</summary>
    public ulong Keys0, Keys1;
    /// <summary>Held mouse buttons, one bit per <see cref="MouseButton"/>.</summary>
    public byte Mouse;
    public Vector2 Pointer;
    public Vector2 MouseDelta;
    public float Wheel;
    /// <summary>Characters typed in the frame; null when none.</summary>
    public string? Typed;
    /// <summary>The touches of a real touch screen; null without one (the mouse's touch is derived again).</summary>
    public Touch[]? Touches;
    public int ScreenWidth, ScreenHeight;
    public bool TouchSupported;
    /// <summary>Held gamepad buttons, one bit per <see cref="GamepadButton"/>.</summary>
    public uint PadButtons;
    public bool PadConnected;
    public PadAxes PadAxes;

    public readonly bool PadHeld(GamepadButton b) => (PadButtons & (1u << (int)b)) != 0;

    public readonly bool KeyHeld(Key k) => (int)k < 64 ? (Keys0 & (1UL << (int)k)) != 0 : (Keys1 & (1UL << ((int)k - 64))) != 0;

    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (i < 64) Keys0 = down ? Keys0 | (1UL << i) : Keys0 & ~(1UL << i);
        else Keys1 = down ? Keys1 | (1UL << (i - 64)) : Keys1 & ~(1UL << (i - 64));
    }

    public readonly bool Equals(InputSnapshot o) =>
        Keys0 == o.Keys0 && Keys1 == o.Keys1 && Mouse == o.Mouse && Pointer == o.Pointer && MouseDelta == o.MouseDelta
        && Wheel == o.Wheel && Typed == o.Typed && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight
        && TouchSupported == o.TouchSupported && SameTouches(Touches, o.Touches)
        && PadButtons == o.PadButtons && PadConnected == o.PadConnected && PadAxes == o.PadAxes;

    private static bool SameTouches(Touch[]? a, Touch[]? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].FingerId != b[i].FingerId || a[i].Position != b[i].Position || a[i].DeltaPosition != b[i].DeltaPosition || a[i].Phase != b[i].Phase) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is InputSnapshot s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(Keys0, Keys1, Mouse, Pointer, MouseDelta, Wheel, ScreenWidth, ScreenHeight);
}

/// <summary>The gamepad's six axes in one value (sticks -1..1, triggers 0..1).</summary>
public readonly record struct PadAxes(float LeftX, float LeftY, float RightX, float RightY, float LeftTrigger, float RightTrigger);
