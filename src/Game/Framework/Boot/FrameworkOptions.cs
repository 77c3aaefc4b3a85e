using System.Runtime.CompilerServices;
using Parade.Game.Sdk;

namespace Parade.Game.Framework;

/// <summary>
/// The framework's command-line options: <c>--dev-log</c> and the desktop ad simulator's settings.
/// They are registered with the game's parser when the assembly loads; <see cref="Apply"/> puts
/// the parsed values to work once the data folder is known.
/// </summary>
public static class FrameworkOptions
{
    public const string DevLog = "--dev-log";

    [ModuleInitializer]
    internal static void Register()
    {
        GameOptionParser.Register(DevLog, null, "keep the engine's log on after the first frame (development)");
        foreach (var (name, valueName, help) in AdSimulatorSettings.Options) GameOptionParser.Register(name, valueName, help);
    }

    /// <summary>
    /// Applies the options: the boot keeps the log on with <c>--dev-log</c>, and the ad SDK becomes the
    /// desktop simulator with the settings file's values overridden by the command line.
    /// Returns the message naming a bad value, or null.
    /// </summary>
    public static string? Apply(GameOptions options)
    {
        var settings = AdSimulatorSettings.FromLocalSettings().WithOptions(options.Get, out string? error);
        if (error != null) return error;
        BootOptions.KeepEngineLogOn = options.Has(DevLog);
        AdMediationSdk.Install(new DesktopAdSimulator(settings));
        return null;
    }
}
