using System.Globalization;
using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>
/// Plays a replay at the engine's input boundary: each frame takes the recorded time step, input,
/// safe area and pause flag in place of what the host gives, and after the frame the state is
/// compared with the recorded one. The first frame that differs is reported with what differed.
/// </summary>
public sealed class ReplayPlayer : IFrameTap
{
    private readonly ReplayFile file;
    private readonly TextWriter output;
    private readonly List<string> contentChanges;
    private int frame = -1;
    private int gameFrameRate = int.MinValue;

    public ReplayPlayer(ReplayFile file, TextWriter output, string? contentRoot)
    {
        this.file = file;
        this.output = output;
        contentChanges = ContentFingerprint.Of(contentRoot).ChangesFrom(file.Content);
    }

    public ReplayFile File => file;
    /// <summary>Content files that differ from the recording's (named in a divergence report).</summary>
    public IReadOnlyList<string> ContentChanges => contentChanges;
    /// <summary>The frames run when the state first differed (as the run's own lines count), or null while all agreed.</summary>
    public int? DivergedAt { get; private set; }
    public string? Divergence { get; private set; }
    public int FramesPlayed => frame + 1;
    /// <summary>Window replays run the frames before the checked part as fast as the window draws.</summary>
    public bool FastForward { get; set; }

    /// <summary>Before the first scene: the recording's screen and safe area, so the scene lays out as it did.</summary>
    public void Prepare(World world)
    {
        var first = file.Frames[0];
        world.Input.ScreenWidth = first.Input.ScreenWidth;
        world.Input.ScreenHeight = first.Input.ScreenHeight;
        UiSystem.Of(world).SafeAreaInsets = first.Safe;
        if (contentChanges.Count > 0)
            output.WriteLine($"replay: the content differs from the recording ({Changes()}); the run may go another way");
    }

    public float BeginFrame(World world, float deltaTime)
    {
        frame++;
        if (frame >= file.Frames.Count) return deltaTime;
        var f = file.Frames[frame];
        if (world.IsPaused != f.Paused) world.NotifyPause(f.Paused);
        if (FastForward) SteerFrameRate(world);
        return f.Dt;
    }

    public void InputReady(World world, InputState input)
    {
        if (frame >= file.Frames.Count) return;
        var f = file.Frames[frame];
        input.Restore(f.Input);
        UiSystem.Of(world).SafeAreaInsets = f.Safe;
    }

    public void EndFrame(World world)
    {
        if (frame >= file.Frames.Count || DivergedAt != null) return;
        var f = file.Frames[frame];
        if (!f.HasState) return;
        var now = StateSample.Of(world);
        if (now.Equals(f.State)) return;
        // Counted like the run's own lines: "frame N" is the state after N frames.
        DivergedAt = frame + 1;
        var time = world.Clock.Time.ToString("0.00", CultureInfo.InvariantCulture);
        Divergence = $"replay diverged at frame {frame + 1} ({time} s): {string.Join("; ", now.Differences(f.State))}"
            + (contentChanges.Count > 0 ? $" (content changed since the recording: {Changes()})" : "");
        output.WriteLine(Divergence);
    }

    private string Changes() => contentChanges.Count <= 4
        ? string.Join(", ", contentChanges)
        : string.Join(", ", contentChanges.Take(4)) + $" and {contentChanges.Count - 4} more";

    /// <summary>Uncaps the window's frame rate until the checked part, then gives the game back the rate it asked for.</summary>
    private void SteerFrameRate(World world)
    {
        const int Uncapped = 100000;
        if (world.Clock.TargetFrameRate != Uncapped) gameFrameRate = world.Clock.TargetFrameRate;
        if (frame < file.CheckFrom) world.Clock.TargetFrameRate = Uncapped;
        else if (gameFrameRate != int.MinValue)
        {
            world.Clock.TargetFrameRate = gameFrameRate;
            FastForward = false;
        }
    }

    /// <summary>The end of the replay: 0 when every check and the summary agree, else 1 with the reason printed.</summary>
    public int Finish(World world, int runCode, bool summaryPrinted)
    {
        var summary = ScriptRunner.SummaryOf(world, FramesPlayed);
        if (!summaryPrinted) output.WriteLine(summary);
        if (FramesPlayed < file.Frames.Count)
        {
            output.WriteLine($"replay: stopped after {FramesPlayed} of {file.Frames.Count} frames");
            return 1;
        }
        if (DivergedAt != null) return 1;
        if (file.Summary.Length > 0 && summary != file.Summary)
        {
            output.WriteLine($"replay: the run ended otherwise than recorded: {file.Summary}");
            return 1;
        }
        output.WriteLine($"replay: {file.Frames.Count} frames played as recorded, state checked from frame {file.CheckFrom}");
        return runCode;
    }
}
