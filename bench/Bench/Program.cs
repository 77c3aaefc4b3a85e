namespace Parade.Bench;

/// <summary>
/// Benchmarks that print figures. Usage: dotnet run -c Release --project bench/Bench -- [area ...]
/// Areas: engine, content, physics, runner, ads, render (needs a display), all (default: all but render).
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Areas = new()
    {
        ["engine"] = EngineBench.Run,
        ["content"] = ContentBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["runner"] = RunnerBench.Run,
        ["render"] = RenderBench.Run,
        ["ads"] = AdsBench.Run,
        ["boot"] = BootBench.Run,
    };

    public static int Main(string[] args)
    {
        var wanted = args.Length == 0 || args.Contains("all") ? Areas.Keys.Where(k => k != "render" && k != "boot").ToArray() : args;
        foreach (var name in wanted)
        {
            if (!Areas.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark area '{name}'; known: {string.Join(", ", Areas.Keys)}");
                return 2;
            }
            run();
        }
        return 0;
    }
}
