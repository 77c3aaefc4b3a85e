using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Drives a world frame by frame with a fixed frame time and scripted input, without a window.
/// Tests and the game's --headless mode use it; pointer coordinates are screen pixels.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(World world, float frameTime = 1f / 60f, int screenWidth = 1080, int screenHeight = 1920)
    {
        World = world;
        FrameTime = frameTime;
        world.Input.ScreenWidth = screenWidth;
        world.Input.ScreenHeight = screenHeight;
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>Optional renderer (for example an off-screen one); headless runs draw nothing.</summary>
    public IFrameRenderer? Renderer { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(FrameTime, Renderer);
    }

    /// <summary>Steps until the condition holds (checked after each frame); false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public void MoveMouse(Vector2 position) => World.Input.SetPointer(position);
    public void MouseDown(Vector2 position) { World.Input.SetPointer(position); World.Input.SetMouseButton(MouseButton.Left, true); }
    public void MouseUp() => World.Input.SetMouseButton(MouseButton.Left, false);
    public void MouseUp(Vector2 position) { World.Input.SetPointer(position); MouseUp(); }

    /// <summary>Press in one frame, release in the next: one click at the point.</summary>
    public void Click(Vector2 position)
    {
        MouseDown(position);
        Step();
        MouseUp();
        Step();
    }

    /// <summary>
    /// A press and a release that arrive together between two frames, as a tap-to-click pad or an
    /// automation tool produces: queued the way the window queues device events, so the next
    /// frame sees the press and the one after it the release.
    /// </summary>
    public void InstantClick(Vector2 position)
    {
        World.Input.SetPointer(position);
        World.Input.QueueMouseButton(MouseButton.Left, true);
        World.Input.QueueMouseButton(MouseButton.Left, false);
    }

    /// <summary>Drags from one point to another over the given number of frames, releasing at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        MouseDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MoveMouse(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        MouseUp();
        Step();
    }

    public void KeyDown(Key key) => World.Input.SetKey(key, true);
    public void KeyUp(Key key) => World.Input.SetKey(key, false);

    /// <summary>Holds the key for one frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Tilts the gamepad's left stick (connecting the pad) until changed; zero centres it.</summary>
    public void SetStick(Vector2 tilt)
    {
        World.Input.SetGamepadConnected(true);
        World.Input.SetGamepadAxis(GamepadAxis.LeftX, tilt.X);
        World.Input.SetGamepadAxis(GamepadAxis.LeftY, tilt.Y);
    }

    public void GamepadButtonDown(GamepadButton button)
    {
        World.Input.SetGamepadConnected(true);
        World.Input.SetGamepadButton(button, true);
    }

    public void GamepadButtonUp(GamepadButton button) => World.Input.SetGamepadButton(button, false);

    /// <summary>Holds the gamepad button for one frame.</summary>
    public void PressGamepadButton(GamepadButton button)
    {
        GamepadButtonDown(button);
        Step();
        GamepadButtonUp(button);
        Step();
    }

    public void Type(string text)
    {
        foreach (var c in text) World.Input.AddTypedChar(c);
        Step();
    }

    public void Dispose() => World.Dispose();
}
