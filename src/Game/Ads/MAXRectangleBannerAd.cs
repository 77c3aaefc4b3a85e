/*
 * Creates a rectangle banner at the given position for one ad unit and toggles it through the
 * mediation SDK. LoadAd must come before Show or Hide, which find the banner by the id it stored.
 */
using Parade.Game.Sdk;

namespace Parade.Game.Ads;

/// <summary>The rectangle banner.</summary>
public class MAXRectangleBannerAd : OrvAbstractAd
{
    protected virtual string LogTag => "[MAXRectangleBannerAd][" + AdUnitId + "] ";

    public void LoadAd(string adUnitId, AdViewPosition position)
    {
        AdUnitId = adUnitId;
        AdMediationSdk.CreateRectangleBanner(AdUnitId, position);
    }

    public override bool Show()
    {
        Fire(WillShow);
        AdMediationSdk.ShowRectangleBanner(AdUnitId);
        IsShow = true;
        return true;
    }

    public override void Hide()
    {
        AdMediationSdk.HideRectangleBanner(AdUnitId);
        IsShow = false;
    }

    public override void DisposeAd() { }
}
