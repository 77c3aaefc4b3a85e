namespace Parade.Game.Ads;

/// <summary>
/// Base of the ad-unit wrappers. Its optional callbacks are the contract with the ad service:
/// one-shot ones (<see cref="OnLoaded"/>, <see cref="OnFailedToLoad"/>, <see cref="OnFailed"/>)
/// are cleared when they fire; the others stay until replaced.
/// </summary>
public abstract class OrvAbstractAd
{
    protected string? AdUnitId { get; set; }

    public Action? OnLoaded { get; set; }
    public Action? OnFailedToLoad { get; set; }
    public Action? WillShow { get; set; }
    public Action? OnVideoAdSucceeded { get; set; }
    public Action? OnVideoAdClosed { get; set; }
    public Action? OnFailed { get; set; }
    public Action? OnClosed { get; set; }

    public bool IsValid { get; set; }
    public bool IsShow { get; protected set; }

    public abstract bool Show();
    public abstract void Hide();
    public abstract void DisposeAd();

    public virtual void OnAppPause(bool paused) { }

    protected virtual bool IsMasterEnabled() => true;

    ~OrvAbstractAd()
    {
        DisposeAd();
    }

    /// <summary>Invokes a kept callback if it is set.</summary>
    protected static void Fire(Action? callback) => callback?.Invoke();

    // One-shot callbacks are emptied before the call, so a handler that assigns a new one keeps it.
    protected void FireOnLoaded()
    {
        var callback = OnLoaded;
        OnLoaded = null;
        callback?.Invoke();
    }

    protected void FireOnFailedToLoad()
    {
        var callback = OnFailedToLoad;
        OnFailedToLoad = null;
        callback?.Invoke();
    }

    protected void FireOnFailed()
    {
        var callback = OnFailed;
        OnFailed = null;
        callback?.Invoke();
    }
}
