namespace Parade.Game.Framework;

/// <summary>Creates the vibrator of the platform the app runs on.</summary>
public static class VibratorFactory
{
    /// <summary>The iOS host registers its haptics plugin here; without one iOS falls back to the empty vibrator.</summary>
    public static IHapticsPlugin? IOSHapticsPlugin { get; set; }

    /// <summary>Picks the platform's vibrator for the current run; tests replace it to observe the vibrator's lifecycle.</summary>
    internal static Func<IVibrate> CreatePlatformVibrator
    {
        get => RunContext.Current.CreatePlatformVibrator ?? DefaultPlatformVibrator;
        set => RunContext.Current.CreatePlatformVibrator = value;
    }

    /// <summary>Creates the vibrator for this platform and initialises it.</summary>
    public static IVibrate GetVibrator()
    {
        var vibrator = CreatePlatformVibrator();
        vibrator.Initialize();
        return vibrator;
    }

    internal static IVibrate DefaultPlatformVibrator() =>
        OperatingSystem.IsIOS() && IOSHapticsPlugin is { } plugin ? new iOSVibrator(plugin) : new EmptyVibrator();
}
