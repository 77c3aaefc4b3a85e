namespace Parade.Game.Framework;

/// <summary>The vibrator of platforms without haptics: every call does nothing.</summary>
public sealed class EmptyVibrator : IVibrate
{
    public void Initialize() { }
    public void Vibrate(VibrateType Type) { }
    public void Release() { }
}
