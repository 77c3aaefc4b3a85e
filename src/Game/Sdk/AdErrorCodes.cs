namespace Parade.Game.Sdk;

/// <summary>Error codes the desktop SDK reports with its failure events.</summary>
public static class AdErrorCodes
{
    /// <summary>The load found no ad to serve.</summary>
    public const int NoFill = 204;
    /// <summary>The load failed (a simulated network or server error).</summary>
    public const int LoadFailed = -1;
    /// <summary>The ad could not be displayed.</summary>
    public const int DisplayFailed = -23;
    /// <summary>Show was asked for an ad that is not loaded.</summary>
    public const int NotReady = -24;
    /// <summary>Show was asked while another full-screen ad covers the screen.</summary>
    public const int AlreadyShowing = -25;
}
