namespace Parade.Game.Framework;

/// <summary>The five calls of the iOS haptics plugin that the app uses.</summary>
public interface IHapticsPlugin
{
    void SetupHaptics();
    void ImpactHeavy();
    void ImpactMedium();
    void SelectionChanged();
    void ReleaseHaptics();
}
