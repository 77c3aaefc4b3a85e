using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

/// <summary>
/// The game as the command line builds it, headless: the shipped resources, preferences in a
/// temporary data folder, a seed, and the "Ingame" scene loaded. Disposing removes the folder.
/// </summary>
public sealed class RunnerWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <param name="dataDir">A data folder to reuse (a restart); the caller removes it. By default a new one that Dispose removes.</param>
    public RunnerWorld(int seed = 1, int? storedStage = null, string? resourceRoot = null, bool load = true, string? dataDir = null)
    {
        ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "parade-tests-" + Guid.NewGuid().ToString("N"));
        var options = new GameOptions { DataDir = DataDir, Seed = seed };
        // The boot switches the engine's log off after the first frame; tests read it.
        options.Extra[FrameworkOptions.DevLog] = null;
        World = GameSetup.CreateWorld(options, Log, resourceRoot);
        Host = new HeadlessHost(World, FrameTime, Program.HeadlessWidth, Program.HeadlessHeight);
        if (storedStage is int n) World.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, n);
        if (load) Assert.True(World.LoadSceneNow(GameSetup.FirstScene), "the Ingame scene loads");
    }

    private readonly bool ownsDataDir;

    public MemoryLogSink Log { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public InGameManager Manager => InGameManager.I ?? throw new InvalidOperationException("no InGameManager");
    public InGameState State => Manager.State.Value;
    public PlayerPresenter Player => World.FindFirst<PlayerPresenter>() ?? throw new InvalidOperationException("no player");
    public Vector3 PlayerPosition => Player.Transform.Position;
    public int StoredStage => World.Preferences.GetInt(GlobalPlayerPrefKey.CurrentStageNum, 1);

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Clicks the centre of an active button by its object name.</summary>
    public void Click(string buttonName)
    {
        var button = FindButton(buttonName) ?? throw new InvalidOperationException($"no active button '{buttonName}'");
        Host.Click(button.GetComponent<UiRect>()!.ComputeScreenRect().Center);
    }

    public Button? FindButton(string name)
    {
        foreach (var b in World.FindAll<Button>())
            if (b.Name == name && b.IsInteractable()) return b;
        return null;
    }

    /// <summary>Whether the object at a scene path ("Canvas/ClearPanel") is active in the hierarchy.</summary>
    public bool IsActive(string objectPath)
    {
        var slash = objectPath.IndexOf('/');
        foreach (var r in World.Roots)
        {
            if (r.Name != (slash < 0 ? objectPath : objectPath[..slash])) continue;
            var o = slash < 0 ? r : r.FindChild(objectPath[(slash + 1)..]);
            return o != null && o.ActiveInHierarchy;
        }
        return false;
    }

    public SceneObject Root(string name)
    {
        foreach (var r in World.Roots) if (r.Name == name && !r.IsDestroyed) return r;
        throw new InvalidOperationException($"no root '{name}'");
    }

    public string TitleText => Root("Canvas").FindChild("TitlePanel/LevelBadge/StageNumText")!.GetComponent<Text>()!.text;

    /// <summary>Holds a key for one frame (the developer shortcuts A and D).</summary>
    public void Press(Key key, int times = 1)
    {
        for (int i = 0; i < times; i++) Host.PressKey(key);
    }

    /// <summary>Presses start and steps until the state is Play.</summary>
    public void Start()
    {
        Click("StartButton");
        Assert.Equal(InGameState.Play, State);
    }

    public DataManager.CharacterParams Param => DataManager.I!.CharacterParam;
    public int ClearLevel => DataManager.I!.ClearLevel;
    public float GoalZ => World.FindWithTag("Goal")!.Transform.Position.Z;

    /// <summary>Sets the level with the developer keys (from the current level).</summary>
    public void SetLevel(int level)
    {
        while (Player.Level < level) Press(Key.A);
        while (Player.Level > level) Press(Key.D);
    }

    /// <summary>Puts the player just before the goal, past every item of the layout.</summary>
    public void PlaceBeforeGoal(float distance = 2f)
    {
        var p = Player.Transform.Position;
        Player.Transform.Position = new Vector3(0f, p.Y, GoalZ - distance);
    }

    /// <summary>Steps until the run has a result (or the frame budget is spent).</summary>
    public void RunToGoal(int maxFrames = 60 * 60) =>
        Assert.True(Host.StepUntil(() => State is InGameState.Clear or InGameState.Fail, maxFrames), "the player reaches the goal");

    public void Dispose()
    {
        World.Dispose();
        if (ownsDataDir) try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
