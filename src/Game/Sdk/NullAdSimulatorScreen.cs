/*
 * Accepts every screen call and does nothing, so code that needs an IAdSimulatorScreen can run
 * without drawing or null checks; having no state, Instance can be shared.
 */
namespace Parade.Game.Sdk;

/// <summary>A screen that draws nothing.</summary>
internal sealed class NullAdSimulatorScreen : IAdSimulatorScreen
{
    public static readonly NullAdSimulatorScreen Instance = new();

    public void SetBannerView(string adUnitId, bool rectangle, int position, bool visible) { }
    public void RemoveBannerView(string adUnitId, bool rectangle) { }
    public void ShowCard(FullScreenAdKind kind, float seconds) { }
    public void UpdateCard(int secondsLeft, bool countdownDone) { }
    public void HideCard() { }
    public void Clear() { }
}
