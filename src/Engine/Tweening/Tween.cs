using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Tweens on the current world, starting at once from the present value and stepped with game time
/// in the animation phase. A tween of a transform ends quietly when its object is destroyed.
/// </summary>
public static class Tween
{
    /// <summary>Moves the transform in world space to the target.</summary>
    public static TweenHandle Move(Transform t, Vector3 worldTarget, float duration, Ease ease = Ease.Linear)
    {
        var r = Begin(t, TweenKind.Move, duration, ease);
        r.MoveFrom(t, worldTarget);
        return new TweenHandle(r);
    }

    /// <summary>Changes the local scale to the target.</summary>
    public static TweenHandle Scale(Transform t, Vector3 targetScale, float duration, Ease ease = Ease.Linear)
    {
        var r = Begin(t, TweenKind.Scale, duration, ease);
        r.ScaleFrom(t, targetScale);
        return new TweenHandle(r);
    }

    /// <summary>Turns the world rotation to the Euler angles (degrees) along the shorter arc.</summary>
    public static TweenHandle Rotate(Transform t, Vector3 targetEuler, float duration, Ease ease = Ease.Linear)
    {
        var r = Begin(t, TweenKind.Rotate, duration, ease);
        r.TurnFrom(t, targetEuler);
        return new TweenHandle(r);
    }

    /// <summary>Feeds values from 'from' to 'to' to the setter; with a link it ends when that object is destroyed.</summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear, SceneObject? link = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var world = link?.World ?? World.Current;
        var r = world.Systems.Get<TweenSystem>().Begin(TweenKind.Float, duration, ease, link);
        r.Feed(from, to, setter);
        return new TweenHandle(r);
    }

    private static TweenRecord Begin(Transform t, TweenKind kind, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(t);
        var world = t.SceneObject.World ?? World.Current;
        return world.Systems.Get<TweenSystem>().Begin(kind, duration, ease, t.SceneObject);
    }
}
