namespace Parade.Bench;

/// <summary>
/// Prints one figure per line (area, what, value, unit and the target it is held to) and remembers
/// every figure that missed its target, so the program can exit non-zero.
/// </summary>
public static class Report
{
    private static readonly List<string> misses = new();

    public static IReadOnlyList<string> Misses => misses;

    /// <summary>A figure held to an upper bound (a time, a ratio, bytes).</summary>
    public static void Line(string area, string what, double value, string unit, double? target)
    {
        string verdict = "";
        if (target is double t)
        {
            bool ok = value <= t;
            verdict = $"target <= {t:0.###} {unit}: {(ok ? "ok" : "OVER")}";
            if (!ok) misses.Add($"{area}: {what} = {value:0.###} {unit} (target <= {t:0.###})");
        }
        Console.WriteLine($"{area,-8} {what,-66} {value,12:0.###} {unit,-6} {verdict}");
    }

    /// <summary>A figure held to a lower bound (a rate).</summary>
    public static void AtLeast(string area, string what, double value, string unit, double target)
    {
        bool ok = value >= target;
        if (!ok) misses.Add($"{area}: {what} = {value:0.###} {unit} (target >= {target:0.###})");
        Console.WriteLine($"{area,-8} {what,-66} {value,12:0.###} {unit,-6} target >= {target:0.###} {unit}: {(ok ? "ok" : "UNDER")}");
    }

    /// <summary>Min / median / max of several samples, held by the median unless <paramref name="byMax"/>.</summary>
    public static void Spread(string area, string what, IReadOnlyList<double> samples, string unit, double? target, bool byMax = false)
    {
        var s = Stats.Of(samples);
        Line(area, $"{what} [min {s.Min:0.###} / med {s.Median:0.###} / max {s.Max:0.###}, n={s.Count}]",
            byMax ? s.Max : s.Median, unit, target);
    }

    /// <summary>A plain line of context (what was drawn, how many frames).</summary>
    public static void Note(string area, string text) => Console.WriteLine($"{area,-8} {text}");

    /// <summary>A check that is not a figure (the bench itself could not do what it measures).</summary>
    public static void Fail(string area, string what)
    {
        misses.Add($"{area}: {what}");
        Console.WriteLine($"{area,-8} FAILED: {what}");
    }
}

/// <summary>Order statistics of a set of samples.</summary>
public readonly record struct Stats(double Min, double Median, double Max, double P90, int Count)
{
    public static Stats Of(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0) return new Stats(double.NaN, double.NaN, double.NaN, double.NaN, 0);
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return new Stats(sorted[0], sorted[sorted.Length / 2], sorted[^1], sorted[Math.Min(sorted.Length - 1, sorted.Length * 9 / 10)], sorted.Length);
    }
}
