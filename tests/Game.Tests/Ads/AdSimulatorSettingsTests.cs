/*
 * Checks how the ad simulator's settings are built up: defaults first, then values from the
 * settings file, then command line options on top. Bad file values only produce warnings, while a
 * bad option sets an error text.
 */
using Parade.Game.Framework;
using Parade.Game.Sdk;

namespace Parade.Game.Tests.Ads;

public sealed class AdSimulatorSettingsTests
{
    [Fact]
    public void Command_line_values_override_the_settings_file()
    {
        var warnings = new List<string>();
        var file = LocalSettings.Parse("""{ "adSimulator": { "fillRate": 0.25, "delay": 2, "showFail": 0.5 } }""", "s.json", warnings.Add);
        var fromFile = AdSimulatorSettings.FromSettings(file, warnings.Add);

        // Fill rate is in both sources and takes 0.75 from the options; load failure comes only
        // from the options, and show failure and delay only from the file.
        var options = new Dictionary<string, string> { ["--ads-fill-rate"] = "0.75", ["--ads-load-fail"] = "1" };
        var s = fromFile.WithOptions(o => options.GetValueOrDefault(o), out var error);

        Assert.Null(error);
        Assert.Empty(warnings);
        Assert.Equal((0.75f, 1f, 0.5f, 2f), (s.FillRate, s.LoadFailRate, s.ShowFailRate, s.Delay));
    }

    [Theory]
    [InlineData("--ads-fill-rate", "1.5")]
    [InlineData("--ads-show-fail", "often")]
    [InlineData("--ads-delay", "-1")]
    [InlineData("--ads-delay", "NaN")]
    public void A_bad_command_line_value_is_refused_with_the_option_named(string option, string value)
    {
        // The cases are a rate above 1, a word, a negative delay and NaN, which parses as a float
        // and so needs its own check.
        AdSimulatorSettings.Default.WithOptions(o => o == option ? value : null, out var error);

        Assert.NotNull(error);
        Assert.Contains(option, error);
        Assert.Contains(value, error);
    }

    [Fact]
    public void Bad_settings_file_values_are_reported_and_keep_their_defaults()
    {
        var warnings = new List<string>();
        var file = LocalSettings.Parse("""{ "adSimulator": { "fillRate": "high", "loadFail": 3, "speed": 1 } }""", "s.json", warnings.Add);

        var s = AdSimulatorSettings.FromSettings(file, warnings.Add);

        Assert.Equal(AdSimulatorSettings.Default, s);
        // One warning each for a value of the wrong type, a rate out of range and an unknown name.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("adSimulator.fillRate"));
        Assert.Contains(warnings, w => w.Contains("adSimulator.loadFail"));
        Assert.Contains(warnings, w => w.Contains("unknown setting 'adSimulator.speed'"));
    }
}
