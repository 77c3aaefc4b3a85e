/*
 * Offers static events that store no handlers themselves: each add or remove accessor passes the
 * delegate on to the matching event of MaxSdk.Events. Nothing is raised here, so a handler runs
 * when that events object raises its own event. The nested classes keep the two full-screen
 * formats apart, so a handler for one does not hear the other.
 */
namespace Parade.Game.Sdk;

/// <summary>The SDK's events as the app subscribes to them; each forwards to the installed back end's events.</summary>
public static class MaxSdkCallbacks
{
    public static event Action<SdkConfiguration> OnSdkInitializedEvent
    {
        // MaxSdk.Events is read anew at each subscription, so the handler lands on the object it
        // returns at that moment.
        add => MaxSdk.Events.SdkInitialized += value;
        // Removal matches by delegate equality, so pass the same method and target that were
        // added; a newly written lambda would not match.
        remove => MaxSdk.Events.SdkInitialized -= value;
    }

    public static class Interstitial
    {
        public static event Action<string> OnAdLoadedEvent
        {
            add => MaxSdk.Events.InterstitialLoaded += value;
            remove => MaxSdk.Events.InterstitialLoaded -= value;
        }

        public static event Action<string, int> OnAdLoadFailedEvent
        {
            add => MaxSdk.Events.InterstitialLoadFailed += value;
            remove => MaxSdk.Events.InterstitialLoadFailed -= value;
        }

        public static event Action<string, int> OnAdDisplayFailedEvent
        {
            add => MaxSdk.Events.InterstitialDisplayFailed += value;
            remove => MaxSdk.Events.InterstitialDisplayFailed -= value;
        }

        public static event Action<string> OnAdHiddenEvent
        {
            add => MaxSdk.Events.InterstitialHidden += value;
            remove => MaxSdk.Events.InterstitialHidden -= value;
        }
    }

    public static class Rewarded
    {
        public static event Action<string> OnAdLoadedEvent
        {
            add => MaxSdk.Events.RewardedLoaded += value;
            remove => MaxSdk.Events.RewardedLoaded -= value;
        }

        public static event Action<string, int> OnAdLoadFailedEvent
        {
            add => MaxSdk.Events.RewardedLoadFailed += value;
            remove => MaxSdk.Events.RewardedLoadFailed -= value;
        }

        public static event Action<string, int> OnAdDisplayFailedEvent
        {
            add => MaxSdk.Events.RewardedDisplayFailed += value;
            remove => MaxSdk.Events.RewardedDisplayFailed -= value;
        }

        public static event Action<string> OnAdDisplayedEvent
        {
            add => MaxSdk.Events.RewardedDisplayed += value;
            remove => MaxSdk.Events.RewardedDisplayed -= value;
        }

        public static event Action<string> OnAdClickedEvent
        {
            add => MaxSdk.Events.RewardedClicked += value;
            remove => MaxSdk.Events.RewardedClicked -= value;
        }

        public static event Action<string> OnAdHiddenEvent
        {
            add => MaxSdk.Events.RewardedHidden += value;
            remove => MaxSdk.Events.RewardedHidden -= value;
        }

        /// <summary>
        /// Separate from the hidden event because a rewarded card can be closed before its
        /// countdown ends. A subscriber that grants something should do so from this event, not on
        /// hiding.
        /// </summary>
        public static event Action<string, MaxReward> OnAdReceivedRewardEvent
        {
            add => MaxSdk.Events.RewardedRewardReceived += value;
            remove => MaxSdk.Events.RewardedRewardReceived -= value;
        }
    }
}
