using Parade.Game.Framework;

namespace Parade.Game.Sdk;

/// <summary>
/// The ad-mediation SDK as the app calls it: static calls that forward to the installed back end
/// (the desktop simulator unless the host installs another). A missing identifier is passed on as
/// an empty one. The back end and its events belong to the run of the current world.
/// </summary>
public static class AdMediationSdk
{
    /// <summary>The back end; the desktop simulator with the local settings file's values when none was installed.</summary>
    public static IAdMediationBackend Backend
    {
        get
        {
            var run = RunContext.Current;
            if (run.AdBackend == null) Install(new DesktopAdSimulator(AdSimulatorSettings.FromLocalSettings()));
            return run.AdBackend!;
        }
    }

    /// <summary>The events of the installed back end.</summary>
    public static AdMediationEvents Events => RunContext.Current.AdEvents;

    /// <summary>Installs a back end with a fresh set of events.</summary>
    public static void Install(IAdMediationBackend newBackend)
    {
        var run = RunContext.Current;
        run.AdEvents = new AdMediationEvents();
        run.AdBackend = newBackend;
        newBackend.Attach(run.AdEvents);
    }

    public static bool IsInitialized() => Backend.IsInitialized;

    public static void SetSdkKey(string? sdkKey) => Backend.SetSdkKey(sdkKey ?? "");
    public static void InitializeSdk() => Backend.InitializeSdk();
    public static void SetHasUserConsent(bool hasUserConsent) => Backend.SetHasUserConsent(hasUserConsent);
    public static void SetIsAgeRestrictedUser(bool isAgeRestrictedUser) => Backend.SetIsAgeRestrictedUser(isAgeRestrictedUser);

    public static void CreateBanner(string? adUnitId, BannerPosition position) => Backend.CreateBanner(adUnitId ?? "", position);
    public static void ShowBanner(string? adUnitId) => Backend.ShowBanner(adUnitId ?? "");
    public static void HideBanner(string? adUnitId) => Backend.HideBanner(adUnitId ?? "");
    public static void DestroyBanner(string? adUnitId) => Backend.DestroyBanner(adUnitId ?? "");

    public static void CreateRectangleBanner(string? adUnitId, AdViewPosition position) => Backend.CreateRectangleBanner(adUnitId ?? "", position);
    public static void ShowRectangleBanner(string? adUnitId) => Backend.ShowRectangleBanner(adUnitId ?? "");
    public static void HideRectangleBanner(string? adUnitId) => Backend.HideRectangleBanner(adUnitId ?? "");
    public static void DestroyRectangleBanner(string? adUnitId) => Backend.DestroyRectangleBanner(adUnitId ?? "");

    public static void LoadInterstitial(string? adUnitId) => Backend.LoadInterstitial(adUnitId ?? "");
    public static bool IsInterstitialReady(string? adUnitId) => Backend.IsInterstitialReady(adUnitId ?? "");
    public static void ShowInterstitial(string? adUnitId) => Backend.ShowInterstitial(adUnitId ?? "");

    public static void LoadRewardedAd(string? adUnitId) => Backend.LoadRewardedAd(adUnitId ?? "");
    public static bool IsRewardedAdReady(string? adUnitId) => Backend.IsRewardedAdReady(adUnitId ?? "");
    public static void ShowRewardedAd(string? adUnitId) => Backend.ShowRewardedAd(adUnitId ?? "");
}
