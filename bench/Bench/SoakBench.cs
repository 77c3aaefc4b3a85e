using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Bench;

/// <summary>
/// Resident memory over a long session: the game, made as the window game makes it (its F9 replay
/// recorder attached), plays run after run in its window (uncapped), steering side to side from the
/// start button to the result panel, then its Next or Retry button, as a player would. Where the
/// memory lies is read after every run (<see cref="MemorySample"/>); the figure is how far the
/// resident set rises above its level after the first five runs (target ≤ 5 MB), over 30 minutes
/// by default (<c>--soak-minutes=N</c> for another length), with each part's share. Needs a display.
/// <c>SOAK_SMAPS_DIR=folder</c> also saves /proc/self/smaps and the C allocator's report per arena
/// (malloc_info) after every run, to compare mappings; <c>SOAK_STAGE=N</c> starts at stage N, to
/// compare what one stage holds with another.
/// </summary>
public static class SoakBench
{
    public static double Minutes = 30;
    private const int SettleRuns = 5;

    private const string ChildVariable = "PARADE_SOAK_PROCESS";

    /// <summary>Runs the <c>play</c> area plays (the first warms up: first calls of the process's code).</summary>
    public const int PlayRuns = 9;

    public static void Run() => Session("soak");

    /// <summary>
    /// The <c>play</c> area: a few runs of the soak's session, for what a player feels in the window that
    /// headless figures do not show: managed bytes in every Play frame, and the frames after NEXT/RETRY.
    /// </summary>
    public static void RunPlay() => Session("play");

    private static void Session(string area)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Report.Note(area, "skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        if (Environment.GetEnvironmentVariable(ChildVariable) != "1") { RunWithGameSettings(area); return; }
        bool soak = area == "soak";
        var dataDir = Path.Combine(Path.GetTempPath(), "parade-soak-" + Guid.NewGuid().ToString("N"));
        var smapsDir = Environment.GetEnvironmentVariable("SOAK_SMAPS_DIR");
        try
        {
            using var window = DesktopWindow.Open(new DesktopOptions { Title = "Parade " + area, VSync = false, DefaultFrameRate = 0, FollowFocus = false });
            var options = new GameOptions { DataDir = dataDir, Seed = 5 };
            var world = GameSetup.CreateWorld(options, new MemoryLogSink());
            using (world)
            {
                world.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, int.TryParse(Environment.GetEnvironmentVariable("SOAK_STAGE"), out var firstStage) ? firstStage : 1);
                if (!GameSetup.LoadFirstScene(world, options)) { Report.Fail(area, "the first scene did not load"); return; }
                window.Attach(world);
                Report.Note(area, $"runtime: profile-guided recompiles {(AppContext.GetData("System.Runtime.TieredPGO") is false or "false" ? "off" : "on")}, tiered compilation {(AppContext.GetData("System.Runtime.TieredCompilation") is false or "false" ? "off" : "on")}, server collector {(System.Runtime.GCSettings.IsServerGC ? "on" : "off")}");
                var clock = Stopwatch.StartNew();
                var samples = new List<MemorySample>();
                var minutes = new List<double>();
                while (soak ? clock.Elapsed.TotalMinutes < Minutes || samples.Count < SettleRuns + 3 : samples.Count < PlayRuns)
                {
                    if (!PlayOne(window, world)) { Report.Fail(area, $"run {samples.Count + 1} did not reach its result panel"); return; }
                    var sample = MemorySample.Read();
                    samples.Add(sample);
                    minutes.Add(clock.Elapsed.TotalMinutes);
                    if (soak) Report.Note("soak", $"run {samples.Count,3} {minutes[^1],5:0.0} min {window.FramesStepped,7} frames, game time {world.Clock.TimeAsDouble / 60:0.0} min ({LastRun}, threads {Threads()}): {sample}");
                    if (!string.IsNullOrEmpty(smapsDir))
                    {
                        File.WriteAllText(Path.Combine(smapsDir, $"smaps-{samples.Count:000}.txt"), File.ReadAllText("/proc/self/smaps"));
                        MemorySample.SaveAllocatorReport(Path.Combine(smapsDir, $"malloc-{samples.Count:000}.xml"));
                    }
                }
                if (soak) Summarise(samples, minutes);
                PlayFigures(area);
                CompileTrace.Current?.Print();
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The soak runs in a process of its own started with the game's runtime settings (its
    /// runtimeconfig.json: how the runtime compiles and collects decides much of the memory), not the bench's.
    /// </summary>
    private static void RunWithGameSettings(string area)
    {
        var dll = typeof(SoakBench).Assembly.Location;
        var config = Path.Combine(Path.GetDirectoryName(dll)!, "Parade.runtimeconfig.json");
        if (!File.Exists(config)) { Report.Fail(area, $"the game's runtime settings '{config}' are missing (build the bench)"); return; }
        var minutes = Minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", "--runtimeconfig", config, dll, area, $"--soak-minutes={minutes}" }) psi.ArgumentList.Add(a);
        psi.Environment[ChildVariable] = "1";
        Report.Note(area, $"in a process with the game's runtime settings ({Path.GetFileName(config)})");
        using var child = Process.Start(psi)!;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null) Console.WriteLine(line);
        child.WaitForExit();
        if (child.ExitCode == 1) Report.Fail(area, $"the {area} process missed its target (above)");
        else if (child.ExitCode != 0) Report.Fail(area, $"the {area} process failed (exit {child.ExitCode})");
    }

    private static void Summarise(List<MemorySample> samples, List<double> minutes)
    {
        // The baseline is the sample taken right after the fifth run; every later run is held to it.
        var settled = samples[SettleRuns - 1];
        var after = samples.Skip(SettleRuns).ToList();
        Report.Note("soak", $"{samples.Count} runs in {minutes[^1]:0.0} min; baseline: the sample after run {SettleRuns} ({minutes[SettleRuns - 1]:0.0} min): {settled}");
        Report.Note("soak", $"at the end: {samples[^1]}");
        var rise = after.Select(s => s.ResidentMB - settled.ResidentMB).ToList();
        int worst = SettleRuns + rise.IndexOf(rise.Max());
        var top = samples[worst];
        Report.Note("soak", $"the largest rise, after run {worst + 1} ({minutes[worst]:0.0} min): managed {top.ManagedMB - settled.ManagedMB:+0.0;-0.0} / code {top.CodeMB - settled.CodeMB:+0.0;-0.0} / native {top.NativeMB - settled.NativeMB:+0.0;-0.0} / files {top.FileMB - settled.FileMB:+0.0;-0.0} MB");
        Part("managed heap", after.Select(s => s.ManagedMB - settled.ManagedMB).ToList());
        Part("runtime code", after.Select(s => s.CodeMB - settled.CodeMB).ToList());
        Part("native", after.Select(s => s.NativeMB - settled.NativeMB).ToList());
        Part("file-backed", after.Select(s => s.FileMB - settled.FileMB).ToList());
        Report.Note("soak", $"collections after run {SettleRuns}: gen0 {samples[^1].Gen0 - settled.Gen0}, gen1 {samples[^1].Gen1 - settled.Gen1}, gen2 {samples[^1].Gen2 - settled.Gen2}; methods compiled {samples[^1].JitMethods - settled.JitMethods}");
        var s = Stats.Of(rise);
        Report.Line("soak", $"resident memory above its level after {SettleRuns} runs, largest [min {s.Min:+0.0;-0.0} / med {s.Median:+0.0;-0.0}, n={s.Count}, {minutes[^1]:0} min]", s.Max, "MB", 5);
        Report.Line("soak", "resident memory growth per run after the first five (end minus start, per run)", (samples[^1].ResidentMB - settled.ResidentMB) / after.Count, "MB", null);
    }

    /// <summary>Managed bytes of the window's Play frames, and the two frames after NEXT/RETRY (wall time, uncapped).</summary>
    private static void PlayFigures(string area)
    {
        Report.Note(area, $"managed bytes: the frames that ended a run (goal or fall): median {Stats.Of(EndBytes).Median:0} B; per frame from the goal to the button (mean): {OtherBytes / (double)Math.Max(1, OtherFrames):0.0} B; per reload frame: median {Stats.Of(ReloadBytes).Median / 1024:0} KB");
        Report.Note(area, $"window Play frames after the first run: {SteadyFrames} in {Runs - 1} runs, {SteadyAllocating} allocated, {SteadyBytes} B in all (mean over every Play frame, first run too: {PlayBytes / (double)Math.Max(1, PlayFrames):0.00} B)");
        FirstRunFigures(area);
        EndFrameFigures(area);
        Report.Line(area, "window Play frames that allocated managed memory (after the first run)", SteadyAllocating, "frames", 0);
        Report.Line(area, "managed bytes, the window Play frame that allocated most", SteadyWorst, "B", 0);
        // Held to one 60 Hz frame in the play area; the soak, run beside other work for half an hour, prints them only.
        double? frame = area == "play" ? 16.7 : null;
        Report.Spread(area, "the frame that loads the scene after NEXT/RETRY (wall time, uncapped)", ReloadFrameMs, "ms", frame);
        Report.Spread(area, "the frame after it (the collection after the load, images)", AfterLoadFrameMs, "ms", frame);
        if (CollectionMs.Count > 0) Report.Spread(area, "  of which the collection after the scene load (the world's call)", CollectionMs, "ms", null);
        if (TrimMs.Count > 0) Report.Spread(area, "  and the C allocator giving back its free pages after it", TrimMs, "ms", null);
        // Every collection in those frames, the world's and the collector's own, by generation, with the pause the collector reports.
        Report.Note(area, $"collections in the frame that loads: {Collections.Describe(ReloadFrameGc)}");
        Report.Note(area, $"collections in the frame after it: {Collections.Describe(AfterLoadFrameGc)}");
        // Managed bytes of the window's reload frame, its first (the process's first load by the panel's button) apart.
        if (ReloadBytes.Count > 1)
        {
            Report.Note(area, $"managed bytes, the first reload frame of the process (after the first run): {ReloadBytes[0] / 1024:0.0} KB");
            Report.Spread(area, "managed bytes, the window frame that loads the scene after NEXT/RETRY (later runs)", ReloadBytes.Skip(1).Select(b => b / 1024).ToList(), "KB", 64, byMax: true);
        }
        // The same process's ordinary frame, so a loaded machine's figures can be read against it.
        double play = MedianPlayFrameMs();
        Report.Note(area, $"a Play frame after the first run, for comparison: median {play:0.00} ms; the two frames after NEXT/RETRY at their medians are {Stats.Of(ReloadFrameMs).Median / play:0.00} and {Stats.Of(AfterLoadFrameMs).Median / play:0.00} times that");
    }

    /// <summary>
    /// The process's first START and the Play frames right after it, against the same frames of later runs:
    /// what a player's first tap costs that later taps do not (first calls, first compiles).
    /// </summary>
    private static void FirstRunFigures(string area)
    {
        if (FirstStartFrame.Count == 0 || FirstRunFrames.Count == 0) return;
        double play = MedianPlayFrameMs();
        var press = FirstPressFrame[0];
        var start = FirstStartFrame[0];
        var worst = FirstRunFrames.MaxBy(f => f.Ms);
        int slowestAt = FirstRunFrames.IndexOf(worst) + 1;
        double first = Math.Max(Math.Max(press.Ms, start.Ms), worst.Ms);
        double later = Math.Max(Math.Max(MaxMs(LaterPressFrames), MaxMs(LaterStartFrames)), MaxMs(LaterFirstFrames));
        Report.Note(area, $"first run of the process: the frame START is pressed in {press.Bytes} B, {press.Ms:0.00} ms; let go in (the click) {start.Bytes} B, {start.Ms:0.00} ms; Play frames 1-{FirstFrames}: at most {FirstRunFrames.Max(f => f.Bytes)} B, the slowest (frame {slowestAt}) {worst.Ms:0.00} ms; every Play frame of the run: {WarmUpAllocating} of {WarmUpFrames} allocated, the worst {FirstRunWorstPlay} B");
        Report.Note(area, $"later runs, the same frames: at most {Math.Max(MaxBytes(LaterPressFrames), Math.Max(MaxBytes(LaterStartFrames), MaxBytes(LaterFirstFrames)))} B, the slowest {later:0.00} ms; an ordinary Play frame after the first run: median {play:0.00} ms");
        Report.Line(area, "managed bytes, the worst frame of the process's first run, from the START press to its last Play frame", Math.Max(Math.Max(press.Bytes, start.Bytes), FirstRunWorstPlay), "B", 0);
        Report.Line(area, $"wall time, the slowest of the first run's START press, click and Play frames 1-{FirstFrames}, in ordinary Play frames (later runs: {later / play:0.00})", first / play, "x", null);
    }

    /// <summary>
    /// The frame that ends a run (the goal reached, or a fall) starts the result sequence: its waits,
    /// awaiting methods and the move to the result spot, and on a clear the stored stage number's write.
    /// The first run's is printed apart: each awaiting method's first record of the process is made there.
    /// </summary>
    private static void EndFrameFigures(string area)
    {
        if (EndBytes.Count == 0) return;
        var each = string.Join(", ", EndBytes.Select((b, i) => $"{b:0} ({EndOutcomes[i]})"));
        Report.Note(area, $"managed bytes, the frame that ended each run, in order: {each}");
        // On a clear that frame used to write and flush the stored stage number; its time shows whether it still waits for the disk.
        var times = string.Join(", ", EndMs.Select((ms, i) => $"{ms:0.00} ({EndOutcomes[i]})"));
        Report.Note(area, $"wall time, the frame that ended each run, in order, ms: {times}");
        if (EndBytes.Count > 1) Report.Spread(area, "managed bytes, the frame that ends a run (goal or fall), after the first run", EndBytes.Skip(1).ToList(), "B", 0, byMax: true);
    }

    private static double MaxMs(List<(long Bytes, double Ms)> frames) => frames.Count == 0 ? 0 : frames.Max(f => f.Ms);
    private static long MaxBytes(List<(long Bytes, double Ms)> frames) => frames.Count == 0 ? 0 : frames.Max(f => f.Bytes);

    private static void Part(string name, List<double> rise)
    {
        var s = Stats.Of(rise);
        Report.Note("soak", $"  {name,-13} above the baseline: min {s.Min,5:+0.0;-0.0} / med {s.Median,5:+0.0;-0.0} / max {s.Max,5:+0.0;-0.0} MB");
    }

    /// <summary>One window frame, with the managed bytes the window thread allocated in it and its wall time.</summary>
    private static (long Bytes, double Ms) TimedStep(DesktopWindow window, World world, CompileTrace? trace, string what)
    {
        var (bytes, ms) = MeasuredStep(window, world, out var from);
        trace?.Frame(from, $"{what} ({bytes} B, {ms:0.00} ms)");
        return (bytes, ms);
    }

    /// <summary>One window frame's managed bytes and wall time, and when it began (for a trace of what it compiled).</summary>
    private static (long Bytes, double Ms) MeasuredStep(DesktopWindow window, World world, out DateTime from)
    {
        from = DateTime.UtcNow;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        window.Step(world);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (GC.GetAllocatedBytesForCurrentThread() - before, ms);
    }

    /// <summary>Start, steer to the result panel, then the panel's button (which loads the next or the same stage).</summary>
    private static bool PlayOne(DesktopWindow window, World world)
    {
        world.Clock.TargetFrameRate = -1;
        for (int i = 0; i < 600 && FindButton(world, "StartButton") == null; i++) window.Step(world);
        // The title is on screen for a moment before anyone taps START, as for a player.
        for (int i = 0; i < TitleFrames; i++) window.Step(world);
        var start = FindButton(world, "StartButton");
        if (start == null) return false;
        var manager = InGameManager.I;
        bool warmUp = Runs++ == 0;
        var trace = warmUp ? CompileTrace.Current : null;
        // START is tapped through the window's pointer, so its click runs inside a frame as a player's does:
        // one frame pressed, then the frame the press is let go in (the click).
        var startAt = window.ScreenToWindow(UiQuery.ScreenCenterOf(start));
        window.SetPointer(startAt, leftDown: true);
        (warmUp ? FirstPressFrame : LaterPressFrames).Add(TimedStep(window, world, trace, "first run: the frame START is pressed in"));
        window.SetPointer(startAt, leftDown: false);
        (warmUp ? FirstStartFrame : LaterStartFrames).Add(TimedStep(window, world, trace, "first run: the frame START is let go in"));
        if (manager == null || manager.State.Value != InGameState.Play) return false;
        int stage = world.Preferences.GetInt(GlobalPlayerPrefKey.CurrentStageNum), companions = 0;
        var presenter = world.FindAll<PlayerPresenter>().FirstOrDefault();
        float x = 270f, dir = 1f;
        int frames = 0;
        while (manager != null && manager.State.Value == InGameState.Play && frames++ < 20_000)
        {
            x += dir * 4f;
            if (x > 420f || x < 120f) dir = -dir;
            window.SetPointer(window.ScreenToWindow(new Vector2(x, 700f)), leftDown: true);
            var (bytes, ms) = MeasuredStep(window, world, out var from);
            PlayBytes += bytes;
            PlayFrames++;
            if (presenter != null) companions = Math.Max(companions, presenter.Ladies.Count);
            // A Play frame runs in Play and ends in it; the frame that reaches the goal (or falls) ends the run.
            if (manager.State.Value != InGameState.Play) { EndBytes.Add(bytes); EndMs.Add(ms); EndOutcomes.Add(manager.State.Value.ToString()); continue; }
            if (warmUp)
            {
                if (frames <= FirstFrames)
                {
                    FirstRunFrames.Add((bytes, ms));
                    trace?.Frame(from, $"first run: Play frame {frames} ({bytes} B, {ms:0.00} ms)");
                }
                WarmUpFrames++;
                FirstRunWorstPlay = Math.Max(FirstRunWorstPlay, bytes);
                if (bytes > 0) { WarmUpAllocating++; trace?.Frame(from, $"first run: allocating Play frame {frames} ({bytes} B, {ms:0.00} ms)"); }
                continue;
            }
            if (frames <= FirstFrames) LaterFirstFrames.Add((bytes, ms));
            SteadyFrames++;
            SteadyBytes += bytes;
            if (bytes > 0) SteadyAllocating++;
            SteadyWorst = Math.Max(SteadyWorst, bytes);
            FrameTimes[Math.Min(FrameTimes.Length - 1, (int)(ms / FrameBin))]++;
        }
        LastRun = $"stage {stage}, {(manager == null ? "?" : manager.State.Value.ToString())}, companions {companions}";
        window.ClearPointer();
        long o0 = GC.GetAllocatedBytesForCurrentThread();
        int o = 0;
        for (int i = 0; i < 2000 && !RunnerBench.PanelShown(world); i++, o++) window.Step(world);
        if (!RunnerBench.PanelShown(world)) return false;
        for (int i = 0; i < 60; i++, o++) window.Step(world);
        OtherBytes += GC.GetAllocatedBytesForCurrentThread() - o0;
        OtherFrames += o;
        var next = FindButton(world, "NextButton") ?? FindButton(world, "RetryButton");
        if (next == null) return false;
        next.Click();
        var gc = Collections.Now();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long r0 = Stopwatch.GetTimestamp();
        window.Step(world);
        ReloadFrameMs.Add(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
        ReloadBytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
        ReloadFrameGc.Add(Collections.Now() - gc);
        int collections = world.SceneChangeCollections;
        gc = Collections.Now();
        long f0 = Stopwatch.GetTimestamp();
        window.Step(world);
        AfterLoadFrameMs.Add(Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
        AfterLoadFrameGc.Add(Collections.Now() - gc);
        if (world.SceneChangeCollections > collections)
        {
            CollectionMs.Add(world.LastSceneChangeCollectionMs);
            TrimMs.Add(NativeHeap.LastTrimMs);
        }
        return true;
    }

    /// <summary>What the last run met: its stage, how it ended, the most companions at once.</summary>
    private static string LastRun = "";

    private static string Threads()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("Threads:", StringComparison.Ordinal)) return line.AsSpan(8).Trim().ToString();
        return "?";
    }

    private const int TitleFrames = 90;

    // The frames right after START: a player's first tap of a process lands in them.
    private const int FirstFrames = 10;
    private static readonly List<(long Bytes, double Ms)> FirstPressFrame = new(), LaterPressFrames = new(), FirstStartFrame = new(), LaterStartFrames = new();
    private static readonly List<(long Bytes, double Ms)> FirstRunFrames = new(), LaterFirstFrames = new();
    private static long PlayBytes, PlayFrames, OtherBytes, OtherFrames;
    private static int Runs, WarmUpFrames, WarmUpAllocating;
    private static long FirstRunWorstPlay;
    private static long SteadyFrames, SteadyAllocating, SteadyBytes, SteadyWorst;
    // Play frames' wall times in bins of 0.05 ms (a long soak keeps no list of them).
    private const double FrameBin = 0.05;
    private static readonly long[] FrameTimes = new long[4000];

    private static double MedianPlayFrameMs()
    {
        long half = SteadyFrames / 2, seen = 0;
        for (int i = 0; i < FrameTimes.Length; i++)
            if ((seen += FrameTimes[i]) > half) return (i + 0.5) * FrameBin;
        return double.NaN;
    }
    private static readonly List<double> EndBytes = new();
    private static readonly List<double> EndMs = new();
    private static readonly List<string> EndOutcomes = new();
    private static readonly List<double> ReloadFrameMs = new();
    private static readonly List<double> ReloadBytes = new();
    private static readonly List<double> CollectionMs = new();
    private static readonly List<double> AfterLoadFrameMs = new();
    private static readonly List<double> TrimMs = new();
    private static readonly List<Collections> ReloadFrameGc = new(), AfterLoadFrameGc = new();

    /// <summary>Collections so far by generation (a gen2 count includes its gen1 and gen0), and the collector's total pause.</summary>
    private readonly record struct Collections(int Gen0, int Gen1, int Gen2, double PauseMs)
    {
        public static Collections Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds);
        public static Collections operator -(Collections a, Collections b) => new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.PauseMs - b.PauseMs);

        /// <summary>How many frames had a full, a gen1 and a gen0-only collection, and the pause per frame.</summary>
        public static string Describe(List<Collections> frames)
        {
            if (frames.Count == 0) return "none measured";
            int full = frames.Count(f => f.Gen2 > 0), gen1 = frames.Count(f => f.Gen2 == 0 && f.Gen1 > 0), gen0 = frames.Count(f => f.Gen1 == 0 && f.Gen0 > 0);
            var pause = Stats.Of(frames.Select(f => f.PauseMs).ToList());
            return FormattableString.Invariant($"{frames.Count} frames: {full} with a full collection, {gen1} with a gen1, {gen0} with a gen0 only; the collector's pause per frame min {pause.Min:0.00} / med {pause.Median:0.00} / max {pause.Max:0.00} ms");
        }
    }

    private static Button? FindButton(World world, string name)
    {
        foreach (var b in world.FindAll<Button>())
            if (b.Name == name && b.IsActiveAndEnabled) return b;
        return null;
    }
}
