/*
 * Stands in for the ad SDK so that tests decide when anything happens. Install makes a new
 * instance the active back end, and game code then calls it through IAdMediationBackend, where
 * each command only adds an entry to Calls. Nothing is reported back until a test raises an event
 * through Events or RaiseInitialized. Tests then read the record with Count, LastTime or Names.
 */
using Parade.Engine;
using Parade.Game.Sdk;

namespace Parade.Game.Tests.Ads;

/// <summary>
/// An SDK back end that records every call (with the game time) and raises events only when a
/// test says so; readiness is whatever the test sets.
/// </summary>
internal sealed class ScriptedAdBackend : IAdMediationBackend
{
    /// <summary>
    /// Attach replaces this object, so read it at the moment of raising and do not keep an earlier
    /// reference.
    /// </summary>
    public AdMediationEvents Events { get; private set; } = new();
    public List<(string Call, double Time)> Calls { get; } = new();
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    public bool IsInitialized { get; private set; }
    public string? SdkKey { get; private set; }

    public static ScriptedAdBackend Install()
    {
        var backend = new ScriptedAdBackend();
        AdMediationSdk.Install(backend);
        return backend;
    }

    /// <summary>
    /// Matches the whole recorded text. Banner entries carry their identifier, as in
    /// "ShowBanner:b1", while full-screen entries are the bare method name.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c.Call == call);
    /// <summary>
    /// Throws when the call was never recorded, so make sure it happened first, as the back-off
    /// tests do by stepping until the count rises.
    /// </summary>
    public double LastTime(string call) => Calls.Last(c => c.Call == call).Time;
    public List<string> Names => Calls.Select(c => c.Call).ToList();

    /// <summary>Adds a mark to the call record, so tests can see the order of calls and callbacks.</summary>
    public void Mark(string what) => Record(what);

    /// <summary>
    /// Calls made while no world exists are stamped 0.
    /// </summary>
    private void Record(string call) => Calls.Add((call, World.CurrentOrNull?.Clock.TimeAsDouble ?? 0));

    public void Attach(AdMediationEvents events) => Events = events;

    public void RaiseInitialized()
    {
        // Set before the event, so a handler that asks IsInitialized already sees true.
        IsInitialized = true;
        Events.RaiseSdkInitialized(new SdkConfiguration(true, "JP"));
    }

    public void SetSdkKey(string sdkKey) { SdkKey = sdkKey; Record("SetSdkKey"); }
    public void InitializeSdk() => Record("InitializeSdk");
    public void SetHasUserConsent(bool hasUserConsent) => Record($"SetHasUserConsent:{hasUserConsent}");
    public void SetIsAgeRestrictedUser(bool isAgeRestrictedUser) => Record($"SetIsAgeRestrictedUser:{isAgeRestrictedUser}");

    public void CreateBanner(string adUnitId, BannerPosition position) => Record($"CreateBanner:{adUnitId}:{position}");
    public void ShowBanner(string adUnitId) => Record($"ShowBanner:{adUnitId}");
    public void HideBanner(string adUnitId) => Record($"HideBanner:{adUnitId}");
    public void DestroyBanner(string adUnitId) => Record($"DestroyBanner:{adUnitId}");
    public void CreateRectangleBanner(string adUnitId, AdViewPosition position) => Record($"CreateRectangleBanner:{adUnitId}:{position}");
    public void ShowRectangleBanner(string adUnitId) => Record($"ShowRectangleBanner:{adUnitId}");
    public void HideRectangleBanner(string adUnitId) => Record($"HideRectangleBanner:{adUnitId}");
    public void DestroyRectangleBanner(string adUnitId) => Record($"DestroyRectangleBanner:{adUnitId}");

    public void LoadInterstitial(string adUnitId) => Record("LoadInterstitial");
    /// <summary>
    /// Queries are not recorded, and the identifier is ignored: one flag answers for all
    /// interstitials.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    /// <summary>
    /// Showing neither raises an event nor clears the ready flag; the test does both when it needs
    /// them.
    /// </summary>
    public void ShowInterstitial(string adUnitId) => Record("ShowInterstitial");

    public void LoadRewardedAd(string adUnitId) => Record("LoadRewardedAd");
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId) => Record("ShowRewardedAd");
}
