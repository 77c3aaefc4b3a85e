/*
 * Gives the content tests a headless world with a captured log, temporary folders, and component
 * types for content files to fill in. A test calls Create, loads or instantiates content through
 * the world, steps the host, and reads errors back from the sink. The components hold plain public
 * values, so that a test can compare what was authored with what arrived; a few also record what
 * they saw in their lifecycle hooks.
 */
using System.Numerics;
using R3;

namespace Parade.Engine.Tests.Content;

internal static class ContentWorlds
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");

    /// <summary>
    /// A null root falls back to the fixture folder beside the test binaries, and the seed is fixed
    /// so that runs repeat. The caller disposes the host.
    /// </summary>
    public static (World world, HeadlessHost host, MemoryLogSink sink) Create(string? root = null, string? prefsPath = null)
    {
        var sink = new MemoryLogSink();
        var world = new World(new WorldOptions { LogSink = sink, ResourceRoot = root ?? FixtureRoot, PreferencesPath = prefsPath, Seed = 1 });
        return (world, new HeadlessHost(world), sink);
    }

    public static string[] Errors(this MemoryLogSink sink) => sink.Messages(LogLevel.Error).ToArray();
}

/// <summary>A temporary folder removed at the end of the test.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// Path is assigned inside the argument, so the property is set before the folder is created.
    /// The class needs its full name, System.IO.Path, because the property hides it here. The GUID
    /// keeps parallel tests apart.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parade-test-" + Guid.NewGuid().ToString("N")));
    public string Path { get; }
    public string File(string relative) => System.IO.Path.Combine(Path, relative);
    public void Write(string relative, string text)
    {
        var full = File(relative);
        // WriteAllText does not create missing folders, so the parent of a path such as
        // "Effects/Storm.json" is made first.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
    }
    /// <summary>
    /// A folder that is still in use, or already gone, raises an IOException, which must not fail a
    /// test that has passed. Other exception types still get out.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public enum FxMode { Slow, Fast }

[Flags]
public enum FxFlags { None = 0, Red = 1, Blue = 2 }

public sealed class FxWaypoint
{
    public Transform? Point;
    public float Wait;
}

public struct FxTuning
{
    public float Gain;
    public Vector2 Curve;
}

public sealed class FxLabel : Component
{
    public string Text = "";
}

public sealed class FxCoin : Component
{
    public int Value;
    public SceneObject? Glow;
}

public sealed class FxSpawner : Component
{
    public ObjectTemplate? Next;
    public ObjectTemplate? Missing;
}

/// <summary>Every kind of authored value, and what its creation hook could see.</summary>
public sealed class FxPlayer : Component
{
    public float Speed;
    public int Lives;
    public string Title = "";
    public FxMode Mode;
    public FxFlags Flags;
    public Vector3 Offset;
    public Quaternion Facing;
    public Color Tint;
    public Color Fade;
    public RectF Area;
    /// <summary>
    /// Null stands for "no value", which a plain int could not tell from an authored 0.
    /// </summary>
    public int? MaybeCount;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Names = new();
    public SceneObject? Target;
    public Transform? Anchor;
    public FxLabel? Label;
    public SceneObject? Self;
    public FxCoin? CoinOfChild;
    public Transform? CoinSparkle;
    public List<FxWaypoint> Waypoints = new();
    public FxTuning Tuning;
    public AudioClip? Clip;
    public Sprite? Icon;
    [Authored] private int Hidden { get; set; }
    [NotAuthored] public int Secret;

    /// <summary>
    /// Lets tests read the private authored property without reflection.
    /// </summary>
    public int HiddenValue => Hidden;
    public bool SawCompleteTreeOnCreate;
    public bool WasSpawnedOnCreate;
    public Vector3 PositionOnCreate;

    protected override void OnCreate()
    {
        // True only if the label reference was already resolved, its text already filled in, and
        // the child already reachable by path when the hook ran.
        SawCompleteTreeOnCreate = Label != null && Label.Text == "Lv 1" && SceneObject.FindChild("PlayerCanvas/LevelText") != null;
        WasSpawnedOnCreate = SceneObject.IsSpawned;
        PositionOnCreate = Transform.Position;
    }
}

/// <summary>Runs a routine, a delay and a per-frame subscription, counting each, to show that a scene unload ends them.</summary>
public sealed class FxProbe : Component
{
    public FxLabel? Other;
    // Per thread: every test drives its world on its own thread, and classes run in parallel.
    [ThreadStatic] public static int RoutineTicks, DelayResumes, StreamTicks, Starts;

    /// <summary>
    /// Thread-static counts outlive a test when its thread is reused, so they have to be zeroed
    /// before counting.
    /// </summary>
    public static void Reset() => RoutineTicks = DelayResumes = StreamTicks = Starts = 0;

    protected override void OnStart()
    {
        Starts++;
        World.Routines.Start(this, Tick());
        R3.Observable.EveryUpdate().Subscribe(_ => StreamTicks++).AddTo(this);
        Wait().Forget();
    }

    private System.Collections.IEnumerator Tick()
    {
        // The count goes up before the yield, so the first advance already gives 1.
        while (true) { RoutineTicks++; yield return null; }
    }

    private async Task Wait()
    {
        while (true)
        {
            // The loop has no exit of its own; the token ties the delay to this component's life.
            // A resume is counted only after a delay has completed.
            await GameTask.Delay(0.05f, DestroyToken);
            DelayResumes++;
        }
    }
}
