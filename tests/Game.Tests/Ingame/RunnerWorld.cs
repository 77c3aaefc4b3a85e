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

    public RunnerWorld(int seed = 1, int? storedStage = null, string? dataDir = null, bool load = true)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "parade-tests-" + Guid.NewGuid().ToString("N"));
        OwnsDataDir = dataDir == null;
        World = GameSetup.CreateWorld(new GameOptions { DataDir = DataDir, Seed = seed }, Log);
        Host = new HeadlessHost(World, FrameTime, Program.HeadlessWidth, Program.HeadlessHeight);
        if (storedStage is int n) World.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, n);
        if (load) Assert.True(World.LoadSceneNow(GameSetup.FirstScene), "the Ingame scene loads");
    }

    public MemoryLogSink Log { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    private bool OwnsDataDir { get; }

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

    public bool IsActive(string objectPath)
    {
        var slash = objectPath.IndexOf('/');
        var root = World.FindAll<Transform>(includeInactive: true);
        foreach (var r in World.Roots)
        {
            if (r.Name != (slash < 0 ? objectPath : objectPath[..slash])) continue;
            var o = slash < 0 ? r : r.FindChild(objectPath[(slash + 1)..]);
            return o != null && o.ActiveInHierarchy;
        }
        return false;
    }

    /// <summary>Presses start and steps until the state is Play.</summary>
    public void Start()
    {
        Click("StartButton");
        Assert.Equal(InGameState.Play, State);
    }

    /// <summary>Steps until the run has a result (or the frame budget is spent).</summary>
    public void RunToGoal(int maxFrames = 60 * 60) =>
        Assert.True(Host.StepUntil(() => State is InGameState.Clear or InGameState.Fail, maxFrames), "the player reaches the goal");

    public void Dispose()
    {
        World.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
