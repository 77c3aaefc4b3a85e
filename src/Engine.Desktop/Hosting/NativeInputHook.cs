using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineKey = Parade.Engine.Key;
using EngineMouseButton = Parade.Engine.MouseButton;

namespace Parade.Engine.Desktop;

/// <summary>
/// Sees mouse buttons and keys as the window library reports them, before raylib folds them into
/// one state per frame (where a press and a release between two frames cancel out). Each event is
/// queued on the stepping world's input, which feeds one change per frame, and then handed on to
/// raylib's own handler. The window's own keys are counted per press, so a tap quicker than a
/// frame still acts: F11 (full screen) and F12 (screenshot). F12 is not handed on, so raylib does
/// not save a picture of its own next to ours.
/// </summary>
internal static unsafe class NativeInputHook
{
    private const int GlfwRelease = 0, GlfwPress = 1;
    private const int GlfwKeyF11 = 300, GlfwKeyF12 = 301;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> nextMouse;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> nextKey;
    private static EngineKey[]? keyByCode;

    /// <summary>Input of the world being stepped: where events arriving now belong.</summary>
    public static InputState? Target { get; set; }
    /// <summary>A script or test holds the pointer: real button events are ignored.</summary>
    public static bool MouseOverridden { get; set; }
    /// <summary>F12 presses not yet turned into screenshots.</summary>
    public static int PendingScreenshots;
    /// <summary>F11 presses not yet turned into full-screen switches.</summary>
    public static int PendingFullScreenToggles;
    public static bool Installed { get; private set; }

    /// <summary>Chains the window's button and key handlers; false (and nothing changed) where that is not possible.</summary>
    public static bool Install(IntPtr window, (EngineKey Engine, int Code)[] keys)
    {
        if (Installed) return true;
        var setMouse = NativeSymbols.Find("glfwSetMouseButtonCallback");
        var setKey = NativeSymbols.Find("glfwSetKeyCallback");
        if (window == IntPtr.Zero || setMouse == IntPtr.Zero || setKey == IntPtr.Zero) return false;
        var map = new EngineKey[GlfwKeyF12 + 100];
        foreach (var (engine, code) in keys)
            if (code >= 0 && code < map.Length) map[code] = engine;
        keyByCode = map;
        nextMouse = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setMouse)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setKey)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        Installed = true;
        return true;
    }

    /// <summary>The window closed: its handlers went with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        Target = null;
        MouseOverridden = false;
        PendingScreenshots = 0;
        PendingFullScreenToggles = 0;
        nextMouse = null;
        nextKey = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (Target is { } input && !MouseOverridden && button is >= 0 and <= 2 && action is GlfwPress or GlfwRelease)
                input.QueueMouseButton((EngineMouseButton)button, action == GlfwPress);
        }
        catch (Exception) { /* nothing may unwind into native code */ }
        if (nextMouse != null) nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (action is GlfwPress or GlfwRelease && keyByCode is { } map && key >= 0 && key < map.Length)
            {
                if (map[key] != EngineKey.None) Target?.QueueKey(map[key], action == GlfwPress);
                if (key == GlfwKeyF11 && action == GlfwPress) PendingFullScreenToggles++;
                if (key == GlfwKeyF12)
                {
                    if (action == GlfwPress) PendingScreenshots++;
                    return;
                }
            }
        }
        catch (Exception) { }
        if (nextKey != null) nextKey(window, key, scancode, action, mods);
    }
}
