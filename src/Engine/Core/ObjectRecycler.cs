namespace Parade.Engine;

/// <summary>
/// The objects a scene unload destroyed, kept for the loads that follow: their objects, transforms and
/// engine components (those whose reset the engine knows) are taken by the template builder instead of
/// new ones, so reloading a scene allocates little. An object is reset only when it is taken, so until
/// then a reference kept to it still reads it as destroyed. Objects destroyed one by one are never kept:
/// game code checks those for being destroyed long after.
/// </summary>
internal sealed class ObjectRecycler
{
    private readonly Stack<SceneObject> objects = new();
    private readonly Dictionary<Type, Stack<Component>> components = new();
    private SceneObject[]? buildBuffer;
    private readonly Dictionary<int, Stack<Particle[]>> particleBuffers = new();
    private readonly Dictionary<AnimatorController, Stack<AnimatorPose>> poses = new();

    /// <summary>True while a scene unload destroys its objects: what it destroys is kept.</summary>
    public bool Collecting { get; set; }

    public int ObjectCount => objects.Count;

    public void Collect(SceneObject obj) => objects.Push(obj);

    public void Collect(Component c)
    {
        var type = c.GetType();
        if (!components.TryGetValue(type, out var stack)) components[type] = stack = new Stack<Component>();
        stack.Push(c);
    }

    /// <summary>A kept object reset to a new detached one with the name, or a new one, with room for the components.</summary>
    public SceneObject TakeObject(string name, int componentCapacity)
    {
        // A build run by a destroyed hook of the unload gets new ones: other hooks may still read the kept.
        if (Collecting || !objects.TryPop(out var obj)) return SceneObject.CreateDetached(name, componentCapacity);
        obj.ResetForReuse();
        obj.Name = name;
        obj.components.EnsureCapacity(componentCapacity);
        return obj;
    }

    /// <summary>A kept component of the type reset to a new one, or null.</summary>
    public Component? TakeComponent(Type type)
    {
        if (Collecting || !components.TryGetValue(type, out var stack) || !stack.TryPop(out var c)) return null;
        c.ResetForReuse();
        return c;
    }

    /// <summary>A particle system's buffer, for a system of a later load with room for as many.</summary>
    public void Collect(Particle[] buffer)
    {
        if (!particleBuffers.TryGetValue(buffer.Length, out var stack)) particleBuffers[buffer.Length] = stack = new Stack<Particle[]>();
        stack.Push(buffer);
    }

    /// <summary>A kept buffer of the length, cleared as a new one is, or null.</summary>
    public Particle[]? TakeParticles(int length)
    {
        if (Collecting || !particleBuffers.TryGetValue(length, out var stack) || !stack.TryPop(out var buffer)) return null;
        Array.Clear(buffer);
        return buffer;
    }

    /// <summary>An animator's pose, for an animator of a later load bound to the same controller.</summary>
    public void Collect(AnimatorController controller, AnimatorPose pose)
    {
        if (!poses.TryGetValue(controller, out var stack)) poses[controller] = stack = new Stack<AnimatorPose>();
        stack.Push(pose);
    }

    /// <summary>A kept pose of the controller, reset to a new one, or null.</summary>
    public AnimatorPose? TakePose(AnimatorController controller)
    {
        if (Collecting || !poses.TryGetValue(controller, out var stack) || !stack.TryPop(out var pose)) return null;
        pose.ResetForReuse();
        return pose;
    }

    /// <summary>The array a build fills, reused from build to build; a build inside a build gets its own.</summary>
    public SceneObject[] RentBuildArray(int length)
    {
        var a = buildBuffer;
        if (a == null || a.Length < length) return new SceneObject[length];
        buildBuffer = null;
        return a;
    }

    public void ReturnBuildArray(SceneObject[] array)
    {
        Array.Clear(array);
        if (buildBuffer == null || buildBuffer.Length < array.Length) buildBuffer = array;
    }

    /// <summary>Drops everything kept (the world is disposed, or reuse was switched off).</summary>
    public void Clear()
    {
        objects.Clear();
        components.Clear();
        particleBuffers.Clear();
        poses.Clear();
        buildBuffer = null;
    }
}
