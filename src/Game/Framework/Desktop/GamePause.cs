using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>Why the game is held still; several may hold it at once.</summary>
[Flags]
public enum PauseReasons
{
    None = 0,
    /// <summary>The window lost the focus (or was minimised).</summary>
    Focus = 1,
    /// <summary>The settings panel is open.</summary>
    Settings = 2,
}

/// <summary>
/// Holds the game still while the window is out of focus or the settings are open: game time
/// stands, so the run, its animations, tweens and timed steps wait where they are, while the UI goes
/// on. Out of focus the scene's input stands too and the "paused" hint shows; the open settings panel
/// still reads its keys. Everything held is let go when the last reason ends or the scene goes.
/// </summary>
public sealed class GamePause : Component
{
    [Authored] private SceneObject? pausedHint;

    private readonly object focusHold = new();
    private readonly object settingsHold = new();
    private PauseReasons reasons;

    /// <summary>The pause of the current scene, if it has one.</summary>
    public static GamePause? Find(World world) => world.FindFirst<GamePause>();

    public void Hold(PauseReasons reason, bool on)
    {
        var next = on ? reasons | reason : reasons & ~reason;
        var changed = next ^ reasons;
        reasons = next;
        if ((changed & PauseReasons.Focus) != 0)
        {
            if (on) World.SuspendScene(focusHold);
            else World.ResumeScene(focusHold);
            pausedHint?.SetActive(on);
        }
        if ((changed & PauseReasons.Settings) != 0)
        {
            if (on) World.Clock.Pause(settingsHold);
            else World.Clock.Resume(settingsHold);
        }
    }

    protected override void OnStart()
    {
        // A scene loaded while the window is in the background starts held.
        if (World.IsPaused) Hold(PauseReasons.Focus, true);
    }

    protected override void OnPause(bool paused) => Hold(PauseReasons.Focus, paused);

    protected override void OnDestroyed() => Hold(PauseReasons.Focus | PauseReasons.Settings, false);
}
