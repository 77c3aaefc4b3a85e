namespace Parade.Game.Framework;

/// <summary>The iOS vibrator: drives the haptics plugin.</summary>
public sealed class iOSVibrator : IVibrate
{
    private readonly IHapticsPlugin plugin;

    public iOSVibrator(IHapticsPlugin plugin) => this.plugin = plugin;

    public void Initialize() => plugin.SetupHaptics();

    public void Vibrate(VibrateType Type)
    {
        switch (Type)
        {
            case VibrateType.Medium: plugin.ImpactMedium(); break;
            case VibrateType.Heavy: plugin.ImpactHeavy(); break;
            // Selection, and any value outside the enumeration.
            default: plugin.SelectionChanged(); break;
        }
    }

    public void Release() => plugin.ReleaseHaptics();
}
