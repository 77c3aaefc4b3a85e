namespace Parade.Bench;

/// <summary>
/// Benchmarks that print figures, each with its target. Usage:
///   dotnet run -c Release --project bench/Bench -- [area ...]
/// Areas: engine, content, scene, physics, track, runner, ads, devtools (headless); render, screen, boot, soak,
/// play (need a display: run under xvfb-run); all (default: every headless area).
/// The exit code is 1 when any figure missed its target, 2 for an unknown area.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Areas = new()
    {
        ["engine"] = EngineBench.Run,
        ["content"] = ContentBench.Run,
        ["scene"] = SceneBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["track"] = TrackBench.Run,
        ["runner"] = RunnerBench.Run,
        ["ads"] = AdsBench.Run,
        ["devtools"] = DevToolsBench.Run,
        ["render"] = RenderBench.Run,
        ["screen"] = ScreenBench.Run,
        ["boot"] = BootBench.Run,
        ["soak"] = SoakBench.Run,
        ["play"] = SoakBench.RunPlay,
        // One process's share of the headless runner figure (the runner area starts several).
        ["runner-stages-once"] = RunnerBench.StagesOnce,
        ["reload-once"] = RunnerBench.ReloadFromTitleOnce,
        ["reload-played-once"] = RunnerBench.ReloadAfterRunsOnce,
        ["track-once"] = TrackBench.Once,
    };

    private static readonly string[] WindowAreas = { "render", "screen", "boot", "soak", "play" };

    public static int Main(string[] args)
    {
        var options = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        foreach (var o in options)
        {
            if (o.StartsWith("--soak-minutes=", StringComparison.Ordinal) && double.TryParse(o["--soak-minutes=".Length..], System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0)
                SoakBench.Minutes = m;
            else
            {
                Console.Error.WriteLine($"unknown option '{o}'; known: --soak-minutes=N");
                return 2;
            }
        }
        var wanted = names.Length == 0 || names.Contains("all")
            ? Areas.Keys.Where(k => !WindowAreas.Contains(k) && !k.EndsWith("-once", StringComparison.Ordinal)).ToArray()
            : names;
        foreach (var name in wanted)
            if (!Areas.ContainsKey(name))
            {
                Console.Error.WriteLine($"unknown benchmark area '{name}'; known: {string.Join(", ", Areas.Keys)}");
                return 2;
            }
        foreach (var name in wanted) Areas[name]();
        if (Report.Misses.Count == 0) return 0;
        Console.WriteLine();
        Console.WriteLine($"{Report.Misses.Count} figure(s) missed their target:");
        foreach (var m in Report.Misses) Console.WriteLine("  " + m);
        return 1;
    }
}
