/*
 * Follows command line options from the parser through FrameworkOptions.Apply into the static boot
 * and ad settings. Apply returns null on success or an error text, and a refused value must leave
 * those settings as they were.
 */
using Parade.Game.Framework;
using Parade.Game.Sdk;

namespace Parade.Game.Tests.Framework;

public sealed class FrameworkOptionsTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_command_line_sets_the_log_switch_and_the_ad_simulator()
    {
        // Values are given both as a separate argument and after an equals sign, and both forms
        // must parse.
        var parsed = GameOptionParser.Parse(new[] { "--dev-log", "--ads-fill-rate", "0.5", "--ads-delay=2" });
        Assert.True(parsed.Ok, parsed.Error);

        Assert.Null(FrameworkOptions.Apply(parsed.Options!));

        Assert.True(BootOptions.KeepEngineLogOn);
        var sim = Assert.IsType<DesktopAdSimulator>(AdMediationSdk.Backend);
        // The load failure rate was not given, so it stays at 0.
        Assert.Equal((0.5f, 2f, 0f), (sim.Settings.FillRate, sim.Settings.Delay, sim.Settings.LoadFailRate));
    }

    [Fact]
    public void A_bad_value_is_refused_and_changes_nothing()
    {
        var before = AdMediationSdk.Backend;
        var parsed = GameOptionParser.Parse(new[] { "--ads-load-fail", "2" });
        // Parsing accepts the 2; the range from 0 to 1 is only enforced by Apply.
        Assert.True(parsed.Ok, parsed.Error);

        var error = FrameworkOptions.Apply(parsed.Options!);

        Assert.Equal("option '--ads-load-fail' needs a number from 0 to 1, not '2'", error);
        Assert.Same(before, AdMediationSdk.Backend);
        Assert.False(BootOptions.KeepEngineLogOn);
    }

    [Fact]
    public void The_options_appear_in_the_help()
    {
        string help = GameOptionParser.HelpText();
        Assert.Contains("--dev-log", help);
        Assert.Contains("--ads-show-fail R", help);
    }
}
