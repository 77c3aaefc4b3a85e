using System.Numerics;

namespace Parade.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End, PageUp, PageDown,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons by position, so every layout reads alike (South is A on one pad, Cross on another).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
}

/// <summary>Gamepad axes: sticks from -1 to 1 (right and down positive), triggers from 0 (released) to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Pixel movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// What the devices reported for one frame. Hosts fill it (the desktop from the window, the
/// headless host from a script); pointer coordinates are in screen pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.PageDown + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] heldPrev = new bool[KeyCount];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mousePrev = new bool[3];
    private const int PadButtonCount = (int)GamepadButton.RightStick + 1;
    private const int PadAxisCount = (int)GamepadAxis.RightTrigger + 1;
    private readonly bool[] pad = new bool[PadButtonCount];
    private readonly bool[] padPrev = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[PadAxisCount];
    private readonly List<Touch> touches = new(4);
    private readonly List<char> typed = new(8);
    private static readonly Touch[] NoTouches = Array.Empty<Touch>();
    private static readonly char[] NoChars = Array.Empty<char>();
    private Vector2 pointer;
    private Vector2 pointerPrev;
    private Vector2 mouseDelta;
    private float wheel;
    private bool hasPointer;
    private readonly List<object> suspendedBy = new(2);
    // The UI system reads the devices during its step even while the scene's input is suspended.
    private bool uiReads;
    private bool suspended => suspendedBy.Count > 0 && !uiReads;
    private readonly ButtonEventQueue queued = new(KeyCount + 3);

    public Vector2 MousePosition => pointer;
    public Vector2 MouseDelta => suspended ? Vector2.Zero : mouseDelta;
    public float MouseWheel => suspended ? 0f : wheel;
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    /// <summary>Whether the platform has a real touch screen; without one the mouse stands in for the first touch.</summary>
    public bool TouchSupported { get; set; }
    public IReadOnlyList<Touch> Touches => suspended ? NoTouches : touches;
    public int TouchCount => suspended ? 0 : touches.Count;
    /// <summary>Characters typed this frame (for input fields).</summary>
    public IReadOnlyList<char> TypedChars => suspended ? NoChars : typed;

    public bool GetKey(Key k) => !suspended && held[(int)k];
    public bool GetKeyDown(Key k) => !suspended && held[(int)k] && !heldPrev[(int)k];
    public bool GetKeyUp(Key k) => !suspended && !held[(int)k] && heldPrev[(int)k];
    public bool GetMouseButton(MouseButton b) => !suspended && mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => !suspended && mouse[(int)b] && !mousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !suspended && !mouse[(int)b] && mousePrev[(int)b];
    public bool GetMouseButton(int b) => GetMouseButton((MouseButton)b);
    public bool GetMouseButtonDown(int b) => GetMouseButtonDown((MouseButton)b);
    public bool GetMouseButtonUp(int b) => GetMouseButtonUp((MouseButton)b);
    public Touch GetTouch(int index) => Touches[index];

    /// <summary>Whether a gamepad is connected; without one every button is up and every axis 0.</summary>
    public bool GamepadConnected { get; private set; }
    public bool GetGamepadButton(GamepadButton b) => !suspended && pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => !suspended && pad[(int)b] && !padPrev[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !suspended && !pad[(int)b] && padPrev[(int)b];
    /// <summary>The axis as the pad reports it (no dead zone; see <see cref="GetStick"/>).</summary>
    public float GetGamepadAxis(GamepadAxis a) => suspended ? 0f : padAxes[(int)a];

    /// <summary>Radius of a stick's rest position: sticks seldom come back to exactly 0, and a drift must not steer.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>
    /// A stick with its dead zone removed: zero within <see cref="StickDeadZone"/>, then rising from 0
    /// to full tilt, so a slight push is a slow move rather than a jump to 20 %. Length at most 1.
    /// </summary>
    public Vector2 GetStick(bool left = true)
    {
        if (suspended) return Vector2.Zero;
        var v = left
            ? new Vector2(padAxes[(int)GamepadAxis.LeftX], padAxes[(int)GamepadAxis.LeftY])
            : new Vector2(padAxes[(int)GamepadAxis.RightX], padAxes[(int)GamepadAxis.RightY]);
        float length = v.Length();
        if (length <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min((length - StickDeadZone) / (1f - StickDeadZone), 1f);
        return v * (scaled / length);
    }
    /// <summary>Whether any key, mouse button, gamepad button or touch is down this frame (suspension aside): the player is at the controls.</summary>
    internal bool AnyDeviceHeld
    {
        get
        {
            if (touches.Count > 0) return true;
            foreach (var b in mouse) if (b) return true;
            foreach (var b in pad) if (b) return true;
            for (int i = 1; i < KeyCount; i++) if (held[i]) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            if (suspended) return false;
            for (int i = 1; i < KeyCount; i++) if (held[i] && !heldPrev[i]) return true;
            return false;
        }
    }

    // ---- suspension: something covers the scene ----

    /// <summary>
    /// While anything suspends the scene's input (a full-screen ad covers it), the readers above
    /// report no keys, buttons (the gamepad's too), touches, wheel or typing. The UI system alone reads on during its
    /// step, so the cover's own buttons work; the cover blocks the scene's UI below it.
    /// </summary>
    public bool IsSuspended => suspendedBy.Count > 0;

    public void Suspend(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!suspendedBy.Contains(holder)) suspendedBy.Add(holder);
    }

    public void Resume(object holder) => suspendedBy.Remove(holder);

    /// <summary>The UI system's step reads the devices whether or not the scene's input is suspended.</summary>
    internal bool UiReads { set => uiReads = value; }

    // ---- fed by hosts, between frames ----

    public void SetKey(Key k, bool down) => held[(int)k] = down;
    public void SetMouseButton(MouseButton b, bool down) => mouse[(int)b] = down;
    public void SetPointer(Vector2 position) { pointer = position; hasPointer = true; }
    public void AddWheel(float amount) => wheel += amount;
    public void AddTypedChar(char c) => typed.Add(c);
    public void SetTouches(IEnumerable<Touch> current) { touches.Clear(); touches.AddRange(current); }

    /// <summary>Connects or disconnects the gamepad; disconnecting releases its buttons and centres its axes.</summary>
    public void SetGamepadConnected(bool connected)
    {
        GamepadConnected = connected;
        if (connected) return;
        Array.Clear(pad);
        Array.Clear(padAxes);
    }

    public void SetGamepadButton(GamepadButton b, bool down) => pad[(int)b] = down;

    /// <summary>Sets an axis, clamped to its range (a driver's NaN reads as rest).</summary>
    public void SetGamepadAxis(GamepadAxis a, float value)
    {
        float min = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        padAxes[(int)a] = float.IsNaN(value) ? 0f : Math.Clamp(value, min, 1f);
    }

    // ---- replays: the frame's input as it reached the game ----

    /// <summary>This frame's input as the game reads it (call once the frame's input is final).</summary>
    public void Capture(ref InputSnapshot into)
    {
        ulong k0 = 0, k1 = 0;
        for (int i = 0; i < KeyCount; i++)
            if (held[i]) { if (i < 64) k0 |= 1UL << i; else k1 |= 1UL << (i - 64); }
        into.Keys0 = k0;
        into.Keys1 = k1;
        into.Mouse = (byte)((mouse[0] ? 1 : 0) | (mouse[1] ? 2 : 0) | (mouse[2] ? 4 : 0));
        into.Pointer = pointer;
        into.MouseDelta = mouseDelta;
        into.Wheel = wheel;
        into.Typed = typed.Count == 0 ? null : into.Typed != null && Same(into.Typed, typed) ? into.Typed : new string(typed.ToArray());
        into.Touches = TouchSupported && touches.Count > 0 ? touches.ToArray() : null;
        into.ScreenWidth = ScreenWidth;
        into.ScreenHeight = ScreenHeight;
        into.TouchSupported = TouchSupported;
        uint buttons = 0;
        for (int i = 0; i < PadButtonCount; i++) if (pad[i]) buttons |= 1u << i;
        into.PadButtons = buttons;
        into.PadConnected = GamepadConnected;
        into.PadAxes = new PadAxes(padAxes[0], padAxes[1], padAxes[2], padAxes[3], padAxes[4], padAxes[5]);
    }

    /// <summary>
    /// Puts a recorded frame's input in place of what the host fed (call once the frame's input is
    /// final); the previous frame's state stays, so presses and releases are seen as they were.
    /// </summary>
    public void Restore(in InputSnapshot from)
    {
        for (int i = 0; i < KeyCount; i++) held[i] = i < 64 ? (from.Keys0 & (1UL << i)) != 0 : (from.Keys1 & (1UL << (i - 64))) != 0;
        for (int b = 0; b < 3; b++) mouse[b] = (from.Mouse & (1 << b)) != 0;
        pointer = from.Pointer;
        pointerPrev = from.Pointer;
        hasPointer = true;
        mouseDelta = from.MouseDelta;
        wheel = from.Wheel;
        typed.Clear();
        if (from.Typed != null) typed.AddRange(from.Typed);
        ScreenWidth = from.ScreenWidth;
        ScreenHeight = from.ScreenHeight;
        TouchSupported = from.TouchSupported;
        GamepadConnected = from.PadConnected;
        for (int i = 0; i < PadButtonCount; i++) pad[i] = (from.PadButtons & (1u << i)) != 0;
        var a = from.PadAxes;
        padAxes[0] = a.LeftX; padAxes[1] = a.LeftY; padAxes[2] = a.RightX; padAxes[3] = a.RightY; padAxes[4] = a.LeftTrigger; padAxes[5] = a.RightTrigger;
        if (TouchSupported) { touches.Clear(); if (from.Touches != null) touches.AddRange(from.Touches); }
        else SynthesizeMouseTouch();
    }

    private static bool Same(string s, List<char> chars)
    {
        if (s.Length != chars.Count) return false;
        for (int i = 0; i < s.Length; i++) if (s[i] != chars[i]) return false;
        return true;
    }

    /// <summary>
    /// A key press or release as the device reported it, at any time between frames. Each frame
    /// takes at most one change per key from the queue, so a press and a release that arrive
    /// together (a tap, an automated key) are seen in two consecutive frames instead of not at all.
    /// </summary>
    public void QueueKey(Key k, bool down) => Queue((int)k, down);

    /// <summary>A mouse button press or release as it arrived; see <see cref="QueueKey"/>.</summary>
    public void QueueMouseButton(MouseButton b, bool down) => Queue(KeyCount + (int)b, down);

    /// <summary>True while queued changes of the key are still to reach frames (the host then leaves its state alone).</summary>
    public bool HasQueued(Key k) => queued.Contains((int)k);
    public bool HasQueued(MouseButton b) => queued.Contains(KeyCount + (int)b);

    /// <summary>Drops queued mouse button changes (a host that sets the buttons itself for a while).</summary>
    public void ClearQueuedMouseButtons() => queued.RemoveFrom(KeyCount);

    private void Queue(int code, bool down)
    {
        // A queue that overflows (frames stalled for long) gives up the edges, not the final state.
        if (!queued.TryAdd(code, down))
        {
            while (queued.TryTakeAny(out int c, out bool d)) Apply(c, d);
            queued.TryAdd(code, down);
        }
    }

    internal void Apply(int code, bool down)
    {
        if (code < KeyCount) held[code] = down;
        else mouse[code - KeyCount] = down;
    }

    internal bool Current(int code) => code < KeyCount ? held[code] : mouse[code - KeyCount];

    /// <summary>Called by the world at the start of each frame, after the host fed the new state.</summary>
    internal void BeginFrame()
    {
        queued.TakeOneChangePerCode(this);
        mouseDelta = hasPointer ? pointer - pointerPrev : Vector2.Zero;
        pointerPrev = pointer;
        if (!TouchSupported) SynthesizeMouseTouch();
    }

    /// <summary>Called at the end of a frame: this frame's state becomes the previous one.</summary>
    internal void EndFrame()
    {
        Array.Copy(held, heldPrev, KeyCount);
        Array.Copy(mouse, mousePrev, 3);
        Array.Copy(pad, padPrev, PadButtonCount);
        wheel = 0f;
        typed.Clear();
    }

    private void SynthesizeMouseTouch()
    {
        touches.Clear();
        bool down = mouse[0], was = mousePrev[0];
        if (!down && !was) return;
        TouchPhase phase = down && !was ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        touches.Add(new Touch { FingerId = 0, Position = pointer, DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : mouseDelta, Phase = phase });
    }
}

/// <summary>
/// Button and key changes waiting for frames, in arrival order, without allocating: each frame
/// applies, per code, the first queued change that differs from the current state and keeps the
/// rest for the next frames.
/// </summary>
internal sealed class ButtonEventQueue
{
    private const int Capacity = 64;
    private readonly int[] codes = new int[Capacity];
    private readonly bool[] downs = new bool[Capacity];
    private readonly bool[] changed;
    private int count;

    public ButtonEventQueue(int codeCount) => changed = new bool[codeCount];

    public bool TryAdd(int code, bool down)
    {
        if (count == Capacity) return false;
        codes[count] = code;
        downs[count] = down;
        count++;
        return true;
    }

    public bool TryTakeAny(out int code, out bool down)
    {
        if (count == 0) { code = 0; down = false; return false; }
        code = codes[0];
        down = downs[0];
        RemoveAt(0);
        return true;
    }

    public bool Contains(int code)
    {
        for (int i = 0; i < count; i++) if (codes[i] == code) return true;
        return false;
    }

    public void RemoveFrom(int firstCode)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (codes[i] >= firstCode) continue;
            codes[kept] = codes[i];
            downs[kept] = downs[i];
            kept++;
        }
        count = kept;
    }

    public void TakeOneChangePerCode(InputState state)
    {
        if (count == 0) return;
        Array.Clear(changed);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int code = codes[i];
            bool down = downs[i];
            if (!changed[code])
            {
                // A change to the state the code already has is no edge: drop it.
                if (state.Current(code) == down) continue;
                state.Apply(code, down);
                changed[code] = true;
                continue;
            }
            codes[kept] = code;
            downs[kept] = down;
            kept++;
        }
        count = kept;
    }

    private void RemoveAt(int index)
    {
        Array.Copy(codes, index + 1, codes, index, count - index - 1);
        Array.Copy(downs, index + 1, downs, index, count - index - 1);
        count--;
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static int TouchCount => S.TouchCount;
    public static bool TouchSupported => S.TouchSupported;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
    public static bool GamepadConnected => S.GamepadConnected;
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => S.GetGamepadButtonUp(b);
    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
    public static Vector2 GetStick(bool left = true) => S.GetStick(left);
}

/// <summary>
/// The touch-input service: phase and per-frame pixel movement of the first touch, with the
/// mouse standing in where there is no touch screen.
/// </summary>
public static class TouchInput
{
    public static bool HasTouch => World.Current.Input.TouchCount > 0;

    public static bool TryGetFirst(out Touch touch)
    {
        var s = World.Current.Input;
        if (s.TouchCount == 0) { touch = default; return false; }
        touch = s.GetTouch(0);
        return true;
    }

    /// <summary>Pixel movement of the first touch this frame, zero without a touch.</summary>
    public static Vector2 FirstDelta => TryGetFirst(out var t) ? t.DeltaPosition : Vector2.Zero;
}
