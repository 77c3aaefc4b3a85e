using System.Text.Json;
using System.Text.RegularExpressions;

namespace Parade.Game.Framework;

/// <summary>
/// The deployment keys of the ad-mediation and attribution SDKs. Each is read once, from its
/// environment variable or else from the local settings file; a missing value takes a well-formed
/// development placeholder, a value of the wrong form gets one warning (naming the setting, never
/// the value) and the placeholder.
/// </summary>
public sealed partial class DeploymentSettings
{
    public const string AdMediationSdkKeyVariable = "PARADE_MAX_SDK_KEY";
    public const string InterstitialAdUnitIdVariable = "PARADE_MAX_INTERSTITIAL_ID";
    public const string AttributionApiKeyVariable = "PARADE_TENJIN_API_KEY";

    public const string AdMediationSdkKeyPlaceholder =
        "parade-development-placeholder-sdk-key-00000000000000000000000000000000000000000000000";
    public const string InterstitialAdUnitIdPlaceholder = "0000000000000000";
    public const string AttributionApiKeyPlaceholder = "PARADEDEVELOPMENTPLACEHOLDER0000";

    private static DeploymentSettings? current;

    public DeploymentSettings(string maxSdkKey, string maxInterstitialId, string tenjinApiKey)
    {
        AdMediationSdkKey = maxSdkKey;
        InterstitialAdUnitId = maxInterstitialId;
        AttributionApiKey = tenjinApiKey;
    }

    public string AdMediationSdkKey { get; }
    public string InterstitialAdUnitId { get; }
    public string AttributionApiKey { get; }

    /// <summary>
    /// The settings of this process, read on first use (from the settings file of the run then current):
    /// they feed the Global classes' fields, which are fixed for the process when first used.
    /// </summary>
    public static DeploymentSettings Current => current ??= ReadForCurrentRun();

    private static DeploymentSettings ReadForCurrentRun()
    {
        var world = Engine.World.CurrentOrNull;
        if (world == null) return Read(Environment.GetEnvironmentVariable, LocalSettings.Empty, static _ => { });
        return Read(Environment.GetEnvironmentVariable, RunContext.Of(world).LocalSettings, world.Logger.Warning);
    }

    public bool UsesPlaceholders =>
        AdMediationSdkKey == AdMediationSdkKeyPlaceholder || InterstitialAdUnitId == InterstitialAdUnitIdPlaceholder || AttributionApiKey == AttributionApiKeyPlaceholder;

    /// <summary>Reads the three settings: the environment first, then the settings file, then the placeholder.</summary>
    public static DeploymentSettings Read(Func<string, string?> environment, LocalSettings file, Action<string> warn) => new(
        ReadOne(environment, file, warn, AdMediationSdkKeyVariable, "maxSdkKey", SdkKeyForm(), "86 letters, digits, '-' or '_'", AdMediationSdkKeyPlaceholder),
        ReadOne(environment, file, warn, InterstitialAdUnitIdVariable, "maxInterstitialId", InterstitialIdForm(), "16 lower-case hexadecimal digits", InterstitialAdUnitIdPlaceholder),
        ReadOne(environment, file, warn, AttributionApiKeyVariable, "tenjinApiKey", AttributionKeyForm(), "32 upper-case letters or digits", AttributionApiKeyPlaceholder));

    private static string ReadOne(Func<string, string?> environment, LocalSettings file, Action<string> warn,
        string variable, string fileKey, Regex form, string formText, string placeholder)
    {
        string? value = environment(variable);
        string where = $"environment variable {variable}";
        if (string.IsNullOrEmpty(value))
        {
            if (!file.TryGet(fileKey, out var element)) return placeholder;
            where = $"setting '{fileKey}' in {file.Source}";
            value = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        }
        if (value != null && form.IsMatch(value)) return value;
        warn($"The {where} is not of the expected form ({formText}); the development placeholder is used instead.");
        return placeholder;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$", RegexOptions.CultureInvariant)]
    private static partial Regex SdkKeyForm();

    [GeneratedRegex("^[0-9a-f]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex InterstitialIdForm();

    [GeneratedRegex("^[A-Z0-9]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex AttributionKeyForm();

    // These values must never reach a log line, even through an object dump.
    public override string ToString() => "DeploymentSettings { values withheld }";
}
