/*
 * Holds the handler lists between a back end and the app. AdMediationSdk.Install creates an
 * instance, stores it in the run and hands it to the back end through Attach; the app adds its
 * handlers to the same instance through AdMediationCallbacks. C# lets only the declaring class
 * invoke an event, so the back end needs the public Raise methods to fire them.
 */
namespace Parade.Game.Sdk;

/// <summary>
/// The SDK's multicast events. A fresh set comes with every installed back end, so handlers added
/// to one back end never hear another.
/// </summary>
public sealed class AdMediationEvents
{
    /// <summary>
    /// Null until a first handler is added, and null again once the last is removed.
    /// </summary>
    public event Action<SdkConfiguration>? SdkInitialized;

    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;

    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, AdReward>? RewardedRewardReceived;

    /// <summary>
    /// The null-conditional call makes raising without subscribers a no-op. Handlers run
    /// synchronously on the caller's thread in the order added, and an exception from one skips the
    /// rest and reaches the raiser.
    /// </summary>
    public void RaiseSdkInitialized(SdkConfiguration configuration) => SdkInitialized?.Invoke(configuration);

    public void RaiseInterstitialLoaded(string adUnitId) => InterstitialLoaded?.Invoke(adUnitId);
    public void RaiseInterstitialLoadFailed(string adUnitId, int errorCode) => InterstitialLoadFailed?.Invoke(adUnitId, errorCode);
    public void RaiseInterstitialDisplayFailed(string adUnitId, int errorCode) => InterstitialDisplayFailed?.Invoke(adUnitId, errorCode);
    public void RaiseInterstitialHidden(string adUnitId) => InterstitialHidden?.Invoke(adUnitId);

    public void RaiseRewardedLoaded(string adUnitId) => RewardedLoaded?.Invoke(adUnitId);
    public void RaiseRewardedLoadFailed(string adUnitId, int errorCode) => RewardedLoadFailed?.Invoke(adUnitId, errorCode);
    public void RaiseRewardedDisplayFailed(string adUnitId, int errorCode) => RewardedDisplayFailed?.Invoke(adUnitId, errorCode);
    public void RaiseRewardedDisplayed(string adUnitId) => RewardedDisplayed?.Invoke(adUnitId);
    public void RaiseRewardedClicked(string adUnitId) => RewardedClicked?.Invoke(adUnitId);
    public void RaiseRewardedHidden(string adUnitId) => RewardedHidden?.Invoke(adUnitId);
    public void RaiseRewardedRewardReceived(string adUnitId, AdReward reward) => RewardedRewardReceived?.Invoke(adUnitId, reward);
}
