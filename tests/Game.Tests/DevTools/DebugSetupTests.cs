/*
 * Checks how the debug tools are set up at start: the registered options container, and the effect
 * of --dev and --movie-overlay on a world. A command line passes through GameOptionParser.Parse,
 * DebugCommandLine.Validate and DebugCommandLine.Apply in that order. The parser accepts any
 * overlay name, so refusing an unknown one is left to Validate, which returns null when all is
 * well and a message otherwise.
 */
using System.ComponentModel;
using Parade.Engine;
using Parade.Game.DevTools;

namespace Parade.Game.Tests.DevTools;

public sealed class DebugSetupTests
{
    [Fact]
    public void Start_up_registers_one_current_container_that_reports_property_changes()
    {
        using var t = new DebugTestWorld();
        DebugOptions.OnStartup();
        // The second call must not add another container, which the count of 1 below verifies.
        DebugOptions.OnStartup();
        var current = DebugOptions.Current!;
        Assert.Equal(1, DebugOptionsRegistry.Containers.Count(c => c is DebugOptions));
        Assert.Contains(current, DebugOptionsRegistry.Containers);

        var changed = new List<string?>();
        ((INotifyPropertyChanged)current).PropertyChanged += (_, e) => changed.Add(e.PropertyName);
        current.OnPropertyChanged("Speed");
        Assert.Equal(new[] { "Speed" }, changed);
    }

    /// <summary>
    /// A null overlay means that no CreativeMovieManager is created, while "none" creates one whose
    /// indicator is None. The rows also cover both spellings of the option, with a space and with
    /// an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev" }, true, null)]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--movie-overlay", "green" }, false, CreativeMovieManager.TouchUI.GreenPencil)]
    [InlineData(new[] { "--dev", "--movie-overlay=none" }, true, CreativeMovieManager.TouchUI.None)]
    [InlineData(new[] { "--movie-overlay", "Hand" }, false, CreativeMovieManager.TouchUI.Hand)]
    [InlineData(new[] { "--movie-overlay", "yellow" }, false, CreativeMovieManager.TouchUI.YellowPencil)]
    public void The_developer_options_set_the_entry_mode_and_place_the_overlay(string[] args, bool keepEntry, CreativeMovieManager.TouchUI? overlay)
    {
        using var t = new DebugTestWorld();
        var parsed = GameOptionParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Null(DebugCommandLine.Validate(parsed.Options!));

        DebugCommandLine.Apply(parsed.Options!, t.World);
        t.Host.Step();

        Assert.Equal(keepEntry, DebugDevelopment.KeepDebugEntry);
        var manager = t.World.FindFirst<CreativeMovieManager>();
        // Without a manager the left-hand null is compared with a null indicator, so this one line
        // checks both presence and value.
        Assert.Equal(overlay, manager?.Indicator);
        Assert.NotNull(DebugOptions.Current);
        t.AssertNoErrors();
    }

    [Theory]
    [InlineData("pen")]
    [InlineData("")]
    public void An_unknown_indicator_is_refused_with_a_message_naming_the_option_and_the_value(string value)
    {
        var parsed = GameOptionParser.Parse(new[] { "--movie-overlay", value });
        // Parsing has to succeed here, which shows that the refusal comes from Validate.
        Assert.True(parsed.Ok, parsed.Error);
        var error = DebugCommandLine.Validate(parsed.Options!);
        Assert.NotNull(error);
        Assert.Contains("--movie-overlay", error);
        Assert.Contains($"'{value}'", error);
    }
}
