/*
 * Drives one rectangle banner through MaxSdk's MRec calls: LoadAd stores the ad unit id that Show
 * and Hide pass on, so it must come first, and Show fires WillShow before calling the SDK.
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
        MaxSdk.CreateMRec(AdUnitId, position);
    }

    public override bool Show()
    {
        Fire(WillShow);
        MaxSdk.ShowMRec(AdUnitId);
        IsShow = true;
        return true;
    }

    public override void Hide()
    {
        MaxSdk.HideMRec(AdUnitId);
        IsShow = false;
    }

    public override void DisposeAd() { }
}
