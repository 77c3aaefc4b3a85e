namespace Parade.Engine;

/// <summary>Handle of a scene load that was started without blocking.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public bool Succeeded { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void Complete(bool ok)
    {
        IsDone = true;
        Succeeded = ok;
        Completed?.Invoke(this);
    }
}

/// <summary>Builds the root objects of a scene by name (detached); returns null when there is no such scene.</summary>
public delegate IReadOnlyList<SceneObject>? SceneBuilder(World world, string sceneName);

public sealed partial class World
{
    private SceneLoadOperation? pendingLoad;

    /// <summary>Builds scenes by name; the content module sets it to read scene files.</summary>
    public SceneBuilder? SceneBuilder { get; set; }

    public string ActiveSceneName { get; private set; } = "";

    private bool collectPending;

    /// <summary>
    /// Whether the frame after each scene load starts with a collection of the young generations (off
    /// by default). A game that plays for long turns it on: the unloaded scene, the load's own garbage
    /// and what their finalizers release are collected at the scene change, in a frame with little else
    /// to do, so memory returns to the same level every run instead of climbing to the collector's
    /// budgets during play. It is not in the load's own frame, which is already the heaviest.
    /// </summary>
    /// <remarks>
    /// Young is enough: a Play frame allocates nothing, so the collection after a load is the only one
    /// a scene's objects live through, and they are still young when the next load unloads them. What
    /// lives longer is the game's own (what the recycler keeps, caches): a full collection would mark
    /// all of it again at every scene change (4-6 ms in the window game, most of a frame) to free
    /// nothing more. The old generation is left to the collector, whose own full collections run in
    /// the background.
    /// </remarks>
    public bool CollectAfterSceneLoad { get; set; }

    /// <summary>Collections made after scene loads, and the time the last one took (ms).</summary>
    public int SceneChangeCollections { get; private set; }
    public double LastSceneChangeCollectionMs { get; private set; }

    /// <summary>
    /// Whether each scene's first frame ends by readying, on a worker, the code its unload will run
    /// (off by default; see <see cref="CodePreparer"/>). A game turns it on so its first reload runs
    /// code as ready as the later ones; it starts with the frame after the scene's first, once per
    /// scene name, and changes nothing the scene does.
    /// </summary>
    public bool PrepareSceneCode { get; set; }

    private readonly HashSet<string> preparedScenes = new(StringComparer.Ordinal);
    private bool prepareAfterFrame, prepareAtFrameStart;
    private bool collectWhenPrepared;
    private CodePreparer? codePreparer;
    internal CodePreparer? CodePreparation => codePreparer;

    /// <summary>Whether the code preparation of a scene is still running.</summary>
    public bool PreparingSceneCode => codePreparer?.Busy == true;

    /// <summary>Classes and methods readied so far (see <see cref="PrepareSceneCode"/>).</summary>
    public (int Classes, int Methods) PreparedCode => codePreparer == null ? (0, 0) : (codePreparer.ClassesPrepared, codePreparer.MethodsPrepared);

    /// <summary>Waits for the scene's code preparation to end; false when it is still running after the timeout.</summary>
    public bool WaitForSceneCode(TimeSpan timeout) => codePreparer == null || codePreparer.Wait(timeout);

    private void StartCodePreparation()
    {
        // A scene loaded while the last one's preparation runs is taken after it.
        if (PreparingSceneCode) return;
        prepareAfterFrame = prepareAtFrameStart = false;
        var roots = new List<object>(live.Count);
        for (int i = 0; i < live.Count; i++) if (live[i] is { } c) roots.Add(c);
        (codePreparer ??= new CodePreparer()).Start(roots.ToArray());
        collectWhenPrepared = CollectAfterSceneLoad;
    }

    /// <summary>Runs the collection a scene load asked for (called at the start of the frame after it).</summary>
    private void CollectAfterLoad()
    {
        // What the code preparation left (its walk, and the reflection data it keeps) goes now, in a
        // title frame, rather than in a collection that a later frame (a reload's) would pay for.
        // Only while nobody has touched the controls since the scene's first frame: once the player
        // has (START tapped during the preparation), the run may be under way, and the next scene
        // change's own collection takes what the preparation left.
        if (collectWhenPrepared && Input.AnyDeviceHeld) collectWhenPrepared = false;
        if (collectWhenPrepared && !PreparingSceneCode)
        {
            collectWhenPrepared = false;
            collectPending = true;
        }
        if (!collectPending) return;
        collectPending = false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        LastSceneChangeCollectionMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        SceneChangeCollections++;
    }

    /// <summary>Replaces the current scene at the start of the next frame.</summary>
    public SceneLoadOperation LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Starts a replacing load without blocking; it completes at the start of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        pendingLoad = op;
        return op;
    }

    /// <summary>Loads at once, outside a frame (hosts use it for the first scene).</summary>
    public bool LoadSceneNow(string name)
    {
        var op = new SceneLoadOperation(name);
        pendingLoad = op;
        Activate();
        ProcessSceneLoad();
        return op.Succeeded;
    }

    private void ProcessSceneLoad()
    {
        var op = pendingLoad;
        if (op == null) return;
        pendingLoad = null;
        var built = SceneBuilder?.Invoke(this, op.SceneName);
        if (built == null)
        {
            Logger.Error($"Scene '{op.SceneName}' could not be loaded; the current scene stays.");
            op.Complete(false);
            return;
        }
        bool replaces = ActiveSceneName.Length > 0;
        UnloadScene();
        ActiveSceneName = op.SceneName;
        var spawned = RentObjectList();
        for (int i = 0; i < built.Count; i++) if (built[i].World == null) spawned.Add(built[i]);
        try { BringToLife(spawned, null); }
        finally { ReturnObjectList(spawned); }
        // The first scene unloads nothing: its first frame (the one a player waits for) has no collection.
        collectPending = CollectAfterSceneLoad && replaces;
        if (PrepareSceneCode && preparedScenes.Add(op.SceneName)) prepareAfterFrame = true;
        op.Complete(true);
    }

    /// <summary>Destroys everything not kept across loads, with its routines, delays and subscriptions.</summary>
    private void UnloadScene()
    {
        Recycler.Collecting = reuseUnloaded;
        try { DestroyAllRoots(keepAcrossLoads: true); }
        finally { Recycler.Collecting = false; }
        // Packed now, whether or not the objects are reused: the scene is gone, so the pass reads only
        // what was kept across the load, and a kept component must be in no per-frame list when a
        // build takes it again.
        if (deadComponents > 0) CompactComponents();
        Systems.OnSceneUnloaded();
    }
}

/// <summary>Static view of the current world's scene loading.</summary>
public static class Scenes
{
    public static string ActiveSceneName => World.Current.ActiveSceneName;
    public static SceneLoadOperation Load(string name) => World.Current.LoadScene(name);
    public static SceneLoadOperation LoadAsync(string name) => World.Current.LoadSceneAsync(name);
}
