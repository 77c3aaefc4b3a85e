using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;

namespace Parade.Game;

/// <summary>Where an input script runs: steps frames and stands in for the mouse and keyboard.</summary>
public interface IScriptHost
{
    World World { get; }
    /// <summary>The pointer at a screen pixel with the left button down or up, from the next frame on.</summary>
    void SetPointer(Vector2 screenPosition, bool down);
    /// <summary>The right mouse button at the pointer last given, from the next frame on.</summary>
    void SetRightButton(bool down);
    /// <summary>False when this host cannot press keys.</summary>
    bool SetKey(Key key, bool down);
    /// <summary>Tilts the gamepad's left stick and sets its buttons (connecting it); false when this host reads a real pad.</summary>
    bool SetGamepad(Vector2 stick, GamepadButton? pressed);
    void Step();
    /// <summary>Saves what the screen shows; false when there is no screen.</summary>
    bool Screenshot(string path);
    /// <summary>True when the run must end now (the window was closed).</summary>
    bool StopRequested { get; }
}

/// <summary>Runs the world without a window, at a fixed frame time.</summary>
public sealed class HeadlessScriptHost : IScriptHost
{
    private readonly HeadlessHost host;

    public HeadlessScriptHost(HeadlessHost host) => this.host = host;

    public World World => host.World;
    public bool StopRequested => false;

    public void SetPointer(Vector2 screenPosition, bool down)
    {
        World.Input.SetPointer(screenPosition);
        World.Input.SetMouseButton(MouseButton.Left, down);
    }

    public void SetRightButton(bool down) => World.Input.SetMouseButton(MouseButton.Right, down);

    public bool SetKey(Key key, bool down)
    {
        World.Input.SetKey(key, down);
        return true;
    }

    public bool SetGamepad(Vector2 stick, GamepadButton? pressed)
    {
        host.SetStick(stick);
        foreach (var b in Enum.GetValues<GamepadButton>()) World.Input.SetGamepadButton(b, b == pressed);
        return true;
    }

    public void Step() => host.Step();

    public bool Screenshot(string path) => false;
}

/// <summary>Runs the world in the desktop window; the script's pointer replaces the mouse.</summary>
public sealed class WindowScriptHost : IScriptHost
{
    private readonly DesktopWindow window;

    public WindowScriptHost(DesktopWindow window, World world)
    {
        this.window = window;
        World = world;
    }

    public World World { get; }
    public bool StopRequested => window.CloseRequested;

    public void SetPointer(Vector2 screenPosition, bool down) => window.SetPointer(window.ScreenToWindow(screenPosition), down);

    public void SetRightButton(bool down) => window.SetRightButton(down);

    // A script's key is held on top of the real keyboard.
    public bool SetKey(Key key, bool down)
    {
        window.SetKey(key, down);
        return true;
    }

    // The window reads the real gamepad.
    public bool SetGamepad(Vector2 stick, GamepadButton? pressed) => false;

    public void Step() => window.Step(World);

    public bool Screenshot(string path)
    {
        var image = window.Capture();
        if (image == null) return false;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        image.SavePng(path);
        return true;
    }
}
