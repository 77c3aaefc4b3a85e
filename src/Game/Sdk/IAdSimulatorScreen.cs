namespace Parade.Game.Sdk;

/// <summary>What the simulator draws: banner views at their anchors and the house-ad card of a shown ad.</summary>
internal interface IAdSimulatorScreen
{
    void SetBannerView(string adUnitId, bool rectangle, int position, bool visible);
    void RemoveBannerView(string adUnitId, bool rectangle);

    void ShowCard(FullScreenAdKind kind, float seconds);
    /// <summary>Called every frame while a card is up, with the whole seconds left of its countdown.</summary>
    void UpdateCard(int secondsLeft, bool countdownDone);
    void HideCard();

    /// <summary>Removes everything (the world is going away or the simulator rebinds).</summary>
    void Clear();
}
