using System.Runtime.InteropServices;

namespace Parade.Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process (instead of
/// failing) when it cannot reach a display, so the desktop asks first. On Linux the window goes
/// through X11: DISPLAY must be set and the X server must accept a connection.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is reachable (or cannot be checked here), else what is wrong.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display: DISPLAY is not set (the window needs X11 or XWayland); run under a desktop session or xvfb-run, or use --headless"
                : "no display: DISPLAY is not set, so the window cannot open; run under a desktop session or xvfb-run, or use --headless";
        }
        // The library stays loaded: the window library loads it next anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // the window library will report it
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out closeDisplay)) return null;
        // An X server resets when its last client leaves and refuses connections meanwhile: try for a moment.
        for (int attempt = 0; attempt < 10 && held == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            held = Connect(open);
        }
        if (held == IntPtr.Zero)
            return $"cannot connect to the display {Quoted.Of(display)} (DISPLAY is set but no X server answers); run under a desktop session or xvfb-run, or use --headless";
        return null;
    }

    private static IntPtr held;
    private static IntPtr closeDisplay;

    /// <summary>
    /// Lets go of the connection the check made. It is held until the window has its own, so the
    /// server does not reset (and refuse the window) in between.
    /// </summary>
    public static unsafe void Release()
    {
        if (held == IntPtr.Zero) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)closeDisplay)(held);
        held = IntPtr.Zero;
    }

    private static unsafe IntPtr Connect(IntPtr open) => ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null); // null: the display DISPLAY names
}

/// <summary>No window could be opened; the message says why and what to do.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}
