namespace Parade.Game.Framework;

/// <summary>A platform's haptic feedback.</summary>
public interface IVibrate
{
    /// <summary>Prepares the device's feedback generators.</summary>
    void Initialize();

    /// <summary>Plays one feedback of the given kind.</summary>
    void Vibrate(VibrateType Type);

    /// <summary>Frees the generators.</summary>
    void Release();
}
