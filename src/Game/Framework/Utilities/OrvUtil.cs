using System.Numerics;
using Parade.Engine;
using R3;

namespace Parade.Game.Framework;

/// <summary>
/// Touch reading that works alike on a touch screen and on the desktop (where the primary mouse
/// button stands in, as in an editor), and invoking optional callbacks.
/// Positions are screen pixels from the lower-left corner, z = 0.
/// </summary>
public static partial class OrvUtil
{
    public enum TouchInfo
    {
        NONE = 99,
        BEGAN = 0,
        MOVED = 1,
        STATIONARY = 2,
        ENDED = 3,
        CANCELED = 4,
    }

    /// <summary>The last touch position read on a touch screen (in the current run).</summary>
    public static Vector3 TouchPosition
    {
        get => RunContext.Current.TouchPosition;
        private set => RunContext.Current.TouchPosition = value;
    }

    /// <summary>The desktop (no touch screen) takes the editor's way of reading the mouse.</summary>
    public static bool IsEditor => !World.Current.Input.TouchSupported;

    public static TouchInfo GetTouch()
    {
        var input = World.Current.Input;
        if (IsEditor)
        {
            if (input.GetMouseButtonDown(0)) return TouchInfo.BEGAN;
            if (input.GetMouseButton(0)) return TouchInfo.MOVED;
            if (input.GetMouseButtonUp(0)) return TouchInfo.ENDED;
            return TouchInfo.NONE;
        }
        if (input.TouchCount == 0) return TouchInfo.NONE;
        // The platform's phase numbers are the enumeration's values.
        return (TouchInfo)(int)input.GetTouch(0).Phase;
    }

    public static Vector3 GetTouchPosition()
    {
        var input = World.Current.Input;
        if (IsEditor)
            return GetTouch() != TouchInfo.NONE ? FromTopLeft(input.MousePosition, input.ScreenHeight) : Vector3.Zero;
        if (input.TouchCount == 0) return Vector3.Zero;
        TouchPosition = FromTopLeft(input.GetTouch(0).Position, input.ScreenHeight);
        return TouchPosition;
    }

    /// <summary>The camera's world point at the touch position, at depth 0 from the camera.</summary>
    public static Vector3 GetTouchWorldPosition(Camera camera)
    {
        var p = GetTouchPosition();
        // The camera takes pixels from the top.
        return camera.ScreenToWorldPoint(new Vector3(p.X, World.Current.Input.ScreenHeight - p.Y, 0f));
    }

    /// <summary>The engine's input counts pixels from the top; these readers count from the bottom.</summary>
    private static Vector3 FromTopLeft(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y, 0f);

    public static void SafeCall(Action? Event) => Event?.Invoke();

    /// <summary>Invokes a UI event (every listener of the stream) if it is present.</summary>
    public static void SafeCall(Subject<Unit>? Event) => Event?.OnNext(Unit.Default);

    public static void SafeCall<T>(Action<T>? Event, T value) => Event?.Invoke(value);

    public static void SafeCall<T1, T2>(Action<T1, T2>? Event, T1 Value1, T2 Value2) => Event?.Invoke(Value1, Value2);
}
