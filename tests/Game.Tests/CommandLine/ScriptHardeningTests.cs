/*
 * Feeds the command line hostile or oversized input and checks that the messages stay short,
 * escaped and clear. Quoted.Of is tested alone first, then through whole runs of Program.Run,
 * where the raw escape character must not reach the captured text. Other tests cover the limits on
 * script files, window options without effect, and runs of zero frames. The zero-frame tests use
 * the attribution record in the data folder as their evidence, since a first frame would write it.
 */
using Parade.Engine;
using Parade.Game.Sdk;

using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.CommandLine;

/// <summary>Scripts and options from a careless or hostile hand: short, safe messages and runs that mean the same everywhere.</summary>
public sealed class ScriptHardeningTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("parade-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the code here spells out the full name.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Quoting_escapes_control_and_direction_characters_and_cuts_long_text()
    {
        Assert.Equal("'click start'", Quoted.Of("click start"));
        Assert.Equal(@"'a\u001B[2Jb\n\tc\\d\u202Ee'", Quoted.Of("a\u001b[2Jb\n\tc\\d\u202Ee"));
        // Ten million characters: only the first MaxShown are printed, followed by the full
        // length.
        var cut = Quoted.Of(new string('x', 10_000_000));
        Assert.Equal("'" + new string('x', Quoted.MaxShown) + "'... (10000000 characters)", cut);
        Assert.Equal("'😀'", Quoted.Of("😀"));
        // Half of a surrogate pair is no character by itself, so it is escaped, while the complete
        // pair above is kept as it is.
        Assert.Equal(@"'\uD83D'", Quoted.Of("\uD83D"));
    }

    [Fact]
    public void Bad_script_lines_are_quoted_escaped_and_cut_in_parse_and_run_errors()
    {
        var (code, _, err) = Run("--headless", "--data-dir", dir, "--do", "jump\u001b[2Jowned\u0007 " + new string('y', 900));
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(@"--do:1: unknown command 'jump\u001B[2Jowned\u0007' in 'jump\u001B[2Jowned\u0007 yyy", err);
        Assert.DoesNotContain('\u001b', err);
        // The input alone is over 900 characters and is quoted both as command and as line, so
        // this bound fails if either is printed in full.
        Assert.InRange(err.Length, 1, 600);

        // This line parses, as any text can be a button name, and fails only when it runs. The
        // escaping is therefore checked in the normal output too.
        var (runCode, output, _) = Run("--headless", "--data-dir", dir, "--do", "click \u001b[31mred");
        Assert.Equal(Program.ExitFailed, runCode);
        Assert.Contains(@"no button '\u001B[31mred' is on screen", output);
        Assert.Contains(@"('click \u001B[31mred')", output);
        Assert.DoesNotContain('\u001b', output);
    }

    [Theory]
    [InlineData("--width")]
    [InlineData("--screenshot")]
    public void A_window_options_bad_value_is_quoted_and_escaped_too(string option)
    {
        var (code, _, err) = Run(option, "1\u001b[31mX");
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(@"got '1\u001B[31mX'", err);
        Assert.DoesNotContain('\u001b', err);
    }

    [Fact]
    public void Script_files_are_capped_in_size_and_line_length_with_a_clear_message()
    {
        // This device never ends, so the reader has to stop at the cap by itself and cannot wait
        // for the end of the file.
        var (zero, _, zeroErr) = Run("--headless", "--data-dir", dir, "--script", "/dev/zero");
        Assert.Equal(Program.ExitUsage, zero);
        Assert.Contains("the script file '/dev/zero' is larger than 1024 KiB", zeroErr);

        // One line of 2 MiB breaks both limits, and the size message is the one expected.
        var huge = File("huge.txt", "wait 0\n" + "click " + new string('z', 2 * 1024 * 1024) + "\n");
        var (hugeCode, _, hugeErr) = Run("--headless", "--data-dir", dir, "--script", huge);
        Assert.Equal(Program.ExitUsage, hugeCode);
        Assert.Contains("is larger than 1024 KiB", hugeErr);

        // Well below the size cap, so the line limit is what stops it. "click " and 5000 letters
        // make the 5006 characters reported below.
        var longLine = File("long.txt", "wait 0\nclick " + new string('z', 5000) + "\n");
        var (longCode, _, longErr) = Run("--headless", "--data-dir", dir, "--script", longLine);
        Assert.Equal(Program.ExitUsage, longCode);
        Assert.Contains($"{longLine}:2: the line is longer than {InputScript.MaxLineLength} characters: 'click zzz", longErr);
        Assert.Contains("(5006 characters)", longErr);
        Assert.InRange(longErr.Length, 1, 600);

        // A script that starts with a byte-order mark reads as any other.
        var bom = Path.Combine(dir, "bom.txt");
        // The three mark bytes are written by hand because GetBytes does not add them.
        System.IO.File.WriteAllBytes(bom, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("wait 0.1\n")]);
        Assert.Equal(Program.ExitOk, Run("--headless", "--data-dir", dir, "--script", bom).Code);
    }

    [Fact]
    public void Window_options_in_a_headless_run_say_they_have_no_effect()
    {
        var (code, output, err) = Run("--headless", "--notch", "120", "--fps", "--data-dir", dir, "--frames", "2");
        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("--notch has no effect with --headless", err);
        Assert.Contains("--fps has no effect with --headless", err);
        Assert.Contains("frames 2", output);
        // The counterpart: without window options the note must be absent.
        Assert.DoesNotContain("no effect", Run("--headless", "--data-dir", dir, "--frames", "1").Err);
    }

    [Fact]
    public void Frames_0_runs_no_frame_headless()
    {
        var (code, output, _) = Run("--headless", "--data-dir", dir, "--frames", "0");
        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("frames 0", output);
        // The first frame's start hooks connect attribution: none ran.
        Assert.False(System.IO.File.Exists(Path.Combine(dir, AttributionSdk.RecordFileName)));
        // Zero must survive parsing as a real value, distinct from no limit being given.
        Assert.Equal(0, GameOptionParser.Parse(new[] { "--frames", "0" }).Options!.Window.QuitAfterFrames);
    }
}

/// <summary>A plain window run opens its own window: the shared one of the window tests is closed first.</summary>
[Collection(WindowCollection.Name)]
public sealed class FramesInTheWindowTests : IDisposable
{
    private readonly WindowFixture fixture;
    private readonly string dir = Directory.CreateTempSubdirectory("parade-frames-").FullName;

    public FramesInTheWindowTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The output is dropped, as these tests look only at the exit code and the files left behind.
    /// </summary>
    private static int Run(params string[] args) => Program.Run(args, new StringWriter(), new StringWriter());

    [WindowFact]
    public void Frames_0_runs_no_frame_in_the_window_either_and_1_runs_one()
    {
        fixture.Close();
        Assert.Equal(Program.ExitOk, Run("--data-dir", dir, "--frames", "0"));
        // The first frame's start hooks connect attribution: none ran.
        Assert.False(System.IO.File.Exists(Path.Combine(dir, AttributionSdk.RecordFileName)));

        Assert.Equal(Program.ExitOk, Run("--data-dir", dir, "--frames", "1"));
        // The earlier run left no record, so the single line comes from the one-frame run.
        Assert.Single(System.IO.File.ReadAllLines(Path.Combine(dir, AttributionSdk.RecordFileName)));
    }
}
