/*
 * Drives one banner through MaxSdk: LoadAd stores the ad unit id that Show and Hide pass on, so it
 * must come first, and Show fires WillShow before calling the SDK.
 */
using Parade.Game.Sdk;

namespace Parade.Game.Ads;

/// <summary>The bottom banner.</summary>
public class MAXBannerAd : OrvAbstractAd
{
    protected virtual string LogTag => "[MAXBannerAd][" + AdUnitId + "] ";

    public void LoadAd(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        MaxSdk.CreateBanner(AdUnitId, position);
    }

    public override bool Show()
    {
        Fire(WillShow);
        MaxSdk.ShowBanner(AdUnitId);
        IsShow = true;
        return true;
    }

    public override void Hide()
    {
        MaxSdk.HideBanner(AdUnitId);
        IsShow = false;
    }

    public override void DisposeAd() { }
}
