namespace Parade.Engine;

/// <summary>
/// A subsystem stepped by the frame loop at fixed points (see <see cref="World.RunFrame"/>).
/// Systems learn about components through the notifications below; they hold no game rules.
/// </summary>
public abstract class WorldSystem
{
    protected WorldSystem(World world) => World = world;
    public World World { get; }

    /// <summary>Phase 7: animators, tweens, camera blending.</summary>
    protected internal virtual void StepAnimation(float deltaTime) { }
    /// <summary>Phase 8: trigger contacts, pointer hover.</summary>
    protected internal virtual void StepContacts() { }
    /// <summary>Right after the start hooks and before the per-frame updates: UI event handling.</summary>
    protected internal virtual void StepEarly() { }
    /// <summary>After the after-frame updates: camera placement for the draw.</summary>
    protected internal virtual void StepLate() { }

    /// <summary>
    /// Whether the two component notifications concern components of the type (asked once per type
    /// and world); by default every type. A scene's load and teardown notify for every component, and
    /// most systems care about one kind.
    /// </summary>
    protected internal virtual bool Watches(Type componentType) => true;

    protected internal virtual void OnComponentActivityChanged(Component c, bool active) { }
    protected internal virtual void OnComponentDestroyed(Component c) { }
    protected internal virtual void OnObjectActivityChanged(SceneObject obj) { }
    protected internal virtual void OnObjectDestroyed(SceneObject obj) { }
    /// <summary>The scene is being replaced: drop what belonged to it.</summary>
    protected internal virtual void OnSceneUnloaded() { }
}

/// <summary>The ordered set of systems of one world.</summary>
public sealed class WorldSystems
{
    private readonly List<WorldSystem> systems = new();
    private readonly Dictionary<Type, WorldSystem> byType = new();
    // Per notification, only the systems that override it: a scene's teardown notifies for every
    // component, and most systems care about none of them.
    private WorldSystem[] componentActivity = Array.Empty<WorldSystem>();
    private WorldSystem[] componentDestroyed = Array.Empty<WorldSystem>();
    private WorldSystem[] objectActivity = Array.Empty<WorldSystem>();
    private WorldSystem[] objectDestroyed = Array.Empty<WorldSystem>();
    private readonly Dictionary<Type, ComponentTypeHooks> byComponentType = new();

    internal WorldSystems(World world)
    {
        foreach (var factory in Factories) Add(factory(world));
    }

    /// <summary>Factories run for every new world, in order; engine modules add theirs in <see cref="EngineModules"/>.</summary>
    internal static readonly List<Func<World, WorldSystem>> Factories = EngineModules.SystemFactories();

    public void Add(WorldSystem system)
    {
        systems.Add(system);
        byType[system.GetType()] = system;
        if (system is RenderSystem render) Render ??= render;
        var type = system.GetType();
        if (Overrides(type, nameof(WorldSystem.OnComponentActivityChanged))) componentActivity = [.. componentActivity, system];
        if (Overrides(type, nameof(WorldSystem.OnComponentDestroyed))) componentDestroyed = [.. componentDestroyed, system];
        if (Overrides(type, nameof(WorldSystem.OnObjectActivityChanged))) objectActivity = [.. objectActivity, system];
        if (Overrides(type, nameof(WorldSystem.OnObjectDestroyed))) objectDestroyed = [.. objectDestroyed, system];
        // Components already registered hold their type's entry: it is brought up to date in place.
        foreach (var (componentType, entry) in byComponentType) Fill(componentType, entry);
    }

    /// <summary>The frame hooks of a component type and the systems told about its components, shared by all of them.</summary>
    internal ComponentTypeHooks HooksOf(Type componentType)
    {
        if (!byComponentType.TryGetValue(componentType, out var entry))
        {
            byComponentType[componentType] = entry = new ComponentTypeHooks(HookTable.Of(componentType));
            Fill(componentType, entry);
        }
        return entry;
    }

    private void Fill(Type componentType, ComponentTypeHooks entry)
    {
        entry.Activity = Array.FindAll(componentActivity, s => s.Watches(componentType));
        entry.Destroyed = Array.FindAll(componentDestroyed, s => s.Watches(componentType));
    }

    private static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
            .DeclaringType != typeof(WorldSystem);

    /// <summary>The render system (first added), looked up by the many renderers as they are enabled and disabled.</summary>
    public RenderSystem? Render { get; private set; }

    public T Get<T>() where T : WorldSystem =>
        byType.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} in this world.");

    public T? TryGet<T>() where T : WorldSystem => byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void StepEarly() { for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.StepEarly()); }
    internal void StepAnimation(float dt) { for (int i = 0; i < systems.Count; i++) { try { systems[i].StepAnimation(dt); } catch (Exception e) { systems[i].World.Logger.Exception(e); } } }
    internal void StepContacts() { for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.StepContacts()); }
    internal void StepLate() { for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.StepLate()); }
    internal void OnComponentActivityChanged(Component c, bool active) { foreach (var s in (c.TypeHooks ?? HooksOf(c.GetType())).Activity) s.OnComponentActivityChanged(c, active); }
    internal void OnComponentDestroyed(Component c) { foreach (var s in (c.TypeHooks ?? HooksOf(c.GetType())).Destroyed) s.OnComponentDestroyed(c); }
    internal void OnObjectActivityChanged(SceneObject o) { foreach (var s in objectActivity) s.OnObjectActivityChanged(o); }
    internal void OnObjectDestroyed(SceneObject o) { foreach (var s in objectDestroyed) s.OnObjectDestroyed(o); }
    internal void OnSceneUnloaded() { for (int i = 0; i < systems.Count; i++) systems[i].OnSceneUnloaded(); }

    private static void Guard(WorldSystem s, Action<WorldSystem> step)
    {
        try { step(s); } catch (Exception e) { s.World.Logger.Exception(e); }
    }
}

/// <summary>Per component type in one world: which frame hooks it overrides and which systems watch it.</summary>
internal sealed class ComponentTypeHooks(FrameHooks frameHooks)
{
    public FrameHooks FrameHooks { get; } = frameHooks;
    public WorldSystem[] Activity = Array.Empty<WorldSystem>();
    public WorldSystem[] Destroyed = Array.Empty<WorldSystem>();
}
