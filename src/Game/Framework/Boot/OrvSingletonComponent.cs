using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// Base of the components the app needs exactly one of. <see cref="I"/> finds the instance by a
/// scene-wide search whenever none is remembered; with <c>IsDontDestroy</c> the creation hook
/// removes second copies and keeps the survivor across scene loads.
/// </summary>
public abstract class OrvSingletonComponent<T> : Component where T : OrvSingletonComponent<T>
{
    private static T? instance;

    [Authored] private bool IsDontDestroy = true;

    /// <summary>The instance; searched for while none is remembered or the remembered one is destroyed.</summary>
    public static T? I
    {
        get
        {
            if (instance == null || instance.IsDestroyed || instance.SceneObject.IsDestroyed)
                instance = World.CurrentOrNull?.FindFirst<T>();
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
