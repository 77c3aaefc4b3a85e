/*
 * Checks how deployment settings are put together from environment values, a JSON settings file
 * and built-in placeholders, in that order of precedence. The Read helper supplies a dictionary
 * and a JSON string as the two sources and collects the warnings of both parsing and reading in
 * one list. A value of the wrong form is replaced by its placeholder with a warning, and the tests
 * insist that the value itself is not repeated there.
 */
using Parade.Game.Framework;

namespace Parade.Game.Tests.Framework;

public sealed class DeploymentSettingsTests
{
    private const string GoodSdkKey = "Ab0-_Cd1Ef2Gh3Ij4Kl5Mn6Op7Qr8St9Uv0Wx1Yz2ab3cd4ef5gh6ij7kl8mn9op0qr1st2uv3wx4yz5AB6CD7";
    /// <summary>
    /// Sixteen lowercase hex digits. The wrong-form test uses the same length in uppercase, so case
    /// counts as well as length.
    /// </summary>
    private const string GoodInterstitial = "0123456789abcdef";
    /// <summary>
    /// 26 uppercase letters and 6 digits make 32 characters; the lowercase twin of this value is
    /// refused below.
    /// </summary>
    private const string GoodAttributionKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";

    private readonly List<string> warnings = new();

    private DeploymentSettings Read(Dictionary<string, string> env, string? fileJson = null)
    {
        // A null text means there is no settings file: Parse is skipped, so the warnings can only
        // come from reading the values.
        var file = fileJson == null ? LocalSettings.Empty : LocalSettings.Parse(fileJson, "/data/settings.json", warnings.Add);
        // A name absent from the dictionary is answered with null, as an unset environment
        // variable would be.
        return DeploymentSettings.Read(name => env.TryGetValue(name, out var v) ? v : null, file, warnings.Add);
    }

    [Fact]
    public void Well_formed_environment_values_are_used_without_a_word()
    {
        var s = Read(new()
        {
            [DeploymentSettings.AdMediationSdkKeyVariable] = GoodSdkKey,
            [DeploymentSettings.InterstitialAdUnitIdVariable] = GoodInterstitial,
            [DeploymentSettings.AttributionApiKeyVariable] = GoodAttributionKey,
        });

        Assert.Equal((GoodSdkKey, GoodInterstitial, GoodAttributionKey), (s.AdMediationSdkKey, s.InterstitialAdUnitId, s.AttributionApiKey));
        Assert.False(s.UsesPlaceholders);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Without_configuration_the_well_formed_placeholders_are_used_silently()
    {
        var s = Read(new());

        Assert.Equal(DeploymentSettings.AdMediationSdkKeyPlaceholder, s.AdMediationSdkKey);
        Assert.Equal(DeploymentSettings.InterstitialAdUnitIdPlaceholder, s.InterstitialAdUnitId);
        Assert.Equal(DeploymentSettings.AttributionApiKeyPlaceholder, s.AttributionApiKey);
        Assert.Empty(warnings);

        // The placeholders pass the same form checks as real values.
        Read(new()
        {
            [DeploymentSettings.AdMediationSdkKeyVariable] = s.AdMediationSdkKey,
            [DeploymentSettings.InterstitialAdUnitIdVariable] = s.InterstitialAdUnitId,
            [DeploymentSettings.AttributionApiKeyVariable] = s.AttributionApiKey,
        });
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData(DeploymentSettings.AdMediationSdkKeyVariable, "too-short-key")]
    [InlineData(DeploymentSettings.InterstitialAdUnitIdVariable, "0123456789ABCDEF")]
    [InlineData(DeploymentSettings.AttributionApiKeyVariable, "abcdefghijklmnopqrstuvwxyz012345")]
    public void A_value_of_the_wrong_form_gets_one_warning_naming_the_setting_but_not_the_value(string variable, string value)
    {
        var s = Read(new() { [variable] = value });

        // The other two settings are unset and fall back silently, so the single warning belongs
        // to the value under test.
        var warning = Assert.Single(warnings);
        Assert.Contains(variable, warning);
        Assert.DoesNotContain(value, warning);
        Assert.True(s.UsesPlaceholders);
    }

    [Fact]
    public void The_settings_file_fills_in_what_the_environment_lacks_and_loses_to_it()
    {
        // One case for each setting: the first is only in the file and is used; the second is well
        // formed in both places, so only precedence can discard the file's value; the third is a
        // number where a string is needed, so it is warned about and replaced by the placeholder.
        string json = $$"""
            { "maxSdkKey": "{{GoodSdkKey}}", "maxInterstitialId": "fedcba9876543210", "tenjinApiKey": 12 }
            """;
        var s = Read(new() { [DeploymentSettings.InterstitialAdUnitIdVariable] = GoodInterstitial }, json);

        Assert.Equal(GoodSdkKey, s.AdMediationSdkKey);
        Assert.Equal(GoodInterstitial, s.InterstitialAdUnitId);
        Assert.Equal(DeploymentSettings.AttributionApiKeyPlaceholder, s.AttributionApiKey);
        var warning = Assert.Single(warnings);
        Assert.Contains("'tenjinApiKey' in /data/settings.json", warning);
    }

    [Fact]
    public void A_malformed_settings_file_is_reported_by_place_only_and_ignored()
    {
        // The text breaks off inside a string, so the parse fails with the value already in view;
        // the warning may name the file but must not quote its content.
        var s = Read(new(), """{ "maxSdkKey": "SECRETVALUE """);

        var warning = Assert.Single(warnings);
        Assert.Contains("/data/settings.json is not valid JSON", warning);
        Assert.DoesNotContain("SECRETVALUE", warning);
        Assert.Equal(DeploymentSettings.AdMediationSdkKeyPlaceholder, s.AdMediationSdkKey);
    }

    [Fact]
    public void The_settings_never_print_their_values()
    {
        // Built directly, without Read, so the recognisable values are certain to be in the object
        // when ToString is called.
        var s = new DeploymentSettings(GoodSdkKey, GoodInterstitial, GoodAttributionKey);
        Assert.DoesNotContain(GoodSdkKey, s.ToString());
        Assert.DoesNotContain(GoodAttributionKey, s.ToString());
    }
}
