namespace Parade.Game.Framework;

/// <summary>The app's one entry to haptic feedback; the vibrator is created on first need and released with the manager.</summary>
public sealed class OrvVibrateManager : OrvSingletonComponent<OrvVibrateManager>
{
    private IVibrate? _Vibrator;

    public IVibrate Vibrator => _Vibrator ??= VibratorFactory.GetVibrator();

    /// <summary>The player's vibration setting: while false, <see cref="Vibrate"/> does nothing.</summary>
    public bool IsEnabled { get; set; } = true;

    /// <summary>The manager starts with the player's stored vibration setting.</summary>
    protected override void OnStart() => GameSettings.ApplyTo(this);

    public void Vibrate(VibrateType Type)
    {
        if (IsEnabled) Vibrator.Vibrate(Type);
    }

    protected override void OnDestroyed()
    {
        if (_Vibrator == null) return;
        _Vibrator.Release();
        _Vibrator = null;
    }
}
