using System.Numerics;

namespace Parade.Engine;

/// <summary>An entity in the scene: a name, a tag, a transform and components.</summary>
public sealed class SceneObject
{
    private bool activeSelf = true;
    private bool activeInHierarchy;
    // By reference only (see ComponentList): a copy would not see later changes.
    internal ComponentList components;

    public SceneObject(string name = "SceneObject") : this(name, World.CurrentOrNull) { }

    /// <summary>Creates an object; with a world it joins that world's scene at once, with none it stays detached until spawned.</summary>
    public SceneObject(string name, World? world) : this(name, 2)
    {
        if (world != null) world.Spawn(this);
    }

    private SceneObject(string name, int componentCapacity)
    {
        Name = name;
        components = new ComponentList(componentCapacity);
        Transform = new Transform(this);
    }

    /// <summary>Creates an object that belongs to no world yet (templates build these, then spawn the root).</summary>
    public static SceneObject CreateDetached(string name) => new(name, 2);

    /// <summary>A detached object with room for its components, as a build knows them (a list grown from two would leave its smaller arrays behind).</summary>
    internal static SceneObject CreateDetached(string name, int componentCapacity) => new(name, componentCapacity);

    /// <summary>
    /// Brings an object destroyed by a scene unload back to the state of a new detached one, keeping
    /// its transform and lists, so the next load can take it instead of allocating.
    /// </summary>
    internal void ResetForReuse()
    {
        Name = "SceneObject";
        Tag = "Untagged";
        Layer = 0;
        World = null;
        IsDestroyed = false;
        PendingDestroy = false;
        KeptAcrossLoads = false;
        SpawnOrder = 0;
        RootSlot = -1;
        TearingDown = false;
        activeSelf = true;
        activeInHierarchy = false;
        components.Clear();
        Transform.ResetForReuse();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public World? World { get; internal set; }
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set { isDestroyed = value; Transform.ObjectDestroyed = value; }
    }
    private bool isDestroyed;
    internal bool PendingDestroy;
    internal bool KeptAcrossLoads;
    public bool IsKeptAcrossLoads => Transform.Root.SceneObject.KeptAcrossLoads;
    /// <summary>Index of this root in the world's root list order; used for stable searches.</summary>
    internal long SpawnOrder;
    /// <summary>This root's index in the world's root list, or -1 when it is not listed there.</summary>
    internal int RootSlot = -1;
    /// <summary>Set while the world destroys this object's children, so they need not leave it one by one.</summary>
    internal bool TearingDown;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsSpawned => World != null;
    /// <summary>The object's components in order (a view of the moment: read it again after adding or removing one).</summary>
    public ReadOnlySpan<Component> Components => components.AsSpan();

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchyActivity();
    }

    internal void OnParentChanged()
    {
        var parentWorld = Transform.Parent?.SceneObject.World;
        if (World == null && parentWorld != null)
        {
            // A detached tree put under a live object joins that object's world.
            parentWorld.Spawn(this, Transform.Parent);
            return;
        }
        World?.OnRootMembershipChanged(this);
        RefreshHierarchyActivity();
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy flags of this subtree first, then lets the world run the
    /// hooks of every object that changed, so a creation hook sees its whole subtree already active.
    /// </summary>
    internal void RefreshHierarchyActivity()
    {
        var world = World;
        if (world == null || world.IsAttaching)
        {
            UpdateHierarchyFlags(null);
            return;
        }
        var changed = world.RentObjectList();
        UpdateHierarchyFlags(changed);
        world.OnObjectsActivityChanged(changed);
        world.ReturnObjectList(changed);
    }

    private void UpdateHierarchyFlags(List<SceneObject>? changed)
    {
        bool parentActive = Transform.Parent == null ? IsSpawned : Transform.Parent.SceneObject.activeInHierarchy;
        bool now = activeSelf && parentActive && IsSpawned && !IsDestroyed;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            changed?.Add(this);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.UpdateHierarchyFlags(changed);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;
    internal void SetHierarchyFlag(bool value) => activeInHierarchy = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.SceneObject != null && c.SceneObject != this) throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.SceneObject.Name}'.");
        c.SceneObject = this;
        components.Add(c);
        World?.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>First component of the type on this object (destroyed ones excluded).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
        return into;
    }

    /// <summary>Depth first over this object and its descendants, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || !IsSpawned)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (includeInactive || activeInHierarchy || !IsSpawned) GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindChild(string path) => Transform.Find(path)?.SceneObject;

    public bool CompareTag(string tag) => Tag == tag;

    public static void Destroy(SceneObject obj) => obj.World?.Destroy(obj);
    public static void Destroy(Component c) => c.SceneObject?.World?.Destroy(c);

    /// <summary>Keeps the object (its root) alive when another scene is loaded.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => obj.Transform.Root.SceneObject.KeptAcrossLoads = true;

    public static SceneObject? Find(string name) => World.Current.FindObject(name);
    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static T? FindFirst<T>() where T : class => World.Current.FindFirst<T>();

    public SceneObject WithPosition(Vector3 p) { Transform.LocalPosition = p; return this; }

    public override string ToString() => Name;
}
