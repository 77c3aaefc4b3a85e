using System.Runtime.CompilerServices;

namespace Parade.Engine;

/// <summary>
/// A running tween. It completes when it reaches its end (exactly at the target), or ends early when
/// killed or when the object it moves is destroyed; awaiting it resumes in either case.
/// </summary>
public abstract class TweenHandle
{
    private Action? onComplete;
    private TaskCompletionSource? done;

    internal TweenHandle(float duration, Ease ease, SceneObject? owner, double startTime)
    {
        Duration = MathF.Max(duration, 0f);
        Ease = ease;
        Owner = owner;
        StartTime = startTime;
    }

    public float Duration { get; }
    public Ease Ease { get; }
    /// <summary>Reached its end: the target was applied.</summary>
    public bool IsComplete { get; private set; }
    /// <summary>Ended early by <see cref="Kill"/> or by its object's destruction.</summary>
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    internal SceneObject? Owner { get; }
    internal double StartTime { get; }

    /// <summary>Runs once when the tween reaches its end (at once if it already has).</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (IsComplete) { action(); return this; }
        onComplete += action;
        return this;
    }

    /// <summary>Stops where it is; with complete = true it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        else End(killed: true);
    }

    public Task ToTask()
    {
        if (!IsActive) return Task.CompletedTask;
        done ??= new TaskCompletionSource();
        return done.Task;
    }

    public TaskAwaiter GetAwaiter() => ToTask().GetAwaiter();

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
    private protected abstract void Apply(float p);
}
