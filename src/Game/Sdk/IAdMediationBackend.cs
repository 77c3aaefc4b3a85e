namespace Parade.Game.Sdk;

/// <summary>
/// What stands behind <see cref="AdMediationSdk"/>: the desktop simulator, or a scripted fake in tests.
/// Every call comes from the main thread; every event must be raised there, never inside the call.
/// </summary>
public interface IAdMediationBackend
{
    /// <summary>Hands the back end the events it raises.</summary>
    void Attach(AdMediationEvents events);

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void SetHasUserConsent(bool hasUserConsent);
    void SetIsAgeRestrictedUser(bool isAgeRestrictedUser);

    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    void CreateRectangleBanner(string adUnitId, AdViewPosition position);
    void ShowRectangleBanner(string adUnitId);
    void HideRectangleBanner(string adUnitId);
    void DestroyRectangleBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
}
