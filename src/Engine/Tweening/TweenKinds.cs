using System.Numerics;

namespace Parade.Engine;

internal sealed class MoveTween : TweenHandle
{
    private readonly Transform transform;
    private readonly Vector3 from, to;

    public MoveTween(Transform t, Vector3 target, float duration, Ease ease, double start) : base(duration, ease, t.SceneObject, start)
    {
        transform = t;
        from = t.Position;
        to = target;
    }

    private protected override void Apply(float p) => transform.Position = p >= 1f ? to : from + (to - from) * p;
}

internal sealed class ScaleTween : TweenHandle
{
    private readonly Transform transform;
    private readonly Vector3 from, to;

    public ScaleTween(Transform t, Vector3 target, float duration, Ease ease, double start) : base(duration, ease, t.SceneObject, start)
    {
        transform = t;
        from = t.LocalScale;
        to = target;
    }

    private protected override void Apply(float p) => transform.LocalScale = p >= 1f ? to : from + (to - from) * p;
}

internal sealed class RotateTween : TweenHandle
{
    private readonly Transform transform;
    private readonly Quaternion from, to;

    public RotateTween(Transform t, Vector3 targetEuler, float duration, Ease ease, double start) : base(duration, ease, t.SceneObject, start)
    {
        transform = t;
        from = t.Rotation;
        to = MathUtil.FromEuler(targetEuler);
    }

    // Unclamped slerp so overshooting eases (OutBack) overshoot the turn too.
    private protected override void Apply(float p) => transform.Rotation = p >= 1f ? to : Quaternion.Slerp(from, to, p);
}

internal sealed class FloatTween : TweenHandle
{
    private readonly float from, to;
    private readonly Action<float> setter;

    public FloatTween(float from, float to, float duration, Action<float> setter, Ease ease, SceneObject? owner, double start) : base(duration, ease, owner, start)
    {
        this.from = from;
        this.to = to;
        this.setter = setter;
    }

    private protected override void Apply(float p) => setter(p >= 1f ? to : from + (to - from) * p);
}
