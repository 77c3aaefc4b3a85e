using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Full screen (F11) and the window's size and position remembered between runs.</summary>
public sealed partial class DesktopWindow
{
    private WindowPlacement windowed;

    /// <summary>True while the window covers its monitor (borderless, the game letterboxed in it).</summary>
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's client area now, in window coordinates.</summary>
    public WindowPlacement Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Where the window goes back to when it leaves full screen, and what is remembered at close.</summary>
    public WindowPlacement WindowedPlacement => windowed;

    /// <summary>Switches between the window and full screen; leaving full screen restores the window's place and size.</summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen) windowed = Placement;
        Raylib.ToggleBorderlessWindowed();
        if (!IsFullScreen) Place(windowed);
    }

    /// <summary>Moves and sizes the window, kept wholly on the monitor its centre is on (the first monitor when none).</summary>
    public void Place(WindowPlacement placement)
    {
        var p = ClampToMonitor(placement);
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        NativeWindowMoves.Moved(new System.Numerics.Vector2(p.X, p.Y));
        windowed = p;
    }

    private static WindowPlacement ClampToMonitor(WindowPlacement p)
    {
        int count = Raylib.GetMonitorCount();
        int chosen = 0;
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            if (p.CentreIsOn((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i))) { chosen = i; break; }
        }
        if (count == 0) return p;
        var m = Raylib.GetMonitorPosition(chosen);
        return p.ClampTo((int)m.X, (int)m.Y, Raylib.GetMonitorWidth(chosen), Raylib.GetMonitorHeight(chosen));
    }

    /// <summary>The placement stored by the last run, unless the command line gave a size or nothing is stored.</summary>
    private WindowPlacement? StoredPlacement()
    {
        if (Options.PlacementFile is not { } path || Options.SizeGiven) return null;
        var stored = WindowPlacement.Load(path, line => Warn(null, line));
        // The window's own limits; the monitor's come once the window is open.
        return stored is { } p ? p with { Width = Math.Clamp(p.Width, WindowPlacement.MinWidth, 8192), Height = Math.Clamp(p.Height, WindowPlacement.MinHeight, 8192) } : null;
    }

    /// <summary>Puts the just-opened window where the stored placement says, kept on its monitor.</summary>
    private void RestorePlacement(WindowPlacement? stored)
    {
        if (stored is { } p) Place(p);
        else windowed = Placement;
    }

    /// <summary>Keeps the windowed placement current, so a close in full screen or while minimised stores the window's own.</summary>
    private void TrackPlacement()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        // With the move handler chained the position comes with the window's events; asking for it is a
        // round trip to the display server every frame.
        var p = NativeWindowMoves.Installed
            ? new WindowPlacement(NativeWindowMoves.X, NativeWindowMoves.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
            : Placement;
        if (p.Width > 0 && p.Height > 0) windowed = p;
    }

    /// <summary>Stores the windowed placement in <see cref="DesktopOptions.PlacementFile"/> (the window does it when it closes).</summary>
    public void SavePlacement()
    {
        if (Options.PlacementFile is not { } path || Options.SizeGiven || windowed.Width <= 0) return;
        try { windowed.Save(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn(attached, $"The window placement could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>A warning of the window: through the world's logger when one is attached and on, else on stderr.</summary>
    private static void Warn(World? world, string line)
    {
        if (world != null && world.Logger.Enabled) world.Logger.Warning(line);
        else Console.Error.WriteLine("Parade: " + line);
    }
}
