/*
 * Records game sessions, replays them and checks that the two agree, mostly through Program.Run
 * with its output captured. A replay that matches exits with 0, one that diverges with 1, and an
 * unreadable file with Program.ExitUsage. SummaryLine extracts the line on which a recording and
 * its replay must agree. The F9 test steps its world directly, because it has to press keys and
 * signal pauses between frames, and then replays the saved file through Run like the others.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Framework;
using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.DevTools;

/// <summary>Record and replay through the command line: same summary and state checks, divergences named, F9's last minute, bad files.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "parade-replay-tests-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(folder, name);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Single throws unless exactly one summary line was printed. TrimEnd drops the carriage return
    /// that splitting on '\n' leaves on Windows.
    /// </summary>
    private static string SummaryLine(string output) => output.Split('\n').Single(l => l.StartsWith("summary:", StringComparison.Ordinal)).TrimEnd();

    private static string StageScript => Path.Combine(RepoRoot(), "tools", "scripts", "stage1-clear.txt");

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a parent holds Parade.slnx, so the script is
        // found whatever the build configuration's folder depth.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Parade.slnx"))) return d.FullName;
        throw new InvalidOperationException("no repository root above the tests");
    }

    [Fact]
    public void A_scripted_headless_run_replays_to_the_same_summary_with_every_frame_checked()
    {
        var file = In("run.json");
        var recorded = Run("--headless", "--seed", "4", "--data-dir", In("data"), "--script", StageScript, "--record", file);
        Assert.Equal(0, recorded.Code);
        Assert.Contains("state Clear (level 5, stage 2)", recorded.Out);

        var replay = ReplayFile.Load(file);
        // With --record the state is kept for all frames, unlike an F9 save, so the replay can be
        // checked from frame 0.
        Assert.All(replay.Frames, f => Assert.True(f.HasState));
        Assert.Equal(SummaryLine(recorded.Out), replay.Summary);

        var played = Run("--replay", file, "--headless");
        Assert.Equal(0, played.Code);
        Assert.Equal(SummaryLine(recorded.Out), SummaryLine(played.Out));
        Assert.Contains($"{replay.Frames.Count} frames played as recorded", played.Out);
        // The replay prints the same lines as the recorded run, frame for frame.
        foreach (var line in recorded.Out.Split('\n').Where(l => l.StartsWith("[frame", StringComparison.Ordinal)))
            Assert.Contains(line, played.Out);
    }

    [Fact]
    public void A_content_edit_after_recording_is_reported_at_the_first_frame_it_changes()
    {
        // Both runs read this one content root, so the edit made between them is the only
        // difference in content.
        using var content = new EditedResources();
        var file = In("edit.json");
        var recorded = Run("--headless", "--seed", "5", "--data-dir", In("data"), "--content", content.Root,
            "--do", "wait 0.5; click start; wait 2", "--record", file);
        Assert.Equal(0, recorded.Code);
        // The first frame of Play is the first one the player walks in.
        var play = Regex.Match(recorded.Out, @"\[frame\s+(\d+)\s+([\d.]+) s\] state Play");
        // Groups 1 and 2, the frame number and the seconds of the Play line, predict below where
        // the replay must diverge.
        Assert.True(play.Success, recorded.Out);

        // Changes the walking speed and nothing else. Frames before Play still match, since the
        // player is not walking yet, and the divergence shows up as a player position.
        content.Edit("Scenes/Ingame.json", n =>
        {
            foreach (var o in n["objects"]!.AsArray())
                if ((string?)o!["name"] == "DataManager") o["components"]![0]!["CharacterParam"]!["MoveSpeed"] = 12.5;
        });
        var played = Run("--replay", file, "--headless", "--content", content.Root);
        Assert.Equal(1, played.Code);
        Assert.Contains("content differs from the recording (Scenes/Ingame.json changed)", played.Out);
        Assert.Contains($"replay diverged at frame {play.Groups[1].Value} ({play.Groups[2].Value} s): player at (", played.Out);
        Assert.Contains("content changed since the recording: Scenes/Ingame.json changed", played.Out);
        // Later frames differ as well, but only the first divergence is printed.
        Assert.Single(Regex.Matches(played.Out, "replay diverged"));
    }

    [Fact]
    public void A_sandbox_run_replays_as_recorded()
    {
        var file = In("sandbox.json");
        var recorded = Run("--headless", "--scene", "Sandbox", "--seed", "2", "--data-dir", In("data"),
            "--do", "wait 1; down 300 400; up; wait 2; key Space; wait 1; down 200 600; up; wait 2; key A; wait 2", "--record", file);
        Assert.Equal(0, recorded.Code);
        var replay = ReplayFile.Load(file);
        // The replay below names no scene, so the one to load has to come from the arguments
        // stored in the file.
        Assert.Contains("--scene", replay.Args);
        Assert.Contains("Sandbox", replay.Args);
        // The player walked and the fighters drew from their random streams: the checks have something to hold.
        Assert.NotEqual(replay.Frames[0].State.Player, replay.Frames[^1].State.Player);
        Assert.True(replay.Frames[^1].State.Effects > 0);

        var played = Run("--replay", file, "--headless");
        Assert.Equal(0, played.Code);
        Assert.Contains("played as recorded", played.Out);
    }

    [Fact]
    public void F9_saves_the_last_minute_into_the_data_folder_and_it_replays()
    {
        var dataDir = In("f9data");
        string saved;
        // A window run's set-up (not headless), stepped without a window: F9 reaches the game as any key does.
        var options = new GameOptions { DataDir = dataDir, Seed = 8 };
        using (var world = GameSetup.CreateWorld(options, new MemoryLogSink()))
        {
            var host = new HeadlessHost(world, 1f / 60f, Program.HeadlessWidth, Program.HeadlessHeight);
            Assert.True(GameSetup.LoadFirstScene(world, options));
            // The witness-free set-up: loading the first scene must leave a plain ReplayRecorder
            // in the tap slot, although no --record was given.
            var recorder = Assert.IsType<ReplayRecorder>(world.FrameTap);
            // Longer than the 60 s that are checked, so the save has to hold earlier frames
            // without a state.
            host.StepSeconds(64f);
            host.Click(new System.Numerics.Vector2(270, 850));
            host.Drag(new(270, 700), new(330, 700), 8);
            // The window going to the background and back, as the host tells it between frames.
            world.NotifyPause(true);
            // Half a second of frames is stepped while paused. They are recorded like the rest but
            // add no game time.
            host.StepSeconds(0.5f);
            world.NotifyPause(false);
            host.StepSeconds(1f);
            host.PressKey(Key.F9);
            // One key press must write exactly one file, and the recorder must report that same
            // path.
            saved = Assert.Single(Directory.GetFiles(Path.Combine(AppDataFolder.Path, ReplayCommandLine.FolderName)));
            Assert.Equal(saved, recorder.LastQuickSave);
            // No recording or replay was asked for in the options, so Finish has to hand back the
            // exit code 0 it was given.
            Assert.Equal(0, ReplayCommandLine.Finish(world, options, 0, TextWriter.Null, TextWriter.Null));
        }
        // At 60 frames a second, 60 s of game time plus the 0.5 s pause make about 3630 checked
        // frames, or 60.5 s; the range below allows 6 frames either way. The run is at least 65.5
        // s long, about 3930 frames, so checking starts near frame 300 or later, well past 200.
        var file = ReplayFile.Load(saved);
        // Every frame from the start leads up to it; the state is checked over the last 60 s only.
        Assert.True(file.CheckFrom > 200, $"checked from {file.CheckFrom}");
        // The frame just before CheckFrom has no state and those from it on do, which pins the
        // boundary to the exact frame.
        Assert.False(file.Frames[file.CheckFrom - 1].HasState);
        Assert.True(file.Frames.Skip(file.CheckFrom).All(f => f.HasState));
        // 60 s of game time; the half second in the background held game time still.
        Assert.InRange((file.Frames.Count - file.CheckFrom) / 60f, 60.4f, 60.6f);
        Assert.Contains(file.Frames, f => f.Paused);

        var played = Run("--replay", saved, "--headless");
        Assert.Equal(0, played.Code);
        // The replay starts from the first frame, not from CheckFrom, so reaching the saved
        // summary also covers the unchecked lead-up.
        Assert.Equal(file.Summary, SummaryLine(played.Out));
    }

    /// <summary>
    /// Each entry gets one stage further than the one before: JSON syntax, format name, version,
    /// then the frames. An input therefore has to pass the earlier checks to produce its own
    /// message.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "{ not json", "is not valid JSON" },
        new object[] { """{"format":"Something else"}""", "this is not a Parade replay" },
        new object[] { """{"format":"Parade replay","version":9}""", "format version 9 is not supported" },
        new object[] { """{"format":"Parade replay","version":1,"args":[],"preferences":{},"content":{"hash":"","files":{}},"frames":[{"dt":0.1,"input":{"keys":["Banana"],"at":[0,0],"screen":[540,960]}}]}""", "frame 0: unknown key 'Banana'" },
        new object[] { """{"format":"Parade replay","version":1,"args":[],"preferences":{},"content":{"hash":"","files":{}},"frames":[]}""", "it holds no frames" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_named_and_exits_with2(string text, string message)
    {
        var file = In("bad.json");
        File.WriteAllText(file, text);
        var played = Run("--replay", file, "--headless");
        // Bad input is reported as a usage error on the error stream, with both the file and the
        // reason named, and not as a divergence with code 1.
        Assert.Equal(Program.ExitUsage, played.Code);
        Assert.Contains($"the replay '{file}'", played.Err);
        Assert.Contains(message, played.Err);
    }
}
