using R3;

namespace Parade.Engine;

/// <summary>Small bridges between R3 and scene objects.</summary>
public static class ReactiveExtensions
{
    /// <summary>Disposes the subscription when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        if (component.IsDestroyed) { disposable.Dispose(); return disposable; }
        component.DestroyToken.UnsafeRegister(static d => ((IDisposable)d!).Dispose(), disposable);
        return disposable;
    }

    /// <summary>Disposes the subscription when the scene object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, SceneObject obj) where T : IDisposable
    {
        obj.World?.TrackForObject(obj, disposable);
        return disposable;
    }

    /// <summary>Emits once per frame, in the per-frame reactive phase, while the component lives.</summary>
    public static Observable<Unit> UpdateAsObservable(this Component component) =>
        Observable.EveryUpdate(component.World.FrameProvider, component.DestroyToken);
}
