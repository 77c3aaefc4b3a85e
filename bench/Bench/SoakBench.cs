using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Bench;

/// <summary>
/// Resident memory over a long session: the game plays run after run in its window (uncapped),
/// steering side to side from the start button to the result panel, then its Next or Retry button,
/// as a player would. The resident set is read after every run; the figure is how far it rises above
/// its level after the first five runs (target ≤ 5 MB), over 30 minutes by default
/// (<c>--soak-minutes=N</c> for another length). Needs a display.
/// </summary>
public static class SoakBench
{
    public static double Minutes = 30;
    private const int SettleRuns = 5;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Report.Note("soak", "skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "parade-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var window = DesktopWindow.Open(new DesktopOptions { Title = "Parade soak", VSync = false, DefaultFrameRate = 0, FollowFocus = false });
            var (world, _) = RunnerBench.NewRun(dataDir, 1, window: true);
            using (world)
            {
                window.Attach(world);
                var clock = Stopwatch.StartNew();
                var rss = new List<double>();
                var heap = new List<double>();
                int runs = 0;
                var process = Process.GetCurrentProcess();
                while (clock.Elapsed.TotalMinutes < Minutes || runs < SettleRuns + 3)
                {
                    if (!PlayOne(window, world)) { Report.Fail("soak", $"run {runs + 1} did not reach its result panel"); return; }
                    runs++;
                    process.Refresh();
                    rss.Add(process.WorkingSet64 / (1024.0 * 1024.0));
                    heap.Add(GC.GetTotalMemory(false) / (1024.0 * 1024.0));
                    if (runs % 10 == 0) Report.Note("soak", $"{runs} runs, {clock.Elapsed.TotalMinutes:0.0} min: resident {rss[^1]:0.0} MB, managed heap {heap[^1]:0.0} MB");
                }
                double settled = rss[SettleRuns - 1];
                var after = rss.Skip(SettleRuns).ToList();
                Report.Note("soak", $"{runs} runs in {clock.Elapsed.TotalMinutes:0.0} min; resident after run {SettleRuns}: {settled:0.0} MB, at the end {rss[^1]:0.0} MB; managed heap {heap[SettleRuns - 1]:0.0} -> {heap[^1]:0.0} MB");
                Report.Line("soak", $"resident memory above its level after {SettleRuns} runs (largest, {clock.Elapsed.TotalMinutes:0} min)", after.Max() - settled, "MB", 5);
                Report.Line("soak", "resident memory growth per run after the first five (end minus start, per run)", (rss[^1] - settled) / Math.Max(1, after.Count), "MB", null);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Start, steer to the result panel, then the panel's button (which loads the next or the same stage).</summary>
    private static bool PlayOne(DesktopWindow window, World world)
    {
        world.Clock.TargetFrameRate = -1;
        for (int i = 0; i < 600 && FindButton(world, "StartButton") == null; i++) window.Step(world);
        var start = FindButton(world, "StartButton");
        if (start == null) return false;
        start.Click();
        var manager = InGameManager.I;
        float x = 270f, dir = 1f;
        int frames = 0;
        while (manager != null && manager.State.Value == InGameState.Play && frames++ < 20_000)
        {
            x += dir * 4f;
            if (x > 420f || x < 120f) dir = -dir;
            window.SetPointer(window.ScreenToWindow(new Vector2(x, 700f)), leftDown: true);
            window.Step(world);
        }
        window.ClearPointer();
        for (int i = 0; i < 2000 && !RunnerBench.PanelShown(world); i++) window.Step(world);
        if (!RunnerBench.PanelShown(world)) return false;
        for (int i = 0; i < 60; i++) window.Step(world);
        var next = FindButton(world, "NextButton") ?? FindButton(world, "RetryButton");
        if (next == null) return false;
        next.Click();
        window.Step(world);
        return true;
    }

    private static Button? FindButton(World world, string name)
    {
        foreach (var b in world.FindAll<Button>())
            if (b.Name == name && b.IsActiveAndEnabled) return b;
        return null;
    }
}
