/*
 * Gives subscribers static events that store nothing themselves: each add or remove looks up the
 * current run's AdMediationEvents through AdMediationSdk.Events and changes the delegate list
 * there. A raise on that set then calls the handlers directly, without coming back through these
 * accessors. Because AdMediationSdk.Install puts a new set in place, subscribe after the back end
 * is installed; handlers added earlier stay on the previous set.
 */
namespace Parade.Game.Sdk;

/// <summary>The SDK's events as the app subscribes to them; each forwards to the installed back end's events.</summary>
public static class AdMediationCallbacks
{
    public static event Action<SdkConfiguration> OnSdkInitializedEvent
    {
        add => AdMediationSdk.Events.SdkInitialized += value;
        // Acts on the set that is current now, and removing a handler which that set does not hold
        // does nothing. Pass the same method or stored delegate that was added, since a newly
        // written lambda will not match.
        remove => AdMediationSdk.Events.SdkInitialized -= value;
    }

    public static class Interstitial
    {
        public static event Action<string> OnAdLoadedEvent
        {
            add => AdMediationSdk.Events.InterstitialLoaded += value;
            remove => AdMediationSdk.Events.InterstitialLoaded -= value;
        }

        /// <summary>
        /// The arguments are the ad unit id and then the error code, such as 204
        /// (AdErrorCodes.NoFill) when the load found no ad.
        /// </summary>
        public static event Action<string, int> OnAdLoadFailedEvent
        {
            add => AdMediationSdk.Events.InterstitialLoadFailed += value;
            remove => AdMediationSdk.Events.InterstitialLoadFailed -= value;
        }

        public static event Action<string, int> OnAdDisplayFailedEvent
        {
            add => AdMediationSdk.Events.InterstitialDisplayFailed += value;
            remove => AdMediationSdk.Events.InterstitialDisplayFailed -= value;
        }

        public static event Action<string> OnAdHiddenEvent
        {
            add => AdMediationSdk.Events.InterstitialHidden += value;
            remove => AdMediationSdk.Events.InterstitialHidden -= value;
        }
    }

    /// <summary>
    /// Kept apart from Interstitial because the two kinds use separate events, so a handler for one
    /// is not called for the other.
    /// </summary>
    public static class Rewarded
    {
        public static event Action<string> OnAdLoadedEvent
        {
            add => AdMediationSdk.Events.RewardedLoaded += value;
            remove => AdMediationSdk.Events.RewardedLoaded -= value;
        }

        public static event Action<string, int> OnAdLoadFailedEvent
        {
            add => AdMediationSdk.Events.RewardedLoadFailed += value;
            remove => AdMediationSdk.Events.RewardedLoadFailed -= value;
        }

        public static event Action<string, int> OnAdDisplayFailedEvent
        {
            add => AdMediationSdk.Events.RewardedDisplayFailed += value;
            remove => AdMediationSdk.Events.RewardedDisplayFailed -= value;
        }

        public static event Action<string> OnAdDisplayedEvent
        {
            add => AdMediationSdk.Events.RewardedDisplayed += value;
            remove => AdMediationSdk.Events.RewardedDisplayed -= value;
        }

        public static event Action<string> OnAdClickedEvent
        {
            add => AdMediationSdk.Events.RewardedClicked += value;
            remove => AdMediationSdk.Events.RewardedClicked -= value;
        }

        public static event Action<string> OnAdHiddenEvent
        {
            add => AdMediationSdk.Events.RewardedHidden += value;
            remove => AdMediationSdk.Events.RewardedHidden -= value;
        }

        /// <summary>
        /// The reward comes through its own event; OnAdHiddenEvent passes just the ad unit id and
        /// cannot tell whether one was earned.
        /// </summary>
        public static event Action<string, AdReward> OnAdReceivedRewardEvent
        {
            add => AdMediationSdk.Events.RewardedRewardReceived += value;
            remove => AdMediationSdk.Events.RewardedRewardReceived -= value;
        }
    }
}
