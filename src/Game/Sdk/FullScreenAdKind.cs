namespace Parade.Game.Sdk;

/// <summary>The two full-screen formats the simulator covers the window with.</summary>
public enum FullScreenAdKind
{
    Interstitial,
    Rewarded,
}
