namespace Parade.Engine;

/// <summary>
/// A running tween. It completes when it reaches its end (exactly at the target), or ends early when
/// killed or when the object it moves is destroyed; awaiting it resumes in either case. Tweens are
/// records pooled by their world, so starting one allocates nothing once the pool has served as many
/// at once: a handle tells about its own tween until that tween's record serves a later tween, and
/// from then on it reads as ended (not active; neither complete nor killed, as that went with the
/// record), and killing it or adding a callback does nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenRecord? record;
    private readonly int version;

    internal TweenHandle(TweenRecord record)
    {
        this.record = record;
        version = record.Version;
    }

    private TweenRecord? Own => record != null && record.Version == version ? record : null;

    public float Duration => Own?.Duration ?? 0f;
    public Ease Ease => Own?.Ease ?? Ease.Linear;
    /// <summary>Reached its end: the target was applied.</summary>
    public bool IsComplete => Own?.IsComplete ?? false;
    /// <summary>Ended early by <see cref="Kill"/> or by its object's destruction.</summary>
    public bool IsKilled => Own?.IsKilled ?? false;
    public bool IsActive => Own?.IsActive ?? false;

    /// <summary>Runs once when the tween reaches its end (at once if it already has).</summary>
    public TweenHandle OnComplete(Action action)
    {
        Own?.OnComplete(action);
        return this;
    }

    /// <summary>Stops where it is; with complete = true it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false) => Own?.Kill(complete);

    /// <summary>A task that completes when the tween ends (made when asked for).</summary>
    public Task ToTask() => Own?.ToTask() ?? Task.CompletedTask;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => ToTask().GetAwaiter();
}
