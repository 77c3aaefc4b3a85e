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
/// Holds the game still while the window is out of focus or the settings are open: game time stops
/// (time scale 0), so the run, its animations, tweens and timed steps wait where they are, while the
/// UI goes on. Out of focus it shows the "paused" hint. The time scale from before comes back when
/// the last reason ends, or when this object goes with its scene.
/// </summary>
public sealed class GamePause : Component
{
    [Authored] private SceneObject? pausedHint;

    private PauseReasons reasons;
    private float scaleBefore = 1f;

    public bool IsPaused => reasons != PauseReasons.None;
    public PauseReasons Reasons => reasons;

    /// <summary>The pause of the current scene, if it has one.</summary>
    public static GamePause? Find(World world) => world.FindFirst<GamePause>();

    public void Hold(PauseReasons reason, bool on)
    {
        var next = on ? reasons | reason : reasons & ~reason;
        if (next == reasons) return;
        bool was = IsPaused;
        reasons = next;
        if (!was && IsPaused)
        {
            scaleBefore = Clock.TimeScale;
            Clock.TimeScale = 0f;
        }
        else if (was && !IsPaused) Clock.TimeScale = scaleBefore;
        pausedHint?.SetActive((reasons & PauseReasons.Focus) != 0);
    }

    protected override void OnStart()
    {
        // A scene loaded while the window is in the background starts held.
        if (World.IsPaused) Hold(PauseReasons.Focus, true);
    }

    protected override void OnPause(bool paused) => Hold(PauseReasons.Focus, paused);

    protected override void OnDestroyed()
    {
        if (IsPaused) World.Clock.TimeScale = scaleBefore;
        reasons = PauseReasons.None;
    }
}
