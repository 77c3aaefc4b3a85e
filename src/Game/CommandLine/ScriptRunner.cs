using System.Globalization;
using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;
using Parade.Game.Sandbox;

namespace Parade.Game;

/// <summary>
/// Plays an input script against a host, printing one line per change of the run's state (and per
/// scene load) and a summary at the end. The run ends with the script, after the frame limit, or
/// when the host asks to stop.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IScriptHost host;
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly int? frameLimit;
    private readonly TextWriter output;
    private int frames;
    private InGameManager? watchedManager;
    private InGameState watchedState;
    private Vector2 pointer;
    private bool pointerDown;
    private SandboxRoundState? watchedRound;

    public ScriptRunner(IScriptHost host, IReadOnlyList<ScriptCommand> commands, int? frameLimit, TextWriter output)
    {
        this.host = host;
        this.commands = commands;
        this.frameLimit = frameLimit;
        this.output = output;
    }

    public int FramesRun => frames;

    /// <summary>Runs the script; 0 when it ran through, 1 when a line could not be carried out.</summary>
    public int Run()
    {
        Watch();
        int code = 0;
        foreach (var c in commands)
        {
            if (Done) break;
            var problem = Execute(c);
            if (problem != null)
            {
                output.WriteLine($"script line {c.Line}: {problem} ({Quoted.Of(c.Text)})");
                code = 1;
                break;
            }
        }
        // Without a script line left, --frames still lets the game run to its limit.
        if (code == 0 && frameLimit is int limit)
            while (frames < limit && !host.StopRequested) StepFrame();
        // The summary tells what is on disk, so the last save comes first.
        host.World.Preferences.Flush();
        output.WriteLine(Summary());
        return code;
    }

    private bool Done => host.StopRequested || (frameLimit is int limit && frames >= limit);

    private string? Execute(ScriptCommand c)
    {
        switch (c.Op)
        {
            case ScriptOp.Click:
                var button = FindButton(c.Target, out var visible);
                if (button == null) return $"no button {Quoted.Of(c.Target)} is on screen (visible: {visible})";
                var rect = button.GetComponent<UiRect>();
                if (rect == null) return $"button '{button.Name}' has no rectangle";
                var center = rect.ComputeScreenRect().Center;
                Press(center, true);
                Press(center, false);
                return null;
            case ScriptOp.Down: Press(c.AtPointer ? pointer : c.From, true); return null;
            case ScriptOp.Aim:
                if (SandboxReport.PointAt(host.World, c.Target) is not Vector2 at) return $"no scene object {Quoted.Of(c.Target)} is in view";
                Press(at, pointerDown);
                return null;
            case ScriptOp.RightClick:
                host.SetPointer(pointer, pointerDown);
                host.SetRightButton(true);
                StepFrame();
                host.SetRightButton(false);
                StepFrame();
                return null;
            case ScriptOp.Move: Press(c.From, pointerDown); return null;
            case ScriptOp.Up: Press(pointer, false); return null;
            case ScriptOp.Drag:
                Press(c.From, true);
                for (int i = 1; i <= c.Count && !Done; i++) Press(Vector2.Lerp(c.From, c.To, i / (float)c.Count), true);
                Press(c.To, false);
                return null;
            case ScriptOp.Key:
                if (!host.SetKey(c.Key, true)) { output.WriteLine($"script line {c.Line}: keys are read from the real keyboard in a window; skipped"); return null; }
                StepFrame();
                host.SetKey(c.Key, false);
                StepFrame();
                return null;
            case ScriptOp.Hold:
                if (!host.SetKey(c.Key, true)) { output.WriteLine($"script line {c.Line}: keys are read from the real keyboard in a window; skipped"); return null; }
                WaitSeconds(c.Seconds);
                host.SetKey(c.Key, false);
                StepFrame();
                return null;
            case ScriptOp.Stick:
                if (!host.SetGamepad(c.From, null)) { output.WriteLine($"script line {c.Line}: the gamepad is read from the real device in a window; skipped"); return null; }
                WaitSeconds(c.Seconds);
                host.SetGamepad(Vector2.Zero, null);
                StepFrame();
                return null;
            case ScriptOp.Pad:
                if (!host.SetGamepad(Vector2.Zero, c.Button)) { output.WriteLine($"script line {c.Line}: the gamepad is read from the real device in a window; skipped"); return null; }
                StepFrame();
                host.SetGamepad(Vector2.Zero, null);
                StepFrame();
                return null;
            case ScriptOp.Wait:
                WaitSeconds(c.Seconds);
                return null;
            case ScriptOp.Frames:
                for (int i = 0; i < c.Count && !Done; i++) StepFrame();
                return null;
            case ScriptOp.Until when c.RoundState is SandboxRoundState wanted:
                return UntilRound(wanted, c.Seconds);
            case ScriptOp.Until:
                double until = host.World.Clock.UnscaledTimeAsDouble + c.Seconds;
                while (!Done && CurrentState() != c.State)
                {
                    // A run that ended the other way will not get there any more.
                    if (IsResult(c.State) && CurrentState() is { } now && IsResult(now))
                        return $"the run ended in {now}, not {c.State}";
                    if (host.World.Clock.UnscaledTimeAsDouble >= until - 1e-6)
                        return $"the run did not reach {c.State} within {c.Seconds.ToString(CultureInfo.InvariantCulture)} s (it is {CurrentState()})";
                    StepFrame();
                }
                return null;
            case ScriptOp.Ad:
                return ShowAd(c.Target);
            case ScriptOp.Shot:
                bool saved;
                try { saved = host.Screenshot(c.Path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return $"cannot save the screenshot {Quoted.Of(c.Path)}: {e.Message}";
                }
                if (!saved) output.WriteLine($"script line {c.Line}: no window to take {Quoted.Of(c.Path)} from; skipped");
                else output.WriteLine($"saved {c.Path}");
                return null;
            default:
                return "unsupported command";
        }
    }

    private static bool IsResult(InGameState s) => s is InGameState.Clear or InGameState.Fail;

    /// <summary>Runs until the sandbox round is in the state; a round that ended the other way fails at once.</summary>
    private string? UntilRound(SandboxRoundState wanted, float seconds)
    {
        // Real time, so a paused round (whose game clock stands still) still runs into the limit.
        double until = host.World.Clock.UnscaledTimeAsDouble + seconds;
        while (!Done)
        {
            var now = SandboxReport.State(host.World);
            if (now == null) return "there is no sandbox round in this scene";
            if (now == wanted) return null;
            if (now is SandboxRoundState.Cleared or SandboxRoundState.Defeated && wanted is SandboxRoundState.Cleared or SandboxRoundState.Defeated)
                return $"the round ended {now}, not {wanted}";
            if (host.World.Clock.UnscaledTimeAsDouble >= until - 1e-6)
                return $"the round did not reach {wanted} within {seconds.ToString(CultureInfo.InvariantCulture)} s (it is {now})";
            StepFrame();
        }
        return null;
    }

    private void Press(Vector2 at, bool down)
    {
        pointer = at;
        pointerDown = down;
        host.SetPointer(at, down);
        StepFrame();
    }

    private void WaitSeconds(float seconds)
    {
        // The clock's unscaled time, so a window running at any speed waits as long as a headless run,
        // and a paused game (time scale 0, or a full-screen ad holding the game's time) still lets the wait pass.
        double end = host.World.Clock.UnscaledTimeAsDouble + seconds;
        while (!Done && host.World.Clock.UnscaledTimeAsDouble < end - 1e-6) StepFrame();
    }

    /// <summary>Asks the ad service for a full-screen ad as a game screen would; its answer is printed when it comes.</summary>
    private string? ShowAd(string kind)
    {
        var service = OrvGameManager.I?.AdService;
        if (service == null) return "the ad service is not up yet (it starts in the second frame)";
        Action success = () => output.WriteLine($"{Stamp()} ad {kind}: success");
        Action failed = () => output.WriteLine($"{Stamp()} ad {kind}: failed");
        if (kind == "interstitial")
        {
            service.ShowFullScreenAd(success, failed);
            return null;
        }
        // The service itself never loads a rewarded ad; a screen that offers one has it loaded first.
        if (!Parade.Game.Sdk.AdMediationSdk.IsRewardedAdReady(GlobalMax.VIDEO_AD_ID) && !service.IsShowingFullScreenAd)
        {
            service.MAXVideoAdInstace.LoadAd(GlobalMax.VIDEO_AD_ID);
            double end = host.World.Clock.UnscaledTimeAsDouble + RewardedLoadSeconds;
            while (!Done && !Parade.Game.Sdk.AdMediationSdk.IsRewardedAdReady(GlobalMax.VIDEO_AD_ID) && host.World.Clock.UnscaledTimeAsDouble < end) StepFrame();
        }
        service.ShowRewardVideoAd(success, failed);
        return null;
    }

    private const double RewardedLoadSeconds = 5.0;

    private void StepFrame()
    {
        if (Done) return;
        host.Step();
        frames++;
        Watch();
    }

    private InGameState? CurrentState() => InGameManager.I?.State.Value;

    /// <summary>Prints the scene's arrival and every state change seen after a frame.</summary>
    private void Watch()
    {
        WatchRound();
        var manager = InGameManager.I;
        if (manager == null) return;
        var state = manager.State.Value;
        if (!ReferenceEquals(manager, watchedManager))
        {
            watchedManager = manager;
            watchedState = state;
            output.WriteLine($"{Stamp()} scene {host.World.ActiveSceneName} loaded: stage {StoredStage()}, state {state}");
            return;
        }
        if (state == watchedState) return;
        watchedState = state;
        var player = host.World.FindFirst<PlayerPresenter>();
        output.WriteLine($"{Stamp()} state {state} (level {player?.Level ?? 0}, stage {StoredStage()})");
    }

    /// <summary>Prints the sandbox round's changes of state.</summary>
    private void WatchRound()
    {
        var round = SandboxReport.State(host.World);
        if (round == watchedRound) return;
        bool first = watchedRound == null;
        watchedRound = round;
        if (round == null) return;
        output.WriteLine(first ? $"{Stamp()} scene {host.World.ActiveSceneName} loaded: round {round}" : $"{Stamp()} {SandboxReport.Change(host.World)}");
    }

    private string Stamp() => $"[frame {frames,5} {host.World.Clock.Time.ToString("0.00", CultureInfo.InvariantCulture),7} s]";

    private static string StoredStage() => OrvGameManager.I?.CurrentStageNum.ToString(CultureInfo.InvariantCulture) ?? "?";

    public string Summary() => SummaryOf(host.World, frames);

    /// <summary>The summary line of a world after some frames (scripted runs and replays print it).</summary>
    public static string SummaryOf(World world, int frames)
    {
        if (SandboxReport.Summary(world, frames) is string sandbox) return sandbox;
        var player = world.FindFirst<PlayerPresenter>();
        var state = InGameManager.I?.State.Value.ToString() ?? "none";
        string position = "none", companions = "0";
        if (player != null)
        {
            var p = player.Transform.Position;
            position = string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");
            var names = new List<string>();
            foreach (var lady in player.Ladies) names.Add(lady.Name);
            companions = names.Count == 0 ? "0" : $"{names.Count} [{string.Join(", ", names)}]";
        }
        string stage = world.Preferences.IsDirty ? $"stage {StoredStage()} NOT SAVED" : $"stored stage {StoredStage()}";
        return $"summary: state {state}, level {player?.Level ?? 0}, {stage}, player {position}, companions {companions}, frames {frames}";
    }

    /// <summary>The active button named NAME or NAME + "Button" (any case); also lists what is visible.</summary>
    private Button? FindButton(string name, out string visible)
    {
        var buttons = host.World.FindAll<Button>();
        var names = new List<string>();
        Button? found = null;
        foreach (var b in buttons)
        {
            if (!b.IsInteractable()) continue;
            names.Add(b.Name);
            if (found == null && (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(b.Name, name + "Button", StringComparison.OrdinalIgnoreCase))) found = b;
        }
        visible = names.Count == 0 ? "none" : string.Join(", ", names);
        return found;
    }
}
