using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The window's position as the window library reports its moves, so the loop need not ask for it
/// every frame (a round trip to the display server, about 0.1 ms). Each move is recorded and then
/// handed on to raylib's own handler.
/// </summary>
internal static unsafe class NativeWindowMoves
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> next;

    public static bool Installed { get; private set; }
    /// <summary>The client area's top-left corner on the desktop, in window coordinates.</summary>
    public static int X { get; private set; }
    public static int Y { get; private set; }

    /// <summary>Chains the window's move handler, starting from where the window is now; false (and nothing changed) where that is not possible.</summary>
    public static bool Install(IntPtr window)
    {
        if (Installed) return true;
        var setPos = NativeSymbols.Find("glfwSetWindowPosCallback");
        if (window == IntPtr.Zero || setPos == IntPtr.Zero) return false;
        Moved(Raylib.GetWindowPosition());
        next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setPos)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)&OnMove);
        Installed = true;
        return true;
    }

    /// <summary>Where the window was just asked to go: its report follows with the next events.</summary>
    public static void Moved(System.Numerics.Vector2 position)
    {
        X = (int)position.X;
        Y = (int)position.Y;
    }

    /// <summary>The window closed: its handler went with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        next = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMove(IntPtr window, int x, int y)
    {
        X = x;
        Y = y;
        if (next != null) next(window, x, y);
    }
}
