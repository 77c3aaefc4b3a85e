using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Parade.Engine;

/// <summary>
/// What the world's waits and the game's awaiting methods (<c>async GameTask</c>) return. Their
/// records are pooled, a wait's by its world and an awaiting method's by the method, so a frame that
/// starts waits and awaiting methods allocates nothing once the pools hold what it needs: no task, no
/// state machine box, no continuation per await. A task is awaited once or handed to
/// <see cref="Forget"/>; its record then serves a later wait, and the task may not be used again.
/// Awaiting resumes where the awaited thing completes: a wait in the frame's async phase, on the
/// world's thread (the execution context does not flow, as game code keeps none).
/// </summary>
[AsyncMethodBuilder(typeof(GameTaskMethodBuilder))]
public readonly struct GameTask
{
    private readonly GameTaskSource? source;
    private readonly int version;

    internal GameTask(GameTaskSource source)
    {
        this.source = source;
        version = source.Version;
    }

    /// <summary>A task that has already completed.</summary>
    public static GameTask CompletedTask => default;

    public bool IsCompleted => source == null || source.IsCompleted(version);

    public Awaiter GetAwaiter() => new(this);

    /// <summary>
    /// Awaits without an exception when cancelled: true when it ran out, false when it was cancelled
    /// (the awaiting method then returns); a failure is still thrown. An unload ends every pending wait
    /// of the scene (the result camera's swing still turns when the player presses NEXT), and a thrown
    /// cancellation for each (thrown, caught, and ended again by the forgetting caller) was about a
    /// tenth of the reload's frame.
    /// </summary>
    public CompletionAwaitable Completes() => new(this);

    public readonly struct CompletionAwaitable
    {
        private readonly GameTask task;
        internal CompletionAwaitable(GameTask task) => this.task = task;
        public CompletionAwaiter GetAwaiter() => new(task);
    }

    public readonly struct CompletionAwaiter : ICriticalNotifyCompletion
    {
        private readonly GameTask task;

        internal CompletionAwaiter(GameTask task) => this.task = task;

        public bool IsCompleted => task.IsCompleted;

        public bool GetResult() => task.source?.GetCompletion(task.version) ?? true;

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => new Awaiter(task).UnsafeOnCompleted(continuation);
    }

    /// <summary>Starts without waiting: cancellation ends quietly, any other exception is logged.</summary>
    public void Forget() => source?.Forget(version);

    /// <summary>Resumes once this much game time has passed, never before the next frame.</summary>
    public static GameTask Delay(float seconds, CancellationToken token = default) => World.Current.Delays.Delay(seconds, token);

    public static GameTask Delay(TimeSpan span, CancellationToken token = default) => World.Current.Delays.Delay((float)span.TotalSeconds, token);

    /// <summary>As <see cref="Delay(float, CancellationToken)"/>, ended (cancelled) when the owner is destroyed.</summary>
    public static GameTask Delay(float seconds, Component owner) => owner.World.Delays.Delay(seconds, owner);

    public static GameTask NextFrame(CancellationToken token = default) => World.Current.Delays.DelayFrames(1, token);

    public static GameTask DelayFrames(int frames, CancellationToken token = default) => World.Current.Delays.DelayFrames(frames, token);

    internal static GameTask FromException(Exception error)
    {
        var failed = new GameTaskSource.Unpooled();
        failed.Fail(error);
        return new GameTask(failed);
    }

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly GameTask task;

        internal Awaiter(GameTask task) => this.task = task;

        public bool IsCompleted => task.IsCompleted;

        public void GetResult() => task.source?.GetResult(task.version);

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            if (task.source == null) continuation();
            else task.source.OnCompleted(continuation, task.version);
        }
    }
}

/// <summary>
/// The record behind a <see cref="GameTask"/>: one outcome, one awaiter (or a forget), then back to
/// its pool with its version moved on, so a task kept after that is caught rather than given another
/// wait's outcome.
/// </summary>
internal abstract class GameTaskSource
{
    private enum Outcome : byte { Pending, Succeeded, Failed, Cancelled }

    internal int Version;
    private Outcome outcome;
    private Exception? error;
    private Action? continuation;
    private bool forgotten;

    /// <summary>Back to the pool it came from (its version already moved on).</summary>
    protected abstract void Return();

    internal bool IsPending => outcome == Outcome.Pending;

    internal bool IsCompleted(int version)
    {
        Check(version);
        return outcome != Outcome.Pending;
    }

    internal void OnCompleted(Action next, int version)
    {
        Check(version);
        if (continuation != null || forgotten) throw new InvalidOperationException("A game task is awaited once.");
        if (outcome != Outcome.Pending) { next(); return; }
        continuation = next;
    }

    internal void Forget(int version)
    {
        Check(version);
        if (continuation != null || forgotten) throw new InvalidOperationException("A game task is awaited once.");
        forgotten = true;
        if (outcome != Outcome.Pending) EndForgotten();
    }

    internal void GetResult(int version)
    {
        var e = error;
        if (!GetCompletion(version)) throw e as OperationCanceledException ?? new OperationCanceledException();
    }

    /// <summary>The outcome: true when it succeeded, false when it was cancelled; a failure is thrown.</summary>
    internal bool GetCompletion(int version)
    {
        Check(version);
        var ended = outcome;
        var e = error;
        if (ended == Outcome.Pending) throw new InvalidOperationException("A game task's outcome was asked for before it completed.");
        Release();
        if (ended == Outcome.Failed) ExceptionDispatchInfo.Throw(e!);
        return ended == Outcome.Succeeded;
    }

    internal void Succeed() => End(Outcome.Succeeded, null);

    /// <summary>A cancellation (by its token or its owner's end) is told apart from a failure.</summary>
    internal void Fail(Exception e) => End(e is OperationCanceledException ? Outcome.Cancelled : Outcome.Failed, e);

    internal void Cancel() => End(Outcome.Cancelled, null);

    private void End(Outcome how, Exception? e)
    {
        if (outcome != Outcome.Pending) return;
        outcome = how;
        error = e;
        if (forgotten) { EndForgotten(); return; }
        var next = continuation;
        continuation = null;
        next?.Invoke();
    }

    private void EndForgotten()
    {
        var ended = outcome;
        var e = error;
        Release();
        if (ended == Outcome.Failed) Log.Exception(e!);
    }

    private void Release()
    {
        Version++;
        outcome = Outcome.Pending;
        error = null;
        continuation = null;
        forgotten = false;
        Return();
    }

    private void Check(int version)
    {
        if (version != Version) throw new InvalidOperationException("This game task was awaited already; its record serves another wait now.");
    }

    /// <summary>A record no pool keeps (a method that failed before its first wait).</summary>
    internal sealed class Unpooled : GameTaskSource
    {
        protected override void Return() { }
    }
}

/// <summary>
/// Builds the <see cref="GameTask"/> of an awaiting method. A method that completes without waiting
/// needs no record; one that waits copies its state machine into a record of its own method's pool
/// at its first wait, and that record resumes it after every wait.
/// </summary>
public struct GameTaskMethodBuilder
{
    private GameTaskSource? record;
    private Exception? earlyError;

    public static GameTaskMethodBuilder Create() => default;

    public readonly GameTask Task =>
        record != null ? new GameTask(record) : earlyError != null ? GameTask.FromException(earlyError) : default;

    public readonly void Start<TStateMachine>(ref TStateMachine machine) where TStateMachine : IAsyncStateMachine => machine.MoveNext();

    public readonly void SetStateMachine(IAsyncStateMachine machine) { }

    public readonly void SetResult() => record?.Succeed();

    public void SetException(Exception error)
    {
        if (record != null) record.Fail(error);
        else earlyError = error;
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine machine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(RecordFor(ref machine).Resume);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine machine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(RecordFor(ref machine).Resume);

    private MethodRecord<TStateMachine> RecordFor<TStateMachine>(ref TStateMachine machine) where TStateMachine : IAsyncStateMachine
    {
        if (record is MethodRecord<TStateMachine> found) return found;
        var made = MethodRecord<TStateMachine>.Rent();
        // Set before the copy: the record's own copy of the machine then holds this builder's record.
        record = made;
        made.Machine = machine;
        return made;
    }
}

/// <summary>An awaiting method's state between its waits, pooled per method.</summary>
internal sealed class MethodRecord<TStateMachine> : GameTaskSource where TStateMachine : IAsyncStateMachine
{
    // More than this many of one method waiting at once is rare; those beyond it are left to the collector.
    private const int Kept = 64;
    // Shared by the threads: the code preparation's worker stocks it for the world's thread.
    private static readonly Stack<MethodRecord<TStateMachine>> pool = new(8);

    internal TStateMachine Machine = default!;
    /// <summary>Made once per record: every wait of the method resumes it with the same delegate.</summary>
    internal readonly Action Resume;

    private MethodRecord() => Resume = MoveNext;

    internal static MethodRecord<TStateMachine> Rent()
    {
        lock (pool) if (pool.Count > 0) return pool.Pop();
        return new MethodRecord<TStateMachine>();
    }

    /// <summary>One record ready before the method's first wait, made off the frame (see <see cref="MethodRecords.Stock"/>).</summary>
    internal static void Stock()
    {
        lock (pool) if (pool.Count == 0) pool.Push(new MethodRecord<TStateMachine>());
    }

    private void MoveNext() => Machine.MoveNext();

    protected override void Return()
    {
        Machine = default!;
        lock (pool) if (pool.Count < Kept) pool.Push(this);
    }
}

/// <summary>Records made ahead for awaiting methods, by their compiler-made state machine types.</summary>
internal static class MethodRecords
{
    /// <summary>
    /// Makes one record for the awaiting method whose state machine this is, when it returns a
    /// <see cref="GameTask"/>: the frame where it first waits (a run's end starts the result sequence)
    /// then takes it instead of making it. False for any other type.
    /// </summary>
    public static bool Stock(Type stateMachine)
    {
        if (!typeof(IAsyncStateMachine).IsAssignableFrom(stateMachine) || stateMachine.ContainsGenericParameters) return false;
        var builder = stateMachine.GetField("<>t__builder", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        if (builder?.FieldType != typeof(GameTaskMethodBuilder)) return false;
        var record = typeof(MethodRecord<>).MakeGenericType(stateMachine);
        record.GetMethod(nameof(MethodRecord<IAsyncStateMachine>.Stock), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, null);
        return true;
    }
}
