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
        var world = WorldOf(t);
        return world.Systems.Get<TweenSystem>().Add(new MoveTween(t, worldTarget, duration, ease, world.Clock.TimeAsDouble));
    }

    /// <summary>Changes the local scale to the target.</summary>
    public static TweenHandle Scale(Transform t, Vector3 targetScale, float duration, Ease ease = Ease.Linear)
    {
        var world = WorldOf(t);
        return world.Systems.Get<TweenSystem>().Add(new ScaleTween(t, targetScale, duration, ease, world.Clock.TimeAsDouble));
    }

    /// <summary>Turns the world rotation to the Euler angles (degrees) along the shorter arc.</summary>
    public static TweenHandle Rotate(Transform t, Vector3 targetEuler, float duration, Ease ease = Ease.Linear)
    {
        var world = WorldOf(t);
        return world.Systems.Get<TweenSystem>().Add(new RotateTween(t, targetEuler, duration, ease, world.Clock.TimeAsDouble));
    }

    /// <summary>Feeds values from 'from' to 'to' to the setter; with a link it ends when that object is destroyed.</summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear, SceneObject? link = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var world = link?.World ?? World.Current;
        return world.Systems.Get<TweenSystem>().Add(new FloatTween(from, to, duration, setter, ease, link, world.Clock.TimeAsDouble));
    }

    private static World WorldOf(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject.World ?? World.Current;
    }
}
