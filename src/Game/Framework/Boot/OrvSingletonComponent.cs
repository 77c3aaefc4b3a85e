using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// Base of the components the app needs exactly one of. <see cref="I"/> finds the instance by a
/// scene-wide search whenever none is remembered; with <c>IsDontDestroy</c> the creation hook
/// removes second copies and keeps the survivor across scene loads.
/// </summary>
public abstract class OrvSingletonComponent<T> : Component where T : OrvSingletonComponent<T>
{
    [Authored] private bool IsDontDestroy = true;

    /// <summary>
    /// The current world's instance; searched for while none is remembered or the remembered one is
    /// destroyed. Each world remembers its own.
    /// </summary>
    public static T? I
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return null;
            var remembered = RunContext.Of(world).Singletons;
            if (remembered.TryGetValue(typeof(T), out var found) && !found.IsDestroyed && !found.SceneObject.IsDestroyed) return (T)found;
            var instance = world.FindFirst<T>();
            if (instance != null) remembered[typeof(T)] = instance;
            else remembered.Remove(typeof(T));
            return instance;
        }
    }

    protected override void OnCreate()
    {
        if (!IsDontDestroy) return;
        if (!ReferenceEquals(I, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart() { }
}
