namespace Parade.Engine;

/// <summary>
/// An engine component whose whole state <see cref="Component.ResetForReuse"/> restores, so a scene
/// unload may hand it to the next load instead of dropping it.
/// </summary>
internal interface IReusableComponent { }

/// <summary>
/// Behaviour attached to a scene object. The world calls the hooks below in the frame order
/// stated in <see cref="World.RunFrame"/>; every hook is optional.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    // The few components that hand out a destroy token keep its source in a side table, so the many
    // that never do (most of a big scene) are a field smaller.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, CancellationTokenSource> destroySources = new();
    private bool hasDestroySource;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public World World => SceneObject.World ?? World.Current;

    /// <summary>True once the end-of-frame destruction of this component (or its object) has happened.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;
    internal bool Created;
    internal bool Started;
    internal bool EnabledHookState;
    /// <summary>Set once a routine runs for this component, so teardown of the many that never had one skips the routine search.</summary>
    internal bool OwnsRoutines;
    /// <summary>Set once a delay waits on this component as its owner, so its destruction ends them.</summary>
    internal bool OwnsWaits;
    /// <summary>Index in the world's list of live components (-1 when not in it), so destruction clears the entry without a search.</summary>
    internal int LiveSlot = -1;
    /// <summary>Index in the world's start queue while this waits for its start hook (-1 otherwise); destruction clears the entry.</summary>
    internal int StartSlot = -1;
    /// <summary>Its type's frame hooks and watching systems in its world, set when it joins the world.</summary>
    internal ComponentTypeHooks? TypeHooks;

    /// <summary>
    /// Restores the state of a new instance: the lifecycle flags here, the component's own fields in
    /// the override of an <see cref="IReusableComponent"/>.
    /// </summary>
    internal virtual void ResetForReuse()
    {
        enabled = true;
        if (hasDestroySource) destroySources.Remove(this);
        hasDestroySource = false;
        SceneObject = null!;
        IsDestroyed = false;
        PendingDestroy = false;
        Created = false;
        Started = false;
        StartSlot = -1;
        EnabledHookState = false;
        OwnsRoutines = false;
        OwnsWaits = false;
        LiveSlot = -1;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.World?.OnComponentActivityChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject != null && SceneObject.ActiveInHierarchy;

    /// <summary>Fires when the component is destroyed: ends its delays, routines and subscriptions.</summary>
    public CancellationToken DestroyToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            if (hasDestroySource && destroySources.TryGetValue(this, out var known)) return known.Token;
            var source = new CancellationTokenSource();
            destroySources.AddOrUpdate(this, source);
            hasDestroySource = true;
            return source.Token;
        }
    }

    internal void FireDestroyToken()
    {
        if (!hasDestroySource) return;
        hasDestroySource = false;
        if (!destroySources.TryGetValue(this, out var source)) return;
        destroySources.Remove(this);
        try { source.Cancel(); }
        catch (AggregateException e) { (SceneObject?.World?.Logger ?? Log.Current).Exception(e); }
        source.Dispose();
    }

    /// <summary>The creation hook: runs when the component is created on an active object, or when its object first becomes active.</summary>
    protected virtual void OnCreate() { }

    /// <summary>The start hook: once, in the first frame the component is active, after every creation hook of its load and before its first update.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs each time the component becomes active and enabled (after the creation hook the first time).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Runs each time the component stops being active and enabled.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>The per-frame update.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>The after-frame update: after every per-frame update, routine, animator and contact of the frame.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>The destroyed hook, at the end of the frame in which destruction was asked.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Trigger entry: a collider of this object began touching a trigger (or this object's trigger was entered).</summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Pause notification: true when the application goes to the background, false when it returns.</summary>
    protected virtual void OnPause(bool paused) { }

    protected virtual void OnPointerEnter() { }
    protected virtual void OnPointerExit() { }

    /// <summary>Overlay draw: immediate-mode labels and shapes drawn over everything.</summary>
    protected virtual void OnOverlay(Overlay overlay) { }

    /// <summary>After the camera has drawn the frame.</summary>
    protected virtual void OnPostRender() { }

    // The world calls hooks through these, so every override is plainly 'protected override'.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void InvokePause(bool paused) => OnPause(paused);
    internal void InvokePointerEnter() => OnPointerEnter();
    internal void InvokePointerExit() => OnPointerExit();
    internal void InvokeOverlay(Overlay overlay) => OnOverlay(overlay);
    internal void InvokePostRender() => OnPostRender();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
