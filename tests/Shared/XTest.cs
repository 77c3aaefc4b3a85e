using System.Runtime.InteropServices;

namespace Parade.Tests;

/// <summary>
/// Real device events through the X server (its XTEST extension), the way a tap-to-click pad or
/// xdotool produces them: a window test sees them only through the window library's own event
/// handling, as a player's clicks would arrive.
/// </summary>
public sealed unsafe class XTest : IDisposable
{
    private readonly IntPtr display;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, nuint, int> fakeMotion;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int> fakeButton;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int> fakeKey;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, byte> keysymToKeycode;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> sync;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> close;

    private XTest(IntPtr x11, IntPtr xtst)
    {
        var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        keysymToKeycode = (delegate* unmanaged[Cdecl]<IntPtr, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        fakeMotion = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        fakeButton = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        fakeKey = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        display = open(null);
    }

    /// <summary>A connection to the test display, or null (with the reason) where XTEST cannot be used.</summary>
    public static XTest? TryOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXtst.so.6", out var xtst))
        {
            reason = "libX11/libXtst are not available";
            return null;
        }
        var x = new XTest(x11, xtst);
        if (x.display != IntPtr.Zero) return x;
        reason = "the X display could not be opened";
        return null;
    }

    /// <summary>Moves the pointer to a point of the root window (desktop pixels).</summary>
    public void MoveTo(float x, float y)
    {
        fakeMotion(display, -1, (int)MathF.Round(x), (int)MathF.Round(y), 0);
        sync(display, 0);
    }

    /// <summary>Press and release of the left button sent together: both reach the window between the same two frames.</summary>
    public void InstantClick()
    {
        fakeButton(display, 1, 1, 0);
        fakeButton(display, 1, 0, 0);
        sync(display, 0);
    }

    /// <summary>Press and release of a key (an X keysym, e.g. 0xFFC9 for F12) sent together.</summary>
    public void InstantKey(uint keysym)
    {
        uint code = keysymToKeycode(display, keysym);
        fakeKey(display, code, 1, 0);
        fakeKey(display, code, 0, 0);
        sync(display, 0);
    }

    public const uint KeyF12 = 0xFFC9;

    public void Dispose()
    {
        if (display != IntPtr.Zero) close(display);
    }
}
