namespace Parade.Game.Framework;

/// <summary>Ad tuning constants.</summary>
public static class GlobalAd
{
    /// <summary>Chance that an occasion for a full-screen ad lets one be shown (1.0: every occasion).</summary>
    public static readonly float SHOW_INTERSTICIAL_RATE = 1.0f;

    /// <summary>When true, a rewarded video that fails or cannot be shown still reports success.</summary>
    public static readonly bool IS_FORCE_SUCCESE_VIDEO_AD = false;
}
