/*
 * Creates a banner at the given position for one ad unit, then shows or hides it through the
 * mediation SDK. LoadAd must run first, because Show and Hide address the banner by its stored id.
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
        AdMediationSdk.CreateBanner(AdUnitId, position);
    }

    public override bool Show()
    {
        Fire(WillShow);
        AdMediationSdk.ShowBanner(AdUnitId);
        IsShow = true;
        return true;
    }

    public override void Hide()
    {
        AdMediationSdk.HideBanner(AdUnitId);
        IsShow = false;
    }

    public override void DisposeAd() { }
}
