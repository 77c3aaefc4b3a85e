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
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int> queryTree;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, byte**, int> fetchName;
    private readonly delegate* unmanaged[Cdecl]<void*, int> free;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int> raise;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, nint, byte*, int> sendEvent;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint> defaultRoot;

    private XTest(IntPtr x11, IntPtr xtst)
    {
        var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        keysymToKeycode = (delegate* unmanaged[Cdecl]<IntPtr, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        fakeMotion = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        fakeButton = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        fakeKey = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        queryTree = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
        fetchName = (delegate* unmanaged[Cdecl]<IntPtr, nuint, byte**, int>)NativeLibrary.GetExport(x11, "XFetchName");
        free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        raise = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int>)NativeLibrary.GetExport(x11, "XRaiseWindow");
        sendEvent = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, nint, byte*, int>)NativeLibrary.GetExport(x11, "XSendEvent");
        defaultRoot = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        display = open(null);
    }

    /// <summary>The top-level window with this title (0 when none): other test processes share the display.</summary>
    public nuint FindWindow(string title)
    {
        nuint root, parent;
        nuint* children;
        uint count;
        if (queryTree(display, defaultRoot(display), &root, &parent, &children, &count) == 0) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++)
        {
            byte* name;
            if (fetchName(display, children[i], &name) == 0 || name == null) continue;
            if (Marshal.PtrToStringUTF8((IntPtr)name) == title) found = children[i];
            free(name);
        }
        if (children != null) free(children);
        return found;
    }

    /// <summary>
    /// Puts the window on top, so pointer events at its place reach it, without taking the keyboard
    /// from another process's window (a game there would pause on losing focus).
    /// </summary>
    public void Raise(nuint window)
    {
        raise(display, window);
        sync(display, 0);
    }

    /// <summary>Press and release of a key (an X keysym) sent together straight to the window, which need not have the focus.</summary>
    public void InstantKeyTo(nuint window, uint keysym)
    {
        uint code = keysymToKeycode(display, keysym);
        byte* ev = stackalloc byte[192];
        for (int type = 2; type <= 3; type++) // KeyPress, KeyRelease
        {
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = type;
            *(int*)(ev + 16) = 1;              // send_event
            *(IntPtr*)(ev + 24) = display;
            *(nuint*)(ev + 32) = window;
            *(nuint*)(ev + 40) = defaultRoot(display);
            *(uint*)(ev + 84) = code;          // keycode
            *(int*)(ev + 88) = 1;              // same_screen
            sendEvent(display, window, 0, type == 2 ? 1 : 2, ev);
        }
        sync(display, 0);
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

    public const uint KeyF11 = 0xFFC8;
    public const uint KeyF12 = 0xFFC9;

    public void Dispose()
    {
        if (display != IntPtr.Zero) close(display);
    }
}
