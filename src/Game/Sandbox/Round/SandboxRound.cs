using System.Globalization;
using Parade.Engine;
using R3;

namespace Parade.Game.Sandbox;

/// <summary>Where a round of the arena stands.</summary>
public enum SandboxRoundState { Playing = 0, Paused = 1, Cleared = 2, Defeated = 3 }

/// <summary>
/// A round of the arena: defeat every enemy before they defeat the hero. The clock runs while the
/// round is played; the clear panel shows the time and the best one (kept in the preferences), the
/// defeat panel how many enemies were left. Esc pauses (game time stands through the clock's pause, the fighters wait) and
/// resumes; R restarts the round at any time, and Enter does on either result panel. Restarting
/// loads the scene again, so every fighter, pick-up and camera starts afresh.
/// </summary>
public sealed class SandboxRound : Component
{
    /// <summary>Preference key of the fastest clear in seconds (absent until the first clear).</summary>
    public const string BestTimeKey = "SandboxBestClearTime";
    public const string Objective = "Defeat every enemy!";

    /// <summary>Seconds between the deciding blow and the result panel, so the fall is seen.</summary>
    public float panelDelay = 1.4f;
    public SceneObject? clearPanel;
    public SceneObject? defeatPanel;
    public SceneObject? pausePanel;
    public Text? clearTimeText;
    public Text? clearBestText;
    public Text? defeatText;
    public Button? clearRestartButton;
    public Button? defeatRestartButton;
    public Button? resumeButton;
    public Button? pauseRestartButton;

    private Game? game;
    private SandboxRoundState state = SandboxRoundState.Playing;
    private float panelTimer = -1f;
    private bool newBest;
    private TrajectoryTarget? heroFlight;

    public SandboxRoundState State => state;
    /// <summary>Seconds of play in this round (the clock stops at its end and while paused).</summary>
    public float Elapsed { get; private set; }
    /// <summary>The fastest clear stored, or null when there is none.</summary>
    public float? BestTime => ReadBest();
    public int EnemiesTotal => game?.enemies.Length ?? 0;
    public int EnemiesAlive
    {
        get
        {
            var enemies = game?.enemies;
            if (enemies == null) return 0;
            int alive = 0;
            for (int i = 0; i < enemies.Length; i++)
                if (enemies[i] != null && !enemies[i].IsDestroyed && enemies[i].stats is { health: > 0f }) alive++;
            return alive;
        }
    }
    /// <summary>Raised once when the round ends (cleared or defeated).</summary>
    public event Action<SandboxRoundState>? Ended;

    protected override void OnStart()
    {
        game = World.FindFirst<Game>();
        if (game == null) World.Logger.Error($"SandboxRound on '{Name}': there is no Game in the scene; the round never ends.");
        heroFlight = game?.abc?.jumpTarget ?? game?.abc?.SceneObject.GetComponentInChildren<TrajectoryTarget>();
        Show(clearPanel, false);
        Show(defeatPanel, false);
        Show(pausePanel, false);
        Wire(clearRestartButton, static r => r.Restart());
        Wire(defeatRestartButton, static r => r.Restart());
        Wire(pauseRestartButton, static r => r.Restart());
        Wire(resumeButton, static r => r.Resume());
    }

    private void Wire(Button? button, Action<SandboxRound> action)
    {
        button?.OnClickAsObservable().Subscribe((this, action), static (_, s) => s.action(s.Item1)).AddTo(this);
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.R))
        {
            Restart();
            return;
        }
        switch (state)
        {
            case SandboxRoundState.Playing:
                if (input.GetKeyDown(Key.Escape)) { Pause(); return; }
                Elapsed += World.Clock.DeltaTime;
                Decide();
                break;
            case SandboxRoundState.Paused:
                if (input.GetKeyDown(Key.Escape)) Resume();
                break;
            default:
                if (panelTimer >= 0f)
                {
                    panelTimer -= World.Clock.UnscaledDeltaTime;
                    if (panelTimer < 0f) ShowResult();
                }
                else if (input.GetKeyDown(Key.Enter)) Restart();
                break;
        }
    }

    /// <summary>The hero's fall ends the round first; otherwise the last enemy's does.</summary>
    private void Decide()
    {
        if (game == null) return;
        var hero = game.abc?.stats;
        if (hero != null && hero.health <= 0f) End(SandboxRoundState.Defeated);
        else if (EnemiesTotal > 0 && EnemiesAlive == 0) End(SandboxRoundState.Cleared);
    }

    private void End(SandboxRoundState result)
    {
        state = result;
        panelTimer = panelDelay;
        if (result == SandboxRoundState.Cleared) newBest = StoreIfBest(Elapsed);
        Ended?.Invoke(result);
    }

    /// <summary>Keeps the time when it beats the stored one (or none is stored); true for a new best.</summary>
    private bool StoreIfBest(float seconds)
    {
        var best = ReadBest();
        if (best is float b && b <= seconds) return false;
        World.Preferences.SetFloat(BestTimeKey, seconds);
        return true;
    }

    private float? ReadBest()
    {
        var prefs = World.Preferences;
        if (!prefs.HasKey(BestTimeKey)) return null;
        float b = prefs.GetFloat(BestTimeKey, -1f);
        // A value that no clear could have left (another type, negative, not a number) counts as none.
        return float.IsFinite(b) && b > 0f ? b : null;
    }

    private void ShowResult()
    {
        if (state == SandboxRoundState.Cleared)
        {
            SetText(clearTimeText, "Time " + FormatTime(Elapsed));
            var best = ReadBest();
            SetText(clearBestText, newBest ? "New best time!" : best is float b ? "Best " + FormatTime(b) : "");
            Show(clearPanel, true);
        }
        else
        {
            int alive = EnemiesAlive;
            SetText(defeatText, $"{alive} of {EnemiesTotal} enemies were left");
            Show(defeatPanel, true);
        }
        if (game != null) game.paused = true;
    }

    public void Pause()
    {
        if (state != SandboxRoundState.Playing) return;
        state = SandboxRoundState.Paused;
        SetFrozen(true);
        Show(pausePanel, true);
    }

    public void Resume()
    {
        if (state != SandboxRoundState.Paused) return;
        state = SandboxRoundState.Playing;
        SetFrozen(false);
        Show(pausePanel, false);
    }

    /// <summary>Loads the scene again: a fresh round.</summary>
    public void Restart()
    {
        SetFrozen(false);
        World.LoadScene(World.ActiveSceneName);
    }

    private void SetFrozen(bool frozen)
    {
        if (frozen) World.Clock.Pause(this);
        else World.Clock.Resume(this);
        if (game != null) game.paused = frozen;
        // A jump flies in real time; it waits for the pause too.
        if (heroFlight != null) heroFlight.Enabled = !frozen;
    }

    /// <summary>The clock outlives the scene: the next one must not start frozen.</summary>
    protected override void OnDestroyed() => World.Clock.Resume(this);

    /// <summary>"0:48.3": minutes, seconds and tenths.</summary>
    public static string FormatTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int tenths = (int)MathF.Floor(seconds * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    private static void Show(SceneObject? panel, bool shown) => panel?.SetActive(shown);

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
