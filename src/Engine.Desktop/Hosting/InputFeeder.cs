using System.Numerics;
using Raylib_cs;
using EngineKey = Parade.Engine.Key;
using EngineMouseButton = Parade.Engine.MouseButton;

namespace Parade.Engine.Desktop;

/// <summary>
/// Copies what the window's devices report into the world's <see cref="InputState"/> once per
/// frame: keys, mouse buttons, the gamepad, wheel, typed characters and the pointer in virtual-screen pixels.
/// A pointer given by <see cref="OverridePointer"/> (scripts and tests) replaces the mouse.
/// Where <see cref="NativeInputHook"/> could be chained, button and key events are also queued as
/// they arrive: a press and release between two frames (an instant click) then reach two frames,
/// and the per-frame state is read only for codes with nothing queued.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly int[] KeyIndex = BuildKeyIndex();
    private readonly bool[] tapped = new bool[KeyMap.Length];
    private Vector2? pointerOverride;
    private bool overrideDown;
    private bool overrideRight;
    private readonly bool[] keyOverride = new bool[(int)Enum.GetValues<EngineKey>().Max() + 1];
    private bool hooked;

    /// <summary>Chains the native button and key handlers of the open window.</summary>
    public void Hook()
    {
        var keys = new (EngineKey, int)[KeyMap.Length];
        for (int i = 0; i < KeyMap.Length; i++) keys[i] = (KeyMap[i].Engine, (int)KeyMap[i].Raylib);
        unsafe { hooked = NativeInputHook.Install((IntPtr)Raylib.GetWindowHandle(), keys); }
    }

    public bool Hooked => hooked;

    /// <summary>One F12 press waiting for its screenshot (one file per press).</summary>
    public bool TakeScreenshotRequest() => TakePress(ref NativeInputHook.PendingScreenshots, KeyboardKey.F12);

    /// <summary>One F11 press waiting for its switch between the window and full screen.</summary>
    public bool TakeFullScreenRequest() => TakePress(ref NativeInputHook.PendingFullScreenToggles, KeyboardKey.F11);

    /// <summary>A press of one of the window's own keys, counted by the hook (or seen by raylib without it).</summary>
    private bool TakePress(ref int pending, KeyboardKey key)
    {
        if (!hooked) return Raylib.IsKeyPressed(key);
        if (pending == 0) return false;
        pending--;
        return true;
    }

    /// <summary>A pointer in window coordinates and its left-button state, instead of the real mouse, until cleared.</summary>
    public void OverridePointer(Vector2 windowPosition, bool leftDown)
    {
        pointerOverride = windowPosition;
        overrideDown = leftDown;
    }

    /// <summary>The right button of the stand-in pointer (scripts), while a pointer is given.</summary>
    public void OverrideRightButton(bool down) => overrideRight = down;

    /// <summary>Holds a key down as if pressed (scripts), on top of the real keyboard, until released here.</summary>
    public void OverrideKey(EngineKey key, bool down)
    {
        if ((uint)key < (uint)keyOverride.Length) keyOverride[(int)key] = down;
    }

    public void ClearOverride()
    {
        pointerOverride = null;
        overrideRight = false;
        Array.Clear(keyOverride);
    }


    public void Feed(InputState input, VirtualScreen screen)
    {
        input.ScreenWidth = screen.Width;
        input.ScreenHeight = screen.Height;
        // The desktop has no touch screen here (GLFW reports none): the mouse stands in for the first touch.
        input.TouchSupported = false;

        NativeInputHook.Target = input;
        NativeInputHook.MouseOverridden = pointerOverride != null;
        // Without the native hook, a tap quicker than a frame is down and up again by now; raylib's
        // queue of presses keeps it, and it counts as held for this one frame. The hook queues the
        // tap's press and release itself.
        Array.Clear(tapped);
        if (!hooked)
            for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                if ((uint)k < (uint)KeyIndex.Length && KeyIndex[k] >= 0) tapped[KeyIndex[k]] = true;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var key = KeyMap[i].Engine;
            if (!input.HasQueued(key)) input.SetKey(key, tapped[i] || Raylib.IsKeyDown(KeyMap[i].Raylib) || keyOverride[(int)key]);
        }

        if (pointerOverride is { } p)
        {
            input.ClearQueuedMouseButtons();
            input.SetPointer(screen.FromWindow(p));
            input.SetMouseButton(EngineMouseButton.Left, overrideDown);
            input.SetMouseButton(EngineMouseButton.Right, overrideRight);
            input.SetMouseButton(EngineMouseButton.Middle, false);
        }
        else
        {
            input.SetPointer(screen.FromWindow(Raylib.GetMousePosition()));
            Poll(input, EngineMouseButton.Left, RlMouseButton.Left);
            Poll(input, EngineMouseButton.Right, RlMouseButton.Right);
            Poll(input, EngineMouseButton.Middle, RlMouseButton.Middle);
        }

        GamepadFeeder.Feed(input);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp == 127) continue;
            if (cp <= 0xFFFF) input.AddTypedChar((char)cp);
            else
            {
                int v = cp - 0x10000;
                input.AddTypedChar((char)(0xD800 + (v >> 10)));
                input.AddTypedChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>Raylib key code to its place in <see cref="KeyMap"/>, -1 for keys the engine does not know.</summary>
    private static int[] BuildKeyIndex()
    {
        int max = 0;
        foreach (var (_, k) in KeyMap) max = Math.Max(max, (int)k);
        var index = new int[max + 1];
        Array.Fill(index, -1);
        for (int i = 0; i < KeyMap.Length; i++) index[(int)KeyMap[i].Raylib] = i;
        return index;
    }

    /// <summary>The button's state this frame, unless queued events are still to reach the frames.</summary>
    private static void Poll(InputState input, EngineMouseButton button, RlMouseButton raylib)
    {
        if (!input.HasQueued(button)) input.SetMouseButton(button, Raylib.IsMouseButtonDown(raylib));
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((EngineKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((EngineKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        map.Add((EngineKey.Space, KeyboardKey.Space));
        map.Add((EngineKey.Enter, KeyboardKey.Enter));
        map.Add((EngineKey.Escape, KeyboardKey.Escape));
        map.Add((EngineKey.Backspace, KeyboardKey.Backspace));
        map.Add((EngineKey.Tab, KeyboardKey.Tab));
        map.Add((EngineKey.Delete, KeyboardKey.Delete));
        map.Add((EngineKey.Left, KeyboardKey.Left));
        map.Add((EngineKey.Right, KeyboardKey.Right));
        map.Add((EngineKey.Up, KeyboardKey.Up));
        map.Add((EngineKey.Down, KeyboardKey.Down));
        map.Add((EngineKey.LeftShift, KeyboardKey.LeftShift));
        map.Add((EngineKey.RightShift, KeyboardKey.RightShift));
        map.Add((EngineKey.LeftControl, KeyboardKey.LeftControl));
        map.Add((EngineKey.RightControl, KeyboardKey.RightControl));
        map.Add((EngineKey.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((EngineKey.RightAlt, KeyboardKey.RightAlt));
        map.Add((EngineKey.Home, KeyboardKey.Home));
        map.Add((EngineKey.End, KeyboardKey.End));
        map.Add((EngineKey.PageUp, KeyboardKey.PageUp));
        map.Add((EngineKey.PageDown, KeyboardKey.PageDown));
        return map.ToArray();
    }
}
