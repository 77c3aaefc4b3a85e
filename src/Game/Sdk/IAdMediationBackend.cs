namespace Parade.Game.Sdk;

/// <summary>
/// What stands behind <see cref="MaxSdk"/>: the desktop simulator, or a scripted fake in tests.
/// Every call comes from the main thread; every event must be raised there, never inside the call.
/// </summary>
public interface IAdMediationBackend
{
    /// <summary>Hands the back end the events it raises.</summary>
    void Attach(MaxSdkEvents events);

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void SetHasUserConsent(bool hasUserConsent);
    void SetIsAgeRestrictedUser(bool isAgeRestrictedUser);

    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    void CreateMRec(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    void DestroyMRec(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
}
