using System.Globalization;
using System.Numerics;
using System.Text;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.DevTools;

/// <summary>One layout's check: the model's verdict, what the real game reached, and what is wrong.</summary>
public sealed record StageCheckResult(int Layout, StageVerdict? Verdict, int? GameLevel, int? GameIdleLevel, string? Script, IReadOnlyList<string> Problems)
{
    public string Name => $"Stage{Layout}";
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// Checks every stage layout: reads it from the loaded game, solves it with the steering model,
/// then plays the easiest clearing path (a generated script of drags) and the idle run through the
/// real game headless and compares the levels reached with the predicted ones. A layout that cannot
/// be cleared, that clears without steering, or whose prediction the game does not confirm fails.
/// </summary>
public static class StageChecker
{
    public const int Seed = 7;
    private const float DragY = 720f;

    public static IReadOnlyList<StageCheckResult> CheckAll(string? resourceRoot = null, SteeringModel? model = null)
    {
        model ??= SteeringModel.Default;
        var results = new List<StageCheckResult>();
        for (int layout = 1; layout <= StageCreator.MaxStageNum; layout++) results.Add(Check(layout, resourceRoot, model));
        return results;
    }

    public static StageCheckResult Check(int layout, string? resourceRoot, SteeringModel model)
    {
        var problems = new List<string>();
        StageLayout? stage;
        using (var run = new CheckWorld(layout, resourceRoot))
        {
            if (!run.Loaded) return new StageCheckResult(layout, null, null, null, null, new[] { $"the Ingame scene could not be loaded: {run.FirstError}" });
            stage = StageLayout.Read(run.World, layout, out var problem);
            if (stage == null) return new StageCheckResult(layout, null, null, null, null, new[] { problem! });
        }
        var verdict = StageSolver.Solve(stage, model);
        if (!verdict.Clearable) problems.Add($"cannot be cleared by steering (best level {verdict.BestLevel}, clear needs {stage.ClearLevel})");
        if (verdict.IdleClears) problems.Add($"clears without steering (doing nothing reaches level {verdict.IdleLevel})");

        int? idleLevel = Play(layout, resourceRoot, "click start");
        if (idleLevel != verdict.IdleLevel)
            problems.Add($"doing nothing: the model predicts level {verdict.IdleLevel}, the game reached {Show(idleLevel)}");

        string? script = null;
        int? gameLevel = null;
        if (verdict.Clearable)
        {
            script = Script(verdict, model);
            gameLevel = Play(layout, resourceRoot, script);
            if (gameLevel != verdict.PathLevel)
                problems.Add($"best path: the model predicts level {verdict.PathLevel}, the game reached {Show(gameLevel)}");
        }
        return new StageCheckResult(layout, verdict, gameLevel, idleLevel, script, problems);
    }

    private static string Show(int? level) => level?.ToString(CultureInfo.InvariantCulture) ?? "no result";

    /// <summary>
    /// The path as an input script: press start, then one drag in the middle of each gap whose x
    /// changes, timed by the frames the player needs to walk there.
    /// </summary>
    public static string Script(StageVerdict v, SteeringModel model)
    {
        var s = v.Layout;
        var text = new StringBuilder();
        text.AppendLine($"# {s.Name}: the easiest clearing path of the stage checker (predicted level {v.PathLevel})");
        text.AppendLine("click start");
        float step = s.MoveSpeed * model.FrameTime;
        float maxPerFrame = model.MaxSideSpeed(s.SlideSpeed) * model.FrameTime;
        float pixelsPerUnit = 1f / (MathF.Abs(s.SlideSpeed) * model.FrameTime);
        float sign = MathF.Sign(s.SlideSpeed);
        // The frame that presses start already walks one step.
        int frame = 1;
        float x = Math.Clamp(s.Start.X, -s.LimitPosX, s.LimitPosX);
        for (int k = 0; k < v.Rows.Count; k++)
        {
            float dx = v.Path[k] - x;
            if (MathF.Abs(dx) < 1e-4f) continue;
            float from = k == 0 ? s.Start.Z : v.Rows[k - 1].EndZ;
            float mid = (from + v.Rows[k].StartZ) / 2f;
            int moves = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(dx) / maxPerFrame - 1e-4f));
            // Frames walked so far put the player at Start.Z + frame × step; the moves are centred on the gap.
            int press = Math.Max(frame, (int)MathF.Round((mid - s.Start.Z) / step - moves / 2f) - 1);
            if (press > frame) text.AppendLine($"frames {press - frame}");
            float pixels = dx * pixelsPerUnit * sign;
            float x1 = 270f - pixels / 2f, x2 = 270f + pixels / 2f;
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"drag {x1:0.###} {DragY} {x2:0.###} {DragY} {moves}"));
            frame = press + moves + 2;
            x = v.Path[k];
        }
        return text.ToString();
    }

    /// <summary>Plays a script through the real game headless; the level when the run ended, or null.</summary>
    public static int? Play(int layout, string? resourceRoot, string script)
    {
        var (commands, error) = InputScript.Parse(script, "stage-check");
        if (commands == null) throw new InvalidOperationException(error);
        using var run = new CheckWorld(layout, resourceRoot);
        if (!run.Loaded) return null;
        var runner = new ScriptRunner(new HeadlessScriptHost(run.Host), commands, null, TextWriter.Null);
        runner.Run();
        for (int i = 0; i < 120 * 60; i++)
        {
            var state = InGameManager.I?.State.Value;
            if (state is InGameState.Clear or InGameState.Fail) return run.World.FindFirst<PlayerPresenter>()?.Level;
            run.Host.Step();
        }
        return null;
    }

    /// <summary>The table of results, one row per layout.</summary>
    public static string Table(IReadOnlyList<StageCheckResult> results)
    {
        var w = new StringWriter();
        w.WriteLine("stage   clear  best  worst  lanes clearing  idle        margin  bad gap  snacks  sideways        game   result");
        foreach (var r in results)
        {
            var v = r.Verdict;
            if (v == null) { w.WriteLine($"{r.Name,-7} {"-",5}  {"",4}  {"",5}  {"",14}  {"",10}  {"",6}  {"",7}  {"",6}  {"",14}  {"",5}  FAIL"); continue; }
            string share = string.Create(CultureInfo.InvariantCulture, $"{v.LaneShare * 100:0.0}% of {v.Lanes}^{v.Rows.Count}");
            string idle = $"{v.IdleLevel} {(v.IdleClears ? "clears" : "fails")}";
            string margin = v.Clearable ? string.Create(CultureInfo.InvariantCulture, $"{v.Margin:0.00}") : "-";
            string gap = !v.Clearable ? "-" : float.IsPositiveInfinity(v.BadItemGap) ? "none" : string.Create(CultureInfo.InvariantCulture, $"{v.BadItemGap:0.00}");
            string snacks = v.Clearable ? v.SnacksEaten.ToString(CultureInfo.InvariantCulture) : "-";
            string side = v.Clearable ? string.Create(CultureInfo.InvariantCulture, $"{v.SideSpeed:0.0} u/s {v.FingerSpeed:0} px/s") : "-";
            string game = r.GameLevel is int g ? $"{g}/{v.PathLevel}" : "-";
            w.WriteLine($"{r.Name,-7} {">=" + v.Layout.ClearLevel,5}  {v.BestLevel,4}  {v.WorstLevel,5}  {share,-14}  {idle,-10}  {margin,6}  {gap,7}  {snacks,6}  {side,-14}  {game,5}  {(r.Ok ? "ok" : "FAIL")}");
        }
        foreach (var r in results)
            foreach (var p in r.Problems) w.WriteLine($"{r.Name}: {p}");
        return w.ToString();
    }

    /// <summary>--check-stages: prints the table; 0 when every layout passes, 1 naming the ones that do not.</summary>
    public static int Run(string? resourceRoot, TextWriter output, TextWriter errors, string? scriptFolder = null)
    {
        var results = CheckAll(resourceRoot);
        output.Write(Table(results));
        if (scriptFolder != null && WriteScripts(results, scriptFolder, output, errors) is string problem)
        {
            errors.WriteLine($"Parade: {problem}");
            return 1;
        }
        var failed = new List<string>();
        foreach (var r in results) if (!r.Ok) failed.Add(r.Name);
        if (failed.Count == 0)
        {
            output.WriteLine($"stage check: {results.Count} layouts pass");
            return 0;
        }
        errors.WriteLine($"Parade: stage check failed for {string.Join(", ", failed)}");
        return 1;
    }

    /// <summary>Each clearable stage's path as StageN-best.txt (played with --script, stored stage N); a message when the folder cannot take them.</summary>
    private static string? WriteScripts(IReadOnlyList<StageCheckResult> results, string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var r in results)
            {
                if (r.Script == null) continue;
                var path = Path.Combine(folder, $"{r.Name}-best.txt");
                File.WriteAllText(path, r.Script);
                output.WriteLine($"{r.Name}: best path written to {Path.GetFullPath(path)}");
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the stage scripts cannot be written to '{folder}': {e.Message}";
        }
    }

    /// <summary>The game as the command line builds it, headless, with the stored stage set to the layout and a throw-away data folder.</summary>
    private sealed class CheckWorld : IDisposable
    {
        private readonly string dataDir = Path.Combine(Path.GetTempPath(), "parade-stage-check-" + Guid.NewGuid().ToString("N"));
        private readonly MemoryLogSink log = new();

        public CheckWorld(int layout, string? resourceRoot)
        {
            var options = new GameOptions { DataDir = dataDir, Seed = Seed };
            World = GameSetup.CreateWorld(options, log, resourceRoot);
            Host = new HeadlessHost(World, 1f / 60f, Program.HeadlessWidth, Program.HeadlessHeight);
            World.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, layout);
            Loaded = World.LoadSceneNow(GameSetup.FirstScene);
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public bool Loaded { get; }
        public string FirstError => log.Entries.Count > 0 ? log.Entries[^1].Message : "no message";

        public void Dispose()
        {
            World.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
