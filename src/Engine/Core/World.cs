namespace Parade.Engine;

/// <summary>
/// One running game: the scene's objects, the clock, input, preferences, logger, resources and the
/// systems stepped by the frame loop. Hosts (headless or the desktop window) create one world and
/// call <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed partial class World : IDisposable
{
    // Per thread, so worlds on different threads (parallel tests) never see each other through the static facades.
    [ThreadStatic] private static World? current;

    // An unlisted root's entry is cleared (null) like a destroyed component's, and packed away later.
    private readonly List<SceneObject?> roots = new();
    // A destroyed component's entry is cleared (null) in place; compaction packs the list without
    // reading the components themselves, most of which are gone after an unload.
    private readonly List<Component?> live = new();
    // Only components whose class overrides a per-frame hook are visited for it.
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> drawers = new();
    // Components waiting for their start hook; a destroyed one's entry is cleared (null), so the start
    // phase after an unload reads none of the dead. The batch being started is the other list.
    private List<Component?> startQueue = new();
    private List<Component?> startBatch = new();
    // Entries of the queue not cleared: once a teardown has cleared them all, the queue is emptied at
    // once, so loads without frames between them (tools, tests) do not grow it with cleared entries.
    private int startWaiting;
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly Dictionary<SceneObject, List<IDisposable>> objectDisposables = new();
    private long spawnCounter;
    private int attaching;
    // Removal marks instead of searching: destroyed components stay in the lists (every loop skips
    // them) and root entries go stale, until a compaction drops them all in one pass.
    private int deadComponents;
    private int staleRoots;
    private bool inFrame;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Logger = new Logger { Sink = options.LogSink ?? new ConsoleLogSink(), Record = options.LogRecord };
        Clock = new GameClock();
        Input = new InputState();
        FrameProvider = new EngineFrameProvider(Clock, Logger);
        TimeProvider = new GameTimeProvider(Logger);
        Routines = new RoutineRunner(this);
        Delays = new DelayScheduler(this);
        Context = new MainThreadContext(Logger);
        Overlay = new Overlay();
        Preferences = new Preferences(options.PreferencesPath, Logger, options.PreferencesReadOnlyReason);
        Resources = new ResourceStore(options.ResourceRoot, Logger);
        // Without a seed the run still draws from streams that are independent of each other.
        rootSeed = options.Seed ?? System.Random.Shared.Next();
        Random = new CountedRandom(rootSeed);
        EffectsRandom = RandomStream(EffectsStream);
        Activate();
        Systems = new WorldSystems(this);
    }

    /// <summary>The world whose frame is running on this thread, else the last one created or activated on it.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world has been created on this thread.");
    public static World? CurrentOrNull => current;

    public Logger Logger { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public EngineFrameProvider FrameProvider { get; }
    public GameTimeProvider TimeProvider { get; }
    public RoutineRunner Routines { get; }
    public DelayScheduler Delays { get; }
    public MainThreadContext Context { get; }
    public Overlay Overlay { get; }
    public Preferences Preferences { get; }
    public ResourceStore Resources { get; }
    /// <summary>
    /// The gameplay stream: every draw that shapes a run goes through it, so a seed repeats a run.
    /// Other consumers (effects, the ad layer) draw from streams of their own (<see cref="RandomStream"/>),
    /// so how often they draw never moves the gameplay draws.
    /// </summary>
    public Random Random { get; set; }
    /// <summary>The stream of visual effects (particles, cosmetic variation).</summary>
    public Random EffectsRandom { get; }
    public const string EffectsStream = "effects";

    private readonly int rootSeed;
    private readonly Dictionary<string, Random> streams = new(StringComparer.Ordinal);

    /// <summary>The named stream of this world, derived from the seed and the name alone (the same every run with that seed).</summary>
    public Random RandomStream(string name)
    {
        if (!streams.TryGetValue(name, out var stream))
        {
            // FNV-1a over the name, mixed with the seed: stable across processes, unlike string.GetHashCode.
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            streams[name] = stream = new CountedRandom(unchecked((int)(h ^ ((uint)rootSeed * 2654435761u))));
        }
        return stream;
    }
    /// <summary>The seed every stream derives from (drawn at random when the options gave none).</summary>
    public int Seed => rootSeed;
    /// <summary>The named streams made so far (the gameplay stream is <see cref="Random"/>).</summary>
    public IReadOnlyDictionary<string, Random> RandomStreams => streams;
    /// <summary>Records or replays the frames (see <see cref="IFrameTap"/>); null for a plain run.</summary>
    public IFrameTap? FrameTap { get; set; }
    /// <summary>Systems stepped by the loop (contacts, animators, cameras, UI, audio).</summary>
    public WorldSystems Systems { get; }
    /// <summary>The root objects in scene order.</summary>
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            if (staleRoots > 0) CompactRoots();
            return roots!;
        }
    }

    public int LiveComponentCount => live.Count - deadComponents;
    public bool IsPaused { get; private set; }

    /// <summary>Makes this world the current one of this thread for static facades and R3's default providers.</summary>
    public void Activate()
    {
        current = this;
        CurrentWorldProviders.Install();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    private readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// This world's instance of state that the layers above the engine keep per run (their switches,
    /// settings and stand-ins), made by <paramref name="make"/> on first use; worlds never share it.
    /// </summary>
    public T Service<T>(Func<World, T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = make(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// One frame, in this fixed order:
    ///  1. input (the host fed it before the call) and the clock advance; the time provider takes the
    ///     same reading, so a wait started in any hook of the frame starts from this frame's time; a
    ///     frame tap (replays) may set the frame time before and the input after this step;
    ///  2. a requested scene load (old scene destroyed; the new one comes to life as a spawned template does:
    ///     every creation hook of the load runs, no start hook yet);
    ///  3. start hooks of components that became active (after every creation hook of their load), then UI events;
    ///  4. per-frame updates;
    ///  5. per-frame reactive streams (R3 frame provider, in registration order);
    ///  6. timers, async continuations and routine steps due this frame (a wait of D started in frame n
    ///     completes in the first later frame whose time is at least its start + D);
    ///  7. animators (state hooks, root motion), tweens and cameras;
    ///  8. trigger contacts and pointer hover;
    ///  9. after-frame updates, then camera placement;
    /// 10. draw: the host renders, then post-render and overlay hooks run;
    /// 11. deferred destruction;
    /// 12. preferences: a change is serialized and handed to the writer thread (the frame never waits
    ///     for the disk), and the last write's outcome is taken back; then the frame tap sees the finished frame.
    /// </summary>
    public void RunFrame(float deltaTime, IFrameRenderer? renderer = null)
    {
        Activate();
        if (prepareAtFrameStart) StartCodePreparation();
        // Outside the frame, as a host's own calls are: a replay's pause notification runs as the window's did.
        var tap = FrameTap;
        if (tap != null) deltaTime = tap.BeginFrame(this, deltaTime);
        inFrame = true;
        try
        {
            // One clock reading for the whole frame: timers started in any hook start from it.
            Clock.Advance(deltaTime);
            TimeProvider.BeginFrame(Clock.TimeAsDouble, Clock.FrameCount);
            Input.BeginFrame();
            tap?.InputReady(this, Input);

            CollectAfterLoad();
            ProcessSceneLoad();

            RunStartHooks();
            Systems.StepEarly();

            RunUpdates();

            FrameProvider.Tick();

            TimeProvider.FireDue();
            Delays.Step();
            Context.Drain();
            Routines.Step();
            Context.Drain();

            Systems.StepAnimation(Clock.DeltaTime);

            Systems.StepContacts();

            RunLateUpdates();
            Systems.StepLate();

            Overlay.Clear();
            renderer?.Render(this);
            RunDrawHooks();
            renderer?.RenderOverlay(this);

            ProcessDestruction();
            Input.EndFrame();
            Preferences.FlushIfDirty();
            tap?.EndFrame(this);
        }
        finally
        {
            inFrame = false;
        }
        // Started at the next frame, once this one (the scene's first) has been presented.
        if (prepareAfterFrame) prepareAtFrameStart = true;
    }

    /// <summary>
    /// Something covers the scene (a full-screen ad): game time stands and the scene reads no
    /// input until the same holder calls <see cref="ResumeScene"/>. The UI still takes presses,
    /// so the cover's own buttons work; unscaled time goes on.
    /// </summary>
    public void SuspendScene(object holder)
    {
        Clock.Pause(holder);
        Input.Suspend(holder);
    }

    public void ResumeScene(object holder)
    {
        Clock.Resume(holder);
        Input.Resume(holder);
    }

    /// <summary>Pause notification for every live component (the host calls it on focus changes).</summary>
    public void NotifyPause(bool paused)
    {
        Activate();
        IsPaused = paused;
        // The list is walked by index, so a hook that spawns must not pack it meanwhile.
        notifyingPause++;
        try
        {
            for (int i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (c == null || !c.IsActiveAndEnabled || !c.Created) continue;
                try { c.InvokePause(paused); }
                catch (Exception e) { Logger.Exception(e); }
            }
        }
        finally { notifyingPause--; }
    }

    private int notifyingPause;

    // ---------------- spawning and lifecycle ----------------

    /// <summary>Adds a detached object tree to this world and runs the creation hooks of its active components, depth first.</summary>
    public SceneObject Spawn(SceneObject root, Transform? parent = null)
    {
        if (root.World == this) return root;
        if (root.World != null) throw new InvalidOperationException($"'{root.Name}' already belongs to a world.");
        var trees = RentObjectList();
        trees.Add(root);
        try { BringToLife(trees, parent); }
        finally { ReturnObjectList(trees); }
        return root;
    }

    /// <summary>
    /// The one way detached trees come to life, for a template's instance and a scene's roots alike.
    /// Flags first, hooks after: every object of every tree joins the world and takes its active flag,
    /// then every creation hook runs (tree by tree, depth first), so a component may find any object of
    /// the load, even one created after it; then the enable hooks. Start hooks wait for the start phase
    /// of the frame, so every creation hook of a load runs before any start hook.
    /// </summary>
    // Optimised from its first call, as the template build (its loops run over every component of a load).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void BringToLife(List<SceneObject> trees, Transform? parent)
    {
        // Inside a frame the frame's end packs; outside one, the destructions since may have left the lists half dead.
        if (!inFrame) PackIfHalfDead();
        var created = componentBatchPool.Count > 0 ? componentBatchPool.Pop() : new List<Component>(16);
        try
        {
            attaching++;
            try
            {
                // Tree by tree, while its objects are in the cache: a big scene's objects read again in
                // later passes over the whole load would come from memory each time.
                for (int i = 0; i < trees.Count; i++)
                {
                    var root = trees[i];
                    Attach(root);
                    if (parent != null)
                    {
                        if (root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
                    }
                    else if (root.Transform.Parent == null) AddRoot(root);
                    root.RefreshHierarchyActivity();
                    CollectActive(root, created);
                }
            }
            finally { attaching--; }
            for (int i = 0; i < created.Count; i++) RunCreate(created[i]);
            for (int i = 0; i < created.Count; i++) if (!created[i].IsDestroyed) RefreshEnabledState(created[i]);
        }
        finally
        {
            created.Clear();
            componentBatchPool.Push(created);
        }
    }

    /// <summary>Keeps the root list (the order of searches) in step with re-parenting.</summary>
    internal void OnRootMembershipChanged(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool isRoot = obj.Transform.Parent == null;
        bool listed = obj.RootSlot >= 0;
        if (isRoot && !listed) AddRoot(obj);
        else if (!isRoot && listed) UnlistRoot(obj);
    }

    private void AddRoot(SceneObject obj)
    {
        obj.SpawnOrder = spawnCounter++;
        obj.RootSlot = roots.Count;
        roots.Add(obj);
    }

    /// <summary>The entry is cleared until the next compaction; searches skip it.</summary>
    private void UnlistRoot(SceneObject obj)
    {
        roots[obj.RootSlot] = null;
        obj.RootSlot = -1;
        staleRoots++;
        // Amortised: a compaction once half the list is cleared keeps removal linear.
        if (staleRoots * 2 > roots.Count) CompactRoots();
    }

    private void CompactRoots()
    {
        int kept = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r == null) continue;
            r.RootSlot = kept;
            roots[kept++] = r;
        }
        roots.RemoveRange(kept, roots.Count - kept);
        staleRoots = 0;
    }

    /// <summary>Whether the entry at the index of the root list is current (not left by a removal).</summary>
    private bool IsListedRoot(int index) => roots[index] != null;

    private void Register(Component c)
    {
        c.LiveSlot = live.Count;
        live.Add(c);
        var typeHooks = c.TypeHooks = Systems.HooksOf(c.GetType());
        var hooks = typeHooks.FrameHooks;
        if ((hooks & FrameHooks.Update) != 0) updaters.Add(c);
        if ((hooks & FrameHooks.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((hooks & FrameHooks.Draw) != 0) drawers.Add(c);
    }

    private void Attach(SceneObject obj)
    {
        obj.World = this;
        // Index loops over the lists themselves: the interface's enumerator would be boxed per object.
        ref var comps = ref obj.components;
        for (int i = 0; i < comps.Count; i++) Register(comps[i]);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Attach(children[i].SceneObject);
    }

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy) return;
        into.AddRange(obj.components.AsSpan());
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i].SceneObject, into);
    }

    // Not inlined: a load's loops over its components stay small for the optimised copy the runtime
    // compiles in the middle of the first loads (on-stack replacement).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunCreate(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        try { c.InvokeCreate(); }
        catch (Exception e) { Logger.Exception(e); }
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (!c.SceneObject.ActiveInHierarchy) return;
        RunCreate(c);
        RefreshEnabledState(c);
    }

    internal bool IsAttaching => attaching > 0;

    private readonly Stack<List<SceneObject>> objectListPool = new();
    private readonly Stack<List<Component>> componentBatchPool = new(4);

    internal List<SceneObject> RentObjectList() => objectListPool.Count > 0 ? objectListPool.Pop() : new List<SceneObject>(8);

    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        objectListPool.Push(list);
    }

    /// <summary>Creation hooks of every object that became active (parents first), then their enable hooks.</summary>
    internal void OnObjectsActivityChanged(List<SceneObject> changed)
    {
        for (int i = 0; i < changed.Count; i++)
        {
            var obj = changed[i];
            if (!obj.ActiveInHierarchy) continue;
            ref var comps = ref obj.components;
            for (int j = 0; j < comps.Count; j++) RunCreate(comps[j]);
        }
        for (int i = 0; i < changed.Count; i++) OnObjectActivityChanged(changed[i]);
    }

    internal void OnObjectActivityChanged(SceneObject obj)
    {
        if (attaching > 0) return;
        // Index loops: a hook may add components to its own object.
        ref var list = ref obj.components;
        if (obj.ActiveInHierarchy)
            for (int i = 0; i < list.Count; i++) RunCreate(list[i]);
        for (int i = 0; i < list.Count; i++) RefreshEnabledState(list[i]);
        Systems.OnObjectActivityChanged(obj);
    }

    internal void OnComponentActivityChanged(Component c) => RefreshEnabledState(c);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RefreshEnabledState(Component c)
    {
        bool active = c.IsActiveAndEnabled && c.Created && !c.PendingDestroy;
        if (active == c.EnabledHookState) return;
        c.EnabledHookState = active;
        try
        {
            if (active) c.InvokeEnabled();
            else c.InvokeDisabled();
        }
        catch (Exception e) { Logger.Exception(e); }
        if (active && !c.Started && c.StartSlot < 0)
        {
            c.StartSlot = startQueue.Count;
            startQueue.Add(c);
            startWaiting++;
        }
        Systems.OnComponentActivityChanged(c, active);
    }

    // An object destroyed before its components started (a second copy of a singleton removes itself in
    // its creation hook, in every scene load) goes at the end of the frame without starting: its start
    // hooks would begin work (a boot routine, a file write) only for it to end unseen.
    private static bool Going(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.PendingDestroy) return true;
        return false;
    }

    private void RunStartHooks()
    {
        // Components queued while start hooks run (created by a start hook) start in the same phase.
        while (startQueue.Count > 0)
        {
            (startBatch, startQueue) = (startQueue, startBatch);
            startWaiting = 0;
            var batch = startBatch;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c == null) continue;
                // Still counted as queued until here, so it is not queued twice; its slot no longer points into the queue.
                c.StartSlot = -1;
                if (c.Started || c.IsDestroyed || c.PendingDestroy || !c.IsActiveAndEnabled || Going(c.SceneObject)) continue;
                c.Started = true;
                try { c.InvokeStart(); }
                catch (Exception e) { Logger.Exception(e); }
            }
            batch.Clear();
        }
    }

    private void RunUpdates()
    {
        // Index loop: components added during updates join next frame (they have not started yet).
        var list = updaters;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.PendingDestroy || !c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) { Logger.Exception(e); }
        }
    }

    private void RunLateUpdates()
    {
        var list = lateUpdaters;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.PendingDestroy || !c.IsActiveAndEnabled) continue;
            try { c.InvokeLateUpdate(); }
            catch (Exception e) { Logger.Exception(e); }
        }
    }

    private void RunDrawHooks()
    {
        var list = drawers;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.PendingDestroy || !c.IsActiveAndEnabled) continue;
            try
            {
                c.InvokePostRender();
                c.InvokeOverlay(Overlay);
            }
            catch (Exception e) { Logger.Exception(e); }
        }
    }

    // ---------------- destruction ----------------

    /// <summary>Asks for the object (and its descendants) to be destroyed at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        destroyObjects.Add(obj);
        if (!inFrame) ProcessDestruction();
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy) return;
        c.PendingDestroy = true;
        destroyComponents.Add(c);
        if (!inFrame) ProcessDestruction();
    }

    private void ProcessDestruction()
    {
        for (int guard = 0; guard < 64 && (destroyObjects.Count > 0 || destroyComponents.Count > 0); guard++)
        {
            // Pooled batches instead of copies: requests made by destroyed hooks wait for the next round.
            if (destroyObjects.Count > 0)
            {
                var objs = RentObjectList();
                objs.AddRange(destroyObjects);
                destroyObjects.Clear();
                for (int i = 0; i < objs.Count; i++) DestroyNow(objs[i]);
                ReturnObjectList(objs);
            }
            if (destroyComponents.Count > 0)
            {
                var comps = componentBatchPool.Count > 0 ? componentBatchPool.Pop() : new List<Component>(8);
                comps.AddRange(destroyComponents);
                destroyComponents.Clear();
                for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i]);
                comps.Clear();
                componentBatchPool.Push(comps);
            }
        }
        // Destruction outside a frame (objects one by one, a load at once) only clears entries; the
        // lists are packed at the end of a frame and before a spawn outside one (see PackIfHalfDead).
        if (inFrame) PackIfHalfDead();
    }

    /// <summary>
    /// Packs the component lists once half the live list is dead: amortised, so destruction stays
    /// linear. A pass rewrites the slot of every survivor, a read of each, so it is not run between
    /// the destructions of a teardown, where each pass would read the rest of the scene again.
    /// </summary>
    private void PackIfHalfDead()
    {
        if (notifyingPause == 0 && deadComponents > 0 && deadComponents * 2 > live.Count) CompactComponents();
    }

    // Optimised from its first call: its loop runs over every component of the world in one call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CompactComponents()
    {
        int kept = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c == null) continue;
            c.LiveSlot = kept;
            live[kept++] = c;
        }
        live.RemoveRange(kept, live.Count - kept);
        updaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        drawers.RemoveAll(static c => c.IsDestroyed);
        deadComponents = 0;
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, like the engine's own teardown, so a parent's destroyed hook sees its children gone.
        // They leave the parent all at once afterwards: one by one, each would search the sibling list.
        obj.TearingDown = true;
        var children = obj.Transform.ChildList;
        int read = 0;
        for (int i = 0; i < children.Count; i++) read += Preload(children[i].SceneObject);
        preloaded = read;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);
        obj.Transform.DetachDestroyedChildren();
        ref var components = ref obj.components;
        for (int i = 0; i < components.Count; i++) DestroyComponentNow(components[i], fromObject: true);
        obj.IsDestroyed = true;
        obj.SetHierarchyFlag(false);
        var parent = obj.Transform.Parent;
        if (parent != null && !parent.SceneObject.IsDestroyed && !parent.SceneObject.TearingDown)
            obj.Transform.SetParent(null, false);
        if (obj.RootSlot >= 0) UnlistRoot(obj);
        if (objectDisposables.Count > 0 && objectDisposables.Remove(obj, out var list))
            foreach (var d in list) SafeDispose(d);
        Systems.OnObjectDestroyed(obj);
        if (Recycler.Collecting) Recycler.Collect(obj);
    }

    /// <summary>
    /// Reads what an object's teardown will use (its lists and components), for a row of siblings in
    /// one tight loop: their memory loads then overlap instead of stalling one after another, which is
    /// most of a big scene's teardown. The sum is kept in <see cref="preloaded"/> so the reads stay.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Preload(SceneObject obj)
    {
        ref var comps = ref obj.components;
        int sum = obj.Transform.ChildList.Count;
        for (int k = 0; k < comps.Count; k++) sum += comps[k].LiveSlot;
        return sum;
    }

    private int preloaded;

    private void DestroyComponentNow(Component c, bool fromObject = false)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledHookState)
        {
            c.EnabledHookState = false;
            try { c.InvokeDisabled(); } catch (Exception e) { Logger.Exception(e); }
            Systems.OnComponentActivityChanged(c, false);
        }
        if (c.Created)
        {
            try { c.InvokeDestroyed(); } catch (Exception e) { Logger.Exception(e); }
        }
        c.IsDestroyed = true;
        if (c.OwnsRoutines) Routines.StopAll(c);
        if (c.OwnsWaits) Delays.EndWaitsOf(c);
        c.FireDestroyToken();
        Systems.OnComponentDestroyed(c);
        if (c.LiveSlot >= 0)
        {
            live[c.LiveSlot] = null;
            c.LiveSlot = -1;
            deadComponents++;
        }
        // A component of the batch being started keeps a slot that no longer points into the queue: the identity check tells.
        int s = c.StartSlot;
        if (s >= 0 && s < startQueue.Count && ReferenceEquals(startQueue[s], c))
        {
            startQueue[s] = null;
            c.StartSlot = -1;
            if (--startWaiting == 0) startQueue.Clear();
        }
        if (!fromObject) c.SceneObject.components.Remove(c);
        else if (Recycler.Collecting && c is IReusableComponent) Recycler.Collect(c);
    }

    /// <summary>Queues every listed root (or those not kept across loads) and destroys them in one pass.</summary>
    private void DestroyAllRoots(bool keepAcrossLoads)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (!IsListedRoot(i)) continue;
            var r = roots[i]!;
            if (keepAcrossLoads && r.KeptAcrossLoads) continue;
            if (r.IsDestroyed || r.PendingDestroy) continue;
            r.PendingDestroy = true;
            destroyObjects.Add(r);
        }
        bool wasInFrame = inFrame;
        inFrame = false;
        try { ProcessDestruction(); }
        finally { inFrame = wasInFrame; }
    }

    private void SafeDispose(IDisposable d)
    {
        try { d.Dispose(); } catch (Exception e) { Logger.Exception(e); }
    }

    internal void TrackForObject(SceneObject obj, IDisposable d)
    {
        if (obj.IsDestroyed) { SafeDispose(d); return; }
        if (!objectDisposables.TryGetValue(obj, out var list)) objectDisposables[obj] = list = new List<IDisposable>();
        list.Add(d);
    }

    // ---------------- searches (scene order, depth first) ----------------

    /// <summary>First active, enabled component of the type, in scene order, depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (!IsListedRoot(i)) continue;
            var found = FindIn<T>(roots[i]!);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy || obj.PendingDestroy) return null;
        // Index loops: the interface's enumerator would be boxed per object searched.
        ref var comps = ref obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T t && c.Enabled && !c.IsDestroyed && !c.PendingDestroy) return t;
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn<T>(children[i].SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        for (int i = 0; i < roots.Count; i++)
            if (IsListedRoot(i)) CollectAll(roots[i]!, includeInactive, into);
        return into;
    }

    private static void CollectAll<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (obj.PendingDestroy || (!includeInactive && !obj.ActiveInHierarchy)) return;
        ref var comps = ref obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T t && !c.IsDestroyed && !c.PendingDestroy) into.Add(t);
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].SceneObject, includeInactive, into);
    }

    /// <summary>First active object with the name, in scene order, depth first.</summary>
    public SceneObject? FindObject(string name) => FindObjectWhere(NameIs, name);

    public SceneObject? FindWithTag(string tag) => FindObjectWhere(TagIs, tag);

    // Made with the class: a lambda written at its call is made at its first call (the goal's search for the result spot, in a run's last frame).
    private static readonly Func<SceneObject, string, bool> NameIs = static (o, n) => o.Name == n;
    private static readonly Func<SceneObject, string, bool> TagIs = static (o, t) => o.Tag == t;

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < roots.Count; i++)
            if (IsListedRoot(i)) Walk(roots[i]!, o => { if (o.Tag == tag) list.Add(o); });
        return list;
    }

    private SceneObject? FindObjectWhere(Func<SceneObject, string, bool> match, string arg)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (!IsListedRoot(i)) continue;
            var found = FindObjectIn(roots[i]!, match, arg);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindObjectIn(SceneObject obj, Func<SceneObject, string, bool> match, string arg)
    {
        if (!obj.ActiveInHierarchy || obj.PendingDestroy) return null;
        if (match(obj, arg)) return obj;
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindObjectIn(children[i].SceneObject, match, arg);
            if (found != null) return found;
        }
        return null;
    }

    private static void Walk(SceneObject obj, Action<SceneObject> visit)
    {
        if (!obj.ActiveInHierarchy || obj.PendingDestroy) return;
        visit(obj);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, visit);
    }

    public void Dispose()
    {
        codePreparer?.Stop();
        DestroyAllRoots(keepAcrossLoads: false);
        // What the teardown cancelled resumes now, while preferences can still take a last write.
        Delays.EndCancelled();
        Preferences.Flush();
        Delays.DropAll();
        Routines.Clear();
        FrameProvider.Clear();
        TimeProvider.Clear();
        Context.Clear();
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception e) { Logger.Exception(e); }
        }
        owned.Clear();
        Recycler.Clear();
        if (current == this) current = null;
    }

    private readonly List<IDisposable> owned = new();

    /// <summary>What scene unloads leave for the loads after them (see <see cref="ReuseUnloadedObjects"/>).</summary>
    internal ObjectRecycler Recycler { get; } = new();
    private bool reuseUnloaded = true;

    /// <summary>
    /// On (the default), the objects, transforms and engine components a scene unload destroys are
    /// reset and taken by later template and scene builds instead of new ones; a reference kept to
    /// one across the load may then see it alive again, in the new scene. Off, every build makes new ones.
    /// </summary>
    public bool ReuseUnloadedObjects
    {
        get => reuseUnloaded;
        set
        {
            reuseUnloaded = value;
            if (!value) Recycler.Clear();
        }
    }

    /// <summary>The recycler for a build, or null when reuse is off.</summary>
    internal ObjectRecycler? BuildRecycler => reuseUnloaded ? Recycler : null;

    /// <summary>Disposes the resource with the world, after the last preferences flush (a folder lock, say).</summary>
    public void DisposeWith(IDisposable resource) => owned.Add(resource);
}

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>Preferences file; null keeps preferences in memory only.</summary>
    public string? PreferencesPath { get; set; }
    /// <summary>When set, the preferences file is read but never written; the text says why (reported when changes go unsaved).</summary>
    public string? PreferencesReadOnlyReason { get; set; }
    /// <summary>Root folder of the resources loaded by path; null means none.</summary>
    public string? ResourceRoot { get; set; }
    public ILogSink? LogSink { get; set; }
    /// <summary>Receives every warning, error and exception, whether or not the logger is switched off.</summary>
    public ILogSink? LogRecord { get; set; }
    public int? Seed { get; set; }
}

/// <summary>What the desktop host gives the loop at its draw step.</summary>
public interface IFrameRenderer
{
    void Render(World world);
    void RenderOverlay(World world);
}
