using System.Diagnostics;
using Parade.Engine;

using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.CommandLine;

/// <summary>Records what the screen looked like when its creation hook ran.</summary>
public sealed class ScreenProbe : Component
{
    public static readonly List<(int Width, int Height, SafeAreaInsets Insets)> Seen = new();

    protected override void OnCreate()
    {
        lock (Seen) Seen.Add((Screen.Width, Screen.Height, Screen.SafeAreaInsets));
    }
}

/// <summary>
/// The game's start-up as a player meets it: options applied once, the screen known before the
/// first scene, and the runs that cannot go on saying why with a non-zero exit.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private const string ProbeScene = "ScreenProbeScene";
    private readonly WindowFixture fixture;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "parade-startup-" + Guid.NewGuid().ToString("N"));
    // The probe scene goes into a copy of the content, never into the shared one beside the tests
    // (other tests copy and read that folder at the same time).
    private EditedResources? probeContent;

    public StartupTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        probeContent?.Dispose();
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>Runs the game as its own process, with the environment changed as given (null removes a variable).</summary>
    private static (int Code, string Out, string Err) RunProcess(IDictionary<string, string?> env, params string[] args) => RunProcess(env, null, args);

    /// <summary>The same, with <paramref name="whileRunning"/> called once the process has started.</summary>
    private static (int Code, string Out, string Err) RunProcess(IDictionary<string, string?> env, Action<Process>? whileRunning, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Parade.exe" : "Parade");
        var start = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Parade.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var (k, v) in env)
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static readonly Dictionary<string, string?> SameEnvironment = new();

    private string WriteProbeScene()
    {
        probeContent ??= new EditedResources();
        File.WriteAllText(Path.Combine(probeContent.Root, "Scenes", ProbeScene + ".json"), """{ "objects": [ { "name": "Probe", "components": [ { "type": "ScreenProbe" } ] } ] }""");
        return probeContent.Root;
    }

    private (int Width, int Height, SafeAreaInsets Insets) ProbeRun(params string[] args)
    {
        var content = WriteProbeScene();
        lock (ScreenProbe.Seen) ScreenProbe.Seen.Clear();
        var (code, output, err) = Run(["--data-dir", dataDir, "--content", content, "--scene", ProbeScene, .. args]);
        Assert.True(code == Program.ExitOk, $"exit {code}: {output} {err}");
        lock (ScreenProbe.Seen) return Assert.Single(ScreenProbe.Seen);
    }

    [Fact]
    public void A_headless_runs_first_scene_is_created_on_the_headless_screen()
    {
        var seen = ProbeRun("--headless", "--width", "360", "--height", "640", "--frames", "1");
        Assert.Equal((360, 640), (seen.Width, seen.Height));
        Assert.Equal(SafeAreaInsets.None, seen.Insets);
    }

    [WindowFact]
    public void A_window_runs_first_scene_is_created_on_the_windows_screen_with_its_safe_area()
    {
        fixture.Close();
        // A plain run and a scripted one: both open the window before the scene is built.
        foreach (var extra in new[] { Array.Empty<string>(), new[] { "--do", "frames 1" } })
        {
            var seen = ProbeRun(["--width", "360", "--height", "640", "--notch", "48", "--frames", "2", .. extra]);
            Assert.Equal((360, 640), (seen.Width, seen.Height));
            Assert.Equal(48f, seen.Insets.Top, 3);
        }
    }

    [Fact]
    public void Settings_warnings_are_printed_once_at_start_up()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), """{ "adSimulator": { "bogus": 1 } }""");
        var (code, output, err) = RunProcess(SameEnvironment, "--headless", "--data-dir", dataDir, "--frames", "2");
        Assert.Equal(0, code);
        int count = (output + err).Split('\n').Count(l => l.Contains("unknown setting 'adSimulator.bogus'", StringComparison.Ordinal));
        Assert.Equal(1, count);
    }

    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData(":987", "cannot connect to the display ':987'")]
    public void Without_a_display_the_window_run_says_so_and_exits_with1(string? display, string message)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, output, err) = RunProcess(env, "--data-dir", dataDir, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain("GLFW", output + err);
    }

    [WindowFact]
    public void A_window_run_shows_at_most_one_plain_line_about_sound()
    {
        var (code, output, err) = RunProcess(SameEnvironment, "--data-dir", dataDir, "--frames", "30");
        Assert.Equal(0, code);
        var lines = (output + err).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Without a sound card: the one warning; with one: nothing at all.
        Assert.True(lines.Length == 0 || (lines.Length == 1 && lines[0].StartsWith("warning: No audio device could be opened", StringComparison.Ordinal)),
            "the terminal showed:\n" + string.Join("\n", lines));
    }

    [WindowFact]
    public void A_shot_to_a_path_that_cannot_be_written_ends_the_run_with1_and_a_message()
    {
        Directory.CreateDirectory(dataDir);
        var blocker = Path.Combine(dataDir, "a-file");
        File.WriteAllText(blocker, "");
        // The picture's folder would have to be made inside a plain file.
        var (code, output, err) = RunProcess(SameEnvironment, "--data-dir", dataDir, "--do", $"frames 2; shot {blocker}/sub/x.png");
        Assert.Equal(1, code);
        Assert.Contains($"script line 2: cannot save the screenshot '{blocker}/sub/x.png'", output);
        Assert.DoesNotContain("   at ", output + err);
    }

    [WindowFact]
    public void Ctrl_C_ends_a_window_run_the_way_its_close_button_does_and_the_recording_is_saved()
    {
        if (OperatingSystem.IsWindows()) return; // the console's Ctrl+C event cannot be sent to one process there
        Directory.CreateDirectory(dataDir);
        var drawn = Path.Combine(dataDir, "drawn.png");
        var recording = Path.Combine(dataDir, "run.json");
        var (code, output, err) = RunProcess(SameEnvironment, game =>
        {
            // Frame 5 on screen means the window runs its frames; then the terminal's Ctrl+C arrives.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(drawn) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(40)) Thread.Sleep(50);
            Thread.Sleep(200);
            using var kill = Process.Start("kill", ["-INT", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }, "--data-dir", dataDir, "--record", recording, "--screenshot", $"5:{drawn}");
        Assert.True(code == 0, $"exit {code}: {output} {err}");
        Assert.Contains("replay saved to", output);
        Assert.True(new FileInfo(recording).Length > 0);
    }

    [WindowTheory]
    // A folder that cannot be made (inside a plain file), and a frame the run never reaches.
    [InlineData("5", "a-file/sub/x.png", "could not be saved")]
    [InlineData("50", "x.png", "was not taken: the run ended at frame 9")]
    public void A_screenshot_asked_for_on_the_command_line_and_not_saved_ends_the_run_with1_and_says_why(string frame, string file, string why)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "a-file"), "");
        var path = Path.Combine(dataDir, file);
        var (code, output, err) = RunProcess(SameEnvironment, "--data-dir", dataDir, "--frames", "10", "--screenshot", $"{frame}:{path}", "--screenshot", $"3:{Path.Combine(dataDir, "three.png")}");
        Assert.Equal(1, code);
        Assert.Contains($"the screenshot of frame {frame} ({path}) {why}", err);
        Assert.True(File.Exists(Path.Combine(dataDir, "three.png")));
        Assert.DoesNotContain("   at ", output + err);
    }

    [Fact]
    public void F12_pictures_go_under_the_data_folder_when_one_is_given()
    {
        var parsed = GameOptionParser.Parse(["--data-dir", dataDir]);
        using var world = GameSetup.CreateWorld(parsed.Options!, new MemoryLogSink());
        Assert.Equal(Path.Combine(Path.GetFullPath(dataDir), "Screenshots"), parsed.Options!.Window.ScreenshotFolder);
    }
}
