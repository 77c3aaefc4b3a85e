using System.Globalization;
using System.Text.Json;
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Sdk;

/// <summary>
/// How the desktop ad simulator behaves. From the "adSimulator" section of the local settings
/// file, overridden by the command line (<see cref="Options"/>).
/// </summary>
public sealed record AdSimulatorSettings
{
    /// <summary>Chance that a load that did not fail finds an ad (0..1).</summary>
    public float FillRate { get; init; } = 1f;
    /// <summary>Chance that a load fails with an error (0..1).</summary>
    public float LoadFailRate { get; init; }
    /// <summary>Chance that showing a loaded full-screen ad fails (0..1).</summary>
    public float ShowFailRate { get; init; }
    /// <summary>Game seconds before the initialisation or a load reports back.</summary>
    public float Delay { get; init; } = 0.5f;
    /// <summary>Seconds before the interstitial card can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 3f;
    /// <summary>Seconds a rewarded card must stay open to grant its reward.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    public static AdSimulatorSettings Default { get; } = new();

    public const string SectionName = "adSimulator";

    /// <summary>One adjustable value: its settings-file key, its command-line option and its range.</summary>
    private sealed record Entry(string Key, string Option, string ValueName, string Help, float Min, float Max,
        Func<AdSimulatorSettings, float, AdSimulatorSettings> Set);

    private static readonly Entry[] Entries =
    {
        new("fillRate", "--ads-fill-rate", "R", "desktop ads: chance 0..1 that a load finds an ad (default 1)", 0f, 1f, static (s, v) => s with { FillRate = v }),
        new("loadFail", "--ads-load-fail", "R", "desktop ads: chance 0..1 that a load fails (default 0)", 0f, 1f, static (s, v) => s with { LoadFailRate = v }),
        new("showFail", "--ads-show-fail", "R", "desktop ads: chance 0..1 that showing an ad fails (default 0)", 0f, 1f, static (s, v) => s with { ShowFailRate = v }),
        new("delay", "--ads-delay", "SECONDS", "desktop ads: game seconds before start-up and loads report (default 0.5)", 0f, 600f, static (s, v) => s with { Delay = v }),
        new("interstitialSeconds", "--ads-interstitial-seconds", "SECONDS", "desktop ads: seconds before an interstitial can be closed (default 3)", 0f, 600f, static (s, v) => s with { InterstitialSeconds = v }),
        new("rewardedSeconds", "--ads-rewarded-seconds", "SECONDS", "desktop ads: seconds a rewarded ad runs before its reward (default 5)", 0f, 600f, static (s, v) => s with { RewardedSeconds = v }),
    };

    /// <summary>The command-line options, as (name, value name, help).</summary>
    public static IEnumerable<(string Name, string ValueName, string Help)> Options
    {
        get { foreach (var e in Entries) yield return (e.Option, e.ValueName, e.Help); }
    }

    /// <summary>These settings as command-line options and values (a replay repeats them).</summary>
    public IEnumerable<(string Option, float Value)> AsOptions()
    {
        yield return ("--ads-fill-rate", FillRate);
        yield return ("--ads-load-fail", LoadFailRate);
        yield return ("--ads-show-fail", ShowFailRate);
        yield return ("--ads-delay", Delay);
        yield return ("--ads-interstitial-seconds", InterstitialSeconds);
        yield return ("--ads-rewarded-seconds", RewardedSeconds);
    }

    /// <summary>The settings of the local settings file of the data folder.</summary>
    public static AdSimulatorSettings FromLocalSettings() => FromSettings(LocalSettings.Current, World.Current.Logger.Warning);

    /// <summary>Reads the "adSimulator" section; a bad value is reported and its default kept.</summary>
    public static AdSimulatorSettings FromSettings(LocalSettings file, Action<string> warn)
    {
        var result = Default;
        if (!file.TryGet(SectionName, out var section)) return result;
        if (section.ValueKind != JsonValueKind.Object)
        {
            warn($"Settings file {file.Source}: '{SectionName}' must be an object; the simulator's defaults are used.");
            return result;
        }
        foreach (var p in section.EnumerateObject())
        {
            var entry = Array.Find(Entries, e => e.Key == p.Name);
            if (entry == null)
            {
                warn($"Settings file {file.Source}: unknown setting '{SectionName}.{p.Name}' is ignored.");
                continue;
            }
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float v) && InRange(entry, v))
                result = entry.Set(result, v);
            else
                warn($"Settings file {file.Source}: '{SectionName}.{p.Name}' needs a number from {entry.Min} to {entry.Max}; the default is kept.");
        }
        return result;
    }

    /// <summary>Applies the command-line values (option name → text); the error names the option and the expected form.</summary>
    public AdSimulatorSettings WithOptions(Func<string, string?> valueOf, out string? error)
    {
        error = null;
        var result = this;
        foreach (var e in Entries)
        {
            string? text = valueOf(e.Option);
            if (text == null) continue;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !InRange(e, v))
            {
                error = $"option '{e.Option}' needs a number from {e.Min.ToString(CultureInfo.InvariantCulture)} to {e.Max.ToString(CultureInfo.InvariantCulture)}, not {Quoted.Of(text)}";
                return this;
            }
            result = e.Set(result, v);
        }
        return result;
    }

    private static bool InRange(Entry e, float v) => float.IsFinite(v) && v >= e.Min && v <= e.Max;
}
