namespace Parade.Game.Framework;

/// <summary>
/// Ad-mediation SDK configuration. The SDK key and the interstitial identifier are deployment
/// settings (see <see cref="DeploymentSettings"/>); they are never written to a log or a screen.
/// </summary>
public static class GlobalMax
{
    public static readonly string SDK_KEY = DeploymentSettings.Current.AdMediationSdkKey;
    public static readonly string BANNER_ID = "";
    public static readonly string RECTANGLE_ID = "";
    public static readonly string INTERSTICIAL_ID = DeploymentSettings.Current.InterstitialAdUnitId;
    public static readonly string VIDEO_AD_ID = "";
}
