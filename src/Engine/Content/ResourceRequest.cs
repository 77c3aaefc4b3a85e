using System.Runtime.CompilerServices;

namespace Parade.Engine;

/// <summary>An asynchronous load; it completes on a later frame, in the world's loop.</summary>
public abstract class ResourceRequest
{
    private protected ResourceRequest(string path, Type type, int requestedFrame)
    {
        Path = path;
        AssetType = type;
        RequestedFrame = requestedFrame;
    }

    public string Path { get; }
    public Type AssetType { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public object? AssetObject { get; private set; }

    internal int RequestedFrame { get; }
    /// <summary>The file read ahead on a worker thread (null when nothing was found or it was cached).</summary>
    internal Task<(string File, byte[] Bytes)?>? Prefetch { get; set; }

    internal void Finish(object? asset)
    {
        AssetObject = asset;
        IsDone = true;
        OnFinished();
    }

    private protected abstract void OnFinished();
}

public sealed class ResourceRequest<T> : ResourceRequest where T : class
{
    private Action<ResourceRequest<T>>? completed;
    private Action? continuations;

    internal ResourceRequest(string path, int requestedFrame) : base(path, typeof(T), requestedFrame) { }

    /// <summary>The loaded asset once done; null while loading or when nothing of the type is at the path.</summary>
    public T? Asset => AssetObject as T;

    /// <summary>Raised once when the request completes; a handler added after that runs at once.</summary>
    public event Action<ResourceRequest<T>>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    public Awaiter GetAwaiter() => new(this);

    private protected override void OnFinished()
    {
        var handlers = completed;
        completed = null;
        var conts = continuations;
        continuations = null;
        if (handlers != null)
            foreach (Action<ResourceRequest<T>> h in handlers.GetInvocationList())
            {
                try { h(this); } catch (Exception e) { Log.Exception(e); }
            }
        conts?.Invoke();
    }

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly ResourceRequest<T> request;
        internal Awaiter(ResourceRequest<T> request) => this.request = request;
        public bool IsCompleted => request.IsDone;
        public T? GetResult() => request.Asset;
        public void OnCompleted(Action continuation)
        {
            if (request.IsDone) continuation();
            else request.continuations += continuation;
        }
    }
}
