/*
 * Runs the whole program in process through Program.Run and judges it by exit code and printed
 * text. Run captures both writers, and dataDir gives each test its own folder for stored progress.
 * Usage mistakes are expected in the error text with ExitUsage, while a script step that fails
 * during play is reported in the normal output with ExitFailed. Headless runs end with a summary
 * line, which several tests compare as the result of the whole run.
 */
using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.CommandLine;

/// <summary>The game's command line: bad options and script lines, and headless runs.</summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is not created here, so a test can also check that a run left it
    /// absent.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "parade-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up after such a test is harmless.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The first value is a part of the expected message and the rest are the arguments. With --do,
    /// the number after the colon counts the steps between semicolons, so "wait 1; drag 1 2 3"
    /// fails as --do:2.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("'--seed' needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("'--frames' needs a value", "--headless", "--frames")]
    [InlineData("'--frames' needs a whole number, not '-3'", "--headless", "--frames", "-3")]
    [InlineData("either --script or --do", "--headless", "--script", "a.txt", "--do", "wait 1")]
    [InlineData("--do:1: unknown command 'jump' in 'jump 3'", "--headless", "--do", "jump 3")]
    [InlineData("--do:2: 'drag' needs X1 Y1 X2 Y2 FRAMES", "--headless", "--do", "wait 1; drag 1 2 3")]
    [InlineData("--do:1: 'until' needs a state", "--headless", "--do", "until Later")]
    [InlineData("--do:1: 'key' needs a key name", "--headless", "--do", "key Banana")]
    [InlineData("cannot read the script file '/nonexistent/run.txt'", "--headless", "--script", "/nonexistent/run.txt")]
    [InlineData("--do:1: 'stick' needs X and Y from -1 to 1", "--headless", "--do", "stick 2 0 1")]
    [InlineData("--do:1: 'pad' needs a gamepad button", "--headless", "--do", "pad Jump")]
    [InlineData("--do:1: 'hold' needs a key name and seconds", "--headless", "--do", "hold Right")]
    [InlineData("--do:1: 'pad' needs a gamepad button", "--headless", "--do", "pad 0")]          // numbers are not names
    [InlineData("--do:1: 'until' needs a state", "--headless", "--do", "until 3")]
    [InlineData("--do:1: 'key' needs a key name", "--headless", "--do", "key 12")]
    [InlineData("--width", "--width", "10")]
    [InlineData("'--data-dir' needs a folder, not an empty value", "--data-dir", "")]
    [InlineData("'--data-dir' needs a folder, not an empty value", "--headless", "--data-dir=")]
    public void A_bad_option_or_script_line_is_named_and_exits_with2(string message, params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_script_file_line_is_named_with_its_file_and_line()
    {
        Directory.CreateDirectory(dataDir);
        var script = Path.Combine(dataDir, "run.txt");
        // The bad step is on the fourth line, after a comment, a valid step and a blank line.
        // Being reported as 4 shows that skipped lines still count.
        File.WriteAllText(script, "# a comment\nwait 1\n\nmove 10\n");
        var (code, _, err) = Run("--headless", "--script", script);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains($"{script}:4: 'move' needs X Y in pixels in 'move 10'", err);
    }

    [Fact]
    public void Help_lists_the_options_and_the_script_lines()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(Program.ExitOk, code);
        foreach (var word in new[] { "--headless", "--script", "--do", "--frames", "--data-dir", "--seed", "--width", "drag X1 Y1 X2 Y2 FRAMES" })
            Assert.Contains(word, output);
        // Every option's help starts in one column, also after a long option name (its help goes on the next line).
        var optionLines = output[..output.IndexOf("window options:", StringComparison.Ordinal)]
            .Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("  ", StringComparison.Ordinal) && l.IndexOf("  ", 2, StringComparison.Ordinal) > 0).ToList();
        // Makes sure the filter above really picked up a help text that was moved to its own line;
        // otherwise the column check could pass without covering that case.
        Assert.Contains(optionLines, l => l.TrimStart().StartsWith("desktop ads: seconds before an interstitial", StringComparison.Ordinal));
        // Help starts at index 25: index 24 must be a space and index 25 must not. The length test
        // comes first so that a short line fails with the message and not with an index error.
        Assert.All(optionLines, l => Assert.True(l.Length > 25 && l[24] == ' ' && l[25] != ' ', $"help out of its column: '{l}'"));
    }

    [Fact]
    public void Version_prints_the_builds_version_and_starts_nothing()
    {
        var (code, output, err) = Run("--version", "--data-dir", dataDir);
        Assert.Equal(Program.ExitOk, code);
        Assert.Matches(@"^Parade \d+\.\d+\.\d+\S*\r?\n$", output);
        Assert.Equal($"Parade {Parade.Game.Framework.GameVersion.Text}", output.TrimEnd());
        Assert.Empty(err);
        // Even with a data folder given, printing the version must not create it.
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void A_headless_run_prints_each_state_change_and_a_summary()
    {
        var (code, output, _) = Run("--headless", "--data-dir", dataDir, "--seed", "4", "--do", "key A; key A; key A; click start; until Clear 20; wait 2");
        Assert.Equal(Program.ExitOk, code);
        // Trimming the entries removes the carriage return that Windows line ends leave behind.
        // The lines are then checked by position, so the order of the state changes is tested too.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("scene Ingame loaded: stage 1, state Ready", lines[0]);
        Assert.Contains("state Play (level 3, stage 1)", lines[1]);
        Assert.Contains("state Clear", lines[2]);
        Assert.StartsWith("summary: state Clear, level 4, stored stage 2, player (0.00, 0.00, 116.00), companions 4 [", lines[^1]);

        // The stored stage went to the data folder: the next run starts at stage 2.
        Assert.True(File.Exists(Path.Combine(dataDir, GameSetup.PreferencesFileName)));
        // No seed or script this time: three frames are enough to print the loaded stage and end
        // the run.
        var (_, second, _) = Run("--headless", "--data-dir", dataDir, "--frames", "3");
        Assert.Contains("scene Ingame loaded: stage 2, state Ready", second);
        Assert.Contains("frames 3", second);
    }

    [Fact]
    public void The_same_seed_repeats_the_companions()
    {
        string Summary(string dir)
        {
            // Each run gets its own subfolder, since progress stored by the first would otherwise
            // change where the second starts.
            var (_, output, _) = Run("--headless", "--data-dir", Path.Combine(dataDir, dir), "--seed", "11", "--do", "key A; key A; key A; key A; key A");
            // The summary is the last line printed, and it lists the companions that the seed
            // decides.
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        }
        Assert.Equal(Summary("a"), Summary("b"));
    }

    [Fact]
    public void The_seed_fixes_the_gameplay_whatever_the_ads_do()
    {
        // Level-ups (a random companion each) fall between the ad layer's start-up, loads, failures and retries.
        string Summary(string dir, params string[] ads)
        {
            // A short ad delay lets the ads' activity overlap the steps of the script.
            var args = new List<string> { "--headless", "--data-dir", Path.Combine(dataDir, dir), "--seed", "4", "--ads-delay", "0.2" };
            args.AddRange(ads);
            // The waits of 0.5, 2.5 and 4 s spread the key presses out, so that ad events get the
            // chance to fall between them. If both drew from one random sequence, the companions
            // would then differ between the runs.
            args.AddRange(new[] { "--do", "key A; wait 0.5; key A; wait 2.5; key A; wait 4; key A; click start; until Clear 20; wait 1" });
            var (code, output, _) = Run(args.ToArray());
            Assert.Equal(Program.ExitOk, code);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        }
        string plain = Summary("plain");
        // Guards the comparisons below: the baseline must really hold companions, or equal
        // summaries would prove little.
        Assert.Contains("companions 5 [", plain);
        Assert.Equal(plain, Summary("no-fill", "--ads-fill-rate", "0"));
        Assert.Equal(plain, Summary("load-fails", "--ads-load-fail", "1"));
        // Rates of 0.5 leave the outcome of each ad to chance, which the all-or-nothing rates
        // above do not.
        Assert.Equal(plain, Summary("half-fill", "--ads-fill-rate", "0.5", "--ads-show-fail", "0.5"));
    }

    /// <summary>
    /// Both scripts parse correctly and fail only while running. The number after the state is a
    /// limit in game seconds, here too short to reach Clear.
    /// </summary>
    [Theory]
    [InlineData("click nothing", "no button 'nothing' is on screen (visible: StartButton")]
    [InlineData("until Clear 0.5", "the run did not reach Clear within 0.5 s")]
    public void A_script_step_that_cannot_be_done_ends_the_run_with1(string script, string message)
    {
        var (code, output, _) = Run("--headless", "--data-dir", dataDir, "--do", script);
        Assert.Equal(Program.ExitFailed, code);
        Assert.Contains(message, output);
        // The summary is still printed after a failed step, so the state reached can be seen.
        Assert.Contains("summary: state Ready", output);
    }

    [Fact]
    public void A_script_plays_with_the_gamepad_and_the_arrow_keys()
    {
        var (code, output, err) = Run("--headless", "--data-dir", dataDir, "--seed", "2",
            "--do", "pad South; hold Right 0.25; stick -1 0 0.1; wait 0.1");
        // The error text is passed as the message, so a failing run shows its reason in the test
        // report.
        Assert.True(code == Program.ExitOk, err);
        Assert.Contains("state Play", output);
        // 0.25 s right, then 0.1 s left, at 6 units a second.
        Assert.Matches(@"player \(0\.9\d, ", output);
    }
}
