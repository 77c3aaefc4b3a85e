using System.Numerics;

namespace Parade.Engine;

internal enum TweenKind : byte { Move, Scale, Rotate, Float }

/// <summary>One tween of any kind, reused by its world's tween system for a later tween once it has ended.</summary>
internal sealed class TweenRecord
{
    /// <summary>Moved on each time the record serves a new tween: older handles then know theirs ended.</summary>
    internal int Version;
    private TweenKind kind;
    private Transform? transform;
    private Vector3 from, to;
    private Quaternion turnFrom, turnTo;
    private float valueFrom, valueTo;
    private Action<float>? setter;
    private Action? onComplete;
    private TaskCompletionSource? done;

    public float Duration { get; private set; }
    public Ease Ease { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    internal SceneObject? Owner { get; private set; }
    internal double StartTime { get; private set; }

    internal void Begin(TweenKind kind, float duration, Ease ease, SceneObject? owner, double startTime)
    {
        Version++;
        this.kind = kind;
        Duration = MathF.Max(duration, 0f);
        Ease = ease;
        Owner = owner;
        StartTime = startTime;
        IsComplete = IsKilled = false;
        transform = null;
        setter = null;
        onComplete = null;
        done = null;
    }

    internal void MoveFrom(Transform t, Vector3 target) { transform = t; from = t.Position; to = target; }
    internal void ScaleFrom(Transform t, Vector3 target) { transform = t; from = t.LocalScale; to = target; }
    internal void TurnFrom(Transform t, Vector3 targetEuler) { transform = t; turnFrom = t.Rotation; turnTo = MathUtil.FromEuler(targetEuler); }
    internal void Feed(float from, float to, Action<float> setter) { valueFrom = from; valueTo = to; this.setter = setter; }

    /// <summary>Let go of what it moved and fed once it is back in the pool, so those can be collected.</summary>
    internal void Clear()
    {
        transform = null;
        setter = null;
        onComplete = null;
        Owner = null;
    }

    internal void OnComplete(Action action)
    {
        if (IsComplete) { action(); return; }
        if (IsActive) onComplete += action;
    }

    internal void Kill(bool complete)
    {
        if (!IsActive) return;
        if (complete) Finish();
        else End(killed: true);
    }

    internal Task ToTask()
    {
        if (!IsActive) return Task.CompletedTask;
        done ??= new TaskCompletionSource();
        return done.Task;
    }

    /// <summary>Advances to the given game time; false once the tween has ended.</summary>
    internal bool Step(double now)
    {
        if (!IsActive) return false;
        if (Owner != null && (Owner.IsDestroyed || Owner.PendingDestroy)) { End(killed: true); return false; }
        double elapsed = now - StartTime;
        if (elapsed >= Duration) { Finish(); return false; }
        Apply(Easing.Evaluate(Ease, (float)(elapsed / Duration)));
        return true;
    }

    private void Finish()
    {
        Apply(1f);
        End(killed: false);
    }

    private void End(bool killed)
    {
        if (killed) IsKilled = true;
        else IsComplete = true;
        var callback = onComplete;
        onComplete = null;
        if (!killed && callback != null)
        {
            try { callback(); }
            catch (Exception e) { Log.Exception(e); }
        }
        done?.TrySetResult();
    }

    /// <summary>Writes the value at eased progress p (exactly the target at p = 1).</summary>
    private void Apply(float p)
    {
        bool end = p >= 1f;
        switch (kind)
        {
            case TweenKind.Move: transform!.Position = end ? to : from + (to - from) * p; break;
            case TweenKind.Scale: transform!.LocalScale = end ? to : from + (to - from) * p; break;
            // Unclamped slerp so overshooting eases (OutBack) overshoot the turn too.
            case TweenKind.Rotate: transform!.Rotation = end ? turnTo : Quaternion.Slerp(turnFrom, turnTo, p); break;
            default: setter!(end ? valueTo : valueFrom + (valueTo - valueFrom) * p); break;
        }
    }
}
