namespace Parade.Game.Ads;

/// <summary>How long a full-screen wrapper waits before it loads again after consecutive failed loads.</summary>
internal static class LoadBackoff
{
    /// <summary>2 s after the first failure, doubling up to 64 s from the sixth on.</summary>
    public static double DelaySeconds(int retryAttempt) => Math.Pow(2, Math.Min(6, retryAttempt));
}
