/*
 * Drives a scripted run in the shared real window while recording it, then plays the recording
 * back through the headless command line and expects the same closing summary. The window run must
 * finish and write its file before either the loader or the replay reads it. The summary string
 * carries the result between the two halves: it is compared with the one stored in the file and
 * then looked for in the replay's output.
 */
using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Tests.Ingame;
using Parade.Tests;

namespace Parade.Game.Tests.DevTools;

/// <summary>A run in the real window (under Xvfb), at the window's own uneven frame times, recorded and replayed headless.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly WindowFixture fixture;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "parade-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_window_run_recorded_replays_headless_to_the_same_end()
    {
        var window = fixture.Window;
        var file = Path.Combine(folder, "window.json");
        var fixedTime = window.Options.FixedFrameTime;
        string summary;
        // With no fixed step the recording gets the window's own frame times. The window belongs
        // to the fixture, so the old value goes back in the finally block even when an assertion
        // fails.
        window.Options.FixedFrameTime = null;
        try
        {
            var options = new GameOptions { DataDir = Path.Combine(folder, "data"), Seed = 11 };
            options.Extra[ReplayCommandLine.Record] = file;
            using var world = GameSetup.CreateWorld(options, new MemoryLogSink());
            window.Attach(world);
            Assert.True(GameSetup.LoadFirstScene(world, options));
            var (commands, error) = InputScript.ParseInline("wait 0.5; click start; wait 1; drag 270 700 150 700 12; wait 0.8; drag 150 700 330 700 12; wait 1");
            Assert.Null(error);
            var runner = new ScriptRunner(new WindowScriptHost(window, world), commands!, null, TextWriter.Null);
            Assert.Equal(0, runner.Run());
            summary = runner.Summary();
            // Finishing the recording has to come while the world is still alive and before the
            // file is loaded below.
            Assert.Equal(0, ReplayCommandLine.Finish(world, options, 0, TextWriter.Null, TextWriter.Null));
            window.ClearPointer();
        }
        finally
        {
            window.Options.FixedFrameTime = fixedTime;
        }

        var recorded = ReplayFile.Load(file);
        // At least four different frame times are required, since a recording at one constant step
        // would not test uneven timing.
        Assert.True(recorded.Frames.Select(f => f.Dt).Distinct().Count() > 3, "the window's frame times are uneven");
        Assert.Equal(summary, recorded.Summary);
        Assert.Contains("state Play", summary);

        var output = new StringWriter();
        int code = Program.Run(new[] { "--replay", file, "--headless" }, output, new StringWriter());
        Assert.True(code == 0, output.ToString());
        Assert.Contains(summary, output.ToString());
        Assert.Contains("played as recorded", output.ToString());
    }
}
