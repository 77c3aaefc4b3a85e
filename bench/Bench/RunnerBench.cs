using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Bench;

/// <summary>
/// The runner's headless figures: frames per second of whole stages from the start button to the
/// result panel (min / median / max over several processes), managed bytes per Play frame (companion
/// joins and leaves included), and the reload of the "Ingame" scene: its allocation, and its slowest
/// frame in fresh processes (the first reloads of a process run code that is not ready yet), from the
/// title and by the result panel's button after played runs, from the development build and from the
/// package's ahead-of-time compilation. Every process but this one runs with the game's runtime
/// settings (its Parade.runtimeconfig.json), not the bench's, and prints which.
/// The window figures (the result screen) are in <see cref="ScreenBench"/>.
/// </summary>
public static class RunnerBench
{
    private const float FrameTime = 1f / 60f;
    private const int Processes = 5;

    public static void Run()
    {
        var dataDir = NewDataDir();
        try
        {
            WholeStagesOverProcesses();
            PlayAllocations(dataDir);
            ReloadAllocation(dataDir);
            ReloadOverProcesses();
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "parade-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs this program again with one area, <paramref name="processes"/> times, with the game's own
    /// runtime settings, and reads the numbers it prints on lines starting with each key (the first key
    /// is the figure every process must print). The development build runs through dotnet with the
    /// game's Parade.runtimeconfig.json; <paramref name="executable"/>, when given, is a published build
    /// whose settings file is the game's already.
    /// </summary>
    internal static Dictionary<string, List<double>> FromChildProcesses(string area, string[] keys, int processes, string? executable = null)
    {
        var values = new Dictionary<string, List<double>>();
        foreach (var k in keys) values[k] = new List<double>();
        for (int i = 0; i < processes; i++)
        {
            ProcessStartInfo psi;
            if (executable != null) psi = new ProcessStartInfo(executable, area);
            else
            {
                var dll = typeof(RunnerBench).Assembly.Location;
                var config = Path.Combine(Path.GetDirectoryName(dll)!, "Parade.runtimeconfig.json");
                if (!File.Exists(config)) { Report.Fail("runner", $"the game's runtime settings '{config}' are missing (build the bench)"); return values; }
                psi = new ProcessStartInfo("dotnet");
                foreach (var a in new[] { "exec", "--runtimeconfig", config, dll, area }) psi.ArgumentList.Add(a);
            }
            var (exit, output, firstError) = BenchProcesses.RunWithErrors(psi);
            int before = values[keys[0]].Count;
            foreach (var line in output.Split('\n'))
            {
                if (line.StartsWith(RuntimeKey, StringComparison.Ordinal)) ChildRuntime = line[RuntimeKey.Length..].Trim();
                foreach (var key in keys)
                    if (line.StartsWith(key, StringComparison.Ordinal) &&
                        double.TryParse(line[key.Length..].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                        values[key].Add(v);
            }
            BenchProcesses.CheckChild("runner", $"process {i + 1} of {processes} of '{area}' ({keys[0].Trim()})", exit, values[keys[0]].Count > before, firstError);
        }
        return values;
    }

    internal static List<double> FromChildProcesses(string area, string key, int processes, string? executable = null) =>
        FromChildProcesses(area, new[] { key }, processes, executable)[key];

    private const string RuntimeKey = "runtime ";

    /// <summary>The runtime settings the last child process said it ran with.</summary>
    internal static string ChildRuntime = "(not printed)";

    /// <summary>A child process's own runtime settings, on a line the parent reads ("runtime ...").</summary>
    internal static void PrintRuntime()
    {
        static string OnOff(string name, bool byDefault) => AppContext.GetData(name) switch
        {
            bool b => b ? "on" : "off",
            string t when bool.TryParse(t, out var b) => b ? "on" : "off",
            _ => byDefault ? "on" : "off",
        };
        Console.WriteLine(RuntimeKey + $"profile-guided recompiles {OnOff("System.Runtime.TieredPGO", true)}, tiered compilation {OnOff("System.Runtime.TieredCompilation", true)}, " +
            $"quick code for loops {OnOff("System.Runtime.TieredCompilation.QuickJitForLoops", true)}, server collector {(System.Runtime.GCSettings.IsServerGC ? "on" : "off")}");
    }

    private static void WholeStagesOverProcesses()
    {
        var rates = FromChildProcesses("runner-stages-once", "frames/s ", Processes);
        if (rates.Count == 0) { Report.Fail("runner", "no process printed a stages figure"); return; }
        Report.Note("runner", $"whole stages 1-3, start to panel, headless; one figure per process, each after 4 s of warm-up rounds ({rates.Count} processes, with the game's runtime settings: {ChildRuntime})");
        var s = Stats.Of(rates);
        Report.AtLeast("runner", $"frames/s, slowest of {rates.Count} processes [med {s.Median:N0} / max {s.Max:N0}]", s.Min, "fps", 20_000);
    }

    /// <summary>One process's share of the stages figure: prints "frames/s N".</summary>
    public static void StagesOnce()
    {
        var dataDir = NewDataDir();
        PrintRuntime();
        try { Console.WriteLine(FormattableString.Invariant($"frames/s {WholeStages(dataDir):F0}")); }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }

    /// <summary>A game world as the command line makes it: headless ones without the window's F9 recorder, window ones with it.</summary>
    internal static (World World, HeadlessHost Host) NewRun(string dataDir, int stage, int seed = 5, bool window = false, bool prepareCode = false)
    {
        var options = new GameOptions { DataDir = dataDir, Seed = seed, Headless = !window };
        var world = GameSetup.CreateWorld(options, new MemoryLogSink());
        // The window game readies each scene's unload code after its first frame, and collects once
        // that is done and after each scene load (headless runs do neither).
        if (prepareCode) world.PrepareSceneCode = world.CollectAfterSceneLoad = true;
        world.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, stage);
        var host = new HeadlessHost(world, FrameTime, Parade.Game.Program.HeadlessWidth, Parade.Game.Program.HeadlessHeight);
        // Its start-up worker reads the first scene (and compiles the load's always-optimised code) while the window opens.
        if (prepareCode) Task.Run(() => GameSetup.PrepareFirstScene(world, options)).Wait();
        world.LoadSceneNow(GameSetup.FirstScene);
        return (world, host);
    }

    internal static void PressStart(World world)
    {
        foreach (var b in world.FindAll<Button>())
            if (b.Name == "StartButton") { b.Click(); return; }
        throw new InvalidOperationException("no start button");
    }

    internal static bool PanelShown(World world)
    {
        foreach (var r in world.Roots)
            if (r.Name == "Canvas")
                return r.FindChild("ClearPanel")!.ActiveSelf || r.FindChild("FailPanel")!.ActiveSelf;
        return false;
    }

    /// <summary>
    /// Start button to result panel, stages 1 to 3. Rounds run for at least 4 s before any is measured:
    /// tiered compilation keeps re-optimising the hot code for about 3 s, and the figure is the steady state.
    /// </summary>
    private static double WholeStages(string dataDir)
    {
        const int rounds = 8;
        var warm = Stopwatch.StartNew();
        int warmupRounds = 0;
        while (warm.Elapsed.TotalSeconds < 4)
        {
            for (int stage = 1; stage <= 3; stage++)
            {
                var (world, host) = NewRun(dataDir, stage);
                using (world)
                {
                    host.Step();
                    PressStart(world);
                    int n = 0;
                    while (!PanelShown(world) && n < 100_000) { host.Step(); n++; }
                }
            }
            warmupRounds++;
        }
        long frames = 0;
        double seconds = 0;
        for (int round = 0; round < rounds; round++)
            for (int stage = 1; stage <= 3; stage++)
            {
                var (world, host) = NewRun(dataDir, stage);
                using (world)
                {
                    host.Step();
                    PressStart(world);
                    var sw = Stopwatch.StartNew();
                    int n = 0;
                    while (!PanelShown(world) && n < 100_000) { host.Step(); n++; }
                    sw.Stop();
                    frames += n;
                    seconds += sw.Elapsed.TotalSeconds;
                }
            }
        return frames / seconds;
    }

    /// <summary>Bytes allocated by each Play frame; frames that add or remove a companion are counted apart.</summary>
    private static void PlayAllocations(string dataDir)
    {
        int playFrames = 0, quiet = 0, created = 0, removed = 0, other = 0;
        long createdBytes = 0, removedBytes = 0, otherBytes = 0, maxBytes = 0;
        for (int round = 0; round < 2; round++)
            for (int stage = 1; stage <= 3; stage++)
            {
                var (world, host) = NewRun(dataDir, stage, seed: 3 + stage);
                using (world)
                {
                    host.Step(3);
                    PressStart(world);
                    var player = world.FindFirst<PlayerPresenter>()!;
                    var manager = InGameManager.I!;
                    // A slow steady drag from side to side, so slides run in Play frames too.
                    float x = 270f, dir = 1f;
                    world.Input.SetPointer(new Vector2(x, 700));
                    world.Input.SetMouseButton(MouseButton.Left, true);
                    host.Step();
                    while (manager.State.Value == InGameState.Play)
                    {
                        x += dir * 3f;
                        if (x > 400f || x < 140f) dir = -dir;
                        world.Input.SetPointer(new Vector2(x, 700));
                        int level = player.Level;
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        host.Step();
                        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                        if (round == 0 || manager.State.Value != InGameState.Play) continue;
                        playFrames++;
                        maxBytes = Math.Max(maxBytes, bytes);
                        if (player.Level > level) { created++; createdBytes += bytes; }
                        else if (player.Level < level) { removed++; removedBytes += bytes; }
                        else if (bytes == 0) quiet++;
                        else { other++; otherBytes += bytes; }
                    }
                }
            }
        Report.Note("runner", $"Play frames of stages 1-3 (second round): {playFrames}; allocating nothing: {quiet}; a companion joined: {created}, left: {removed}; other frames that allocated: {other}");
        Report.Line("runner", "managed bytes, the Play frame that allocated most (joins included)", maxBytes, "B", 0);
        Report.Line("runner", "managed bytes per frame a companion joined (mean)", created == 0 ? 0 : createdBytes / (double)created, "B", 0);
        Report.Line("runner", "managed bytes per frame a companion left (mean)", removed == 0 ? 0 : removedBytes / (double)removed, "B", 0);
        Report.Line("runner", "managed bytes per other Play frame (mean)", playFrames == 0 ? 0 : otherBytes / (double)playFrames, "B", 0);
    }

    /// <summary>The frame that reloads "Ingame", many times in one warm process: its allocation.</summary>
    private static void ReloadAllocation(string dataDir)
    {
        var (world, host) = NewRun(dataDir, 1);
        using (world)
        {
            host.Step(3);
            var bytes = new List<double>();
            var times = new List<double>();
            for (int i = 0; i < 40; i++)
            {
                world.LoadScene(GameSetup.FirstScene);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                host.Step();
                sw.Stop();
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (i < 5) continue;
                bytes.Add(a / 1024.0);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            Report.Spread("runner", "reload of \"Ingame\", its frame, warm process", times, "ms", null);
            Report.Spread("runner", "managed KB allocated by that frame", bytes, "KB", 64, byMax: true);
        }
    }

    private static readonly string[] ReloadKeys = { "reload-max-ms ", "reload-max-cpu-ms ", "reload-max-queued-ms ", "reload-max-blocked-ms ", "first-reload-ms ", "prepare-ms ", "prepare-frame-ms " };

    /// <summary>
    /// The slowest reload frame of fresh processes, two ways: reloads straight from the title, and the
    /// player's own, the panel's button after a played run. Each from the development build and from
    /// this program compiled ahead of time as the package is.
    /// </summary>
    private static void ReloadOverProcesses()
    {
        var dev = FromChildProcesses("reload-once", ReloadKeys, Processes);
        var devPlayed = FromChildProcesses("reload-played-once", ReloadKeys, Processes);
        var folder = Directory.CreateTempSubdirectory("parade-bench-aot").FullName;
        try
        {
            var exe = PublishAheadOfTime(folder, out var image);
            Report.Note("runner", $"fresh-process reloads, {Processes} processes each, with the game's runtime settings ({ChildRuntime}). The game boots as the window game does: its start-up worker " +
                "compiles the load's always-optimised code, a worker readies the scene's unload code after its first frame, and it collects after that and after each load. " +
                "The first reload waits for that as a player waits for a finished run (over 10 s), and the screen is drawn until the runtime has compiled nothing for 300 ms, " +
                "as a run lets the runtime's start-up tiering end (its batch then falls outside the reloads; PARADE_BENCH_NO_SETTLE=1 reloads at once). " +
                "Each slowest frame's time beside the thread's own CPU is split, by the scheduler's account, into waiting for a core and blocked.");
            ReloadFigures("development build, compiled as it runs", dev, devPlayed);
            if (exe == null) { Report.Fail("runner", "the bench could not be published as the package is compiled (dotnet publish failed)"); return; }
            Report.Note("runner", $"ahead of time: this program published with the package's settings (self-contained, trimmed, one composite ahead-of-time image '{image}' of the game, its libraries and the framework), as a folder, with the game's runtime settings file");
            ReloadFigures("compiled ahead of time as the package is", FromChildProcesses("reload-once", ReloadKeys, Processes, exe), FromChildProcesses("reload-played-once", ReloadKeys, Processes, exe));
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
    }

    private static void ReloadFigures(string build, Dictionary<string, List<double>> fromTitle, Dictionary<string, List<double>> afterRuns)
    {
        static string Median(List<double> v) => v.Count == 0 ? "-" : Stats.Of(v).Median.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        Report.Note("runner", $"{build}: code preparation done {Median(fromTitle["prepare-ms "])} ms after the first frame (median); the title frame that collects after it {Median(fromTitle["prepare-frame-ms "])} ms; " +
            $"first reload {Median(fromTitle["first-reload-ms "])} ms from the title, {Median(afterRuns["first-reload-ms "])} ms after a run (medians)");
        // A frame's wall time on a loaded machine includes time its thread waited for a core.
        static string Slowest(Dictionary<string, List<double>> v)
        {
            var wall = v["reload-max-ms "];
            var cpu = v["reload-max-cpu-ms "];
            var queued = v["reload-max-queued-ms "];
            var blocked = v["reload-max-blocked-ms "];
            if (wall.Count == 0 || cpu.Count != wall.Count || queued.Count != wall.Count || blocked.Count != wall.Count) return "-";
            int at = wall.IndexOf(wall.Max());
            return FormattableString.Invariant($"{wall[at]:F1} ms, {cpu[at]:F1} ms of it the thread's own, {queued[at]:F1} waiting for a core, {blocked[at]:F1} blocked");
        }
        Report.Note("runner", $"{build}: the main thread's own CPU time in each process's slowest reload frame, median {Median(fromTitle["reload-max-cpu-ms "])} ms from the title and {Median(afterRuns["reload-max-cpu-ms "])} ms after runs; " +
            $"the slowest frame of all {Slowest(fromTitle)} (from the title), {Slowest(afterRuns)} (after runs)");
        var worst = fromTitle["reload-max-ms "];
        if (worst.Count > 0) Report.Spread("runner", $"slowest of 20 reloads from the title, fresh process, {build} [{worst.Count} processes]", worst, "ms", 5, byMax: true);
        worst = afterRuns["reload-max-ms "];
        if (worst.Count > 0) Report.Spread("runner", $"slowest of 20 reloads by the panel's button after a played run, fresh process, {build} [{worst.Count} processes]", worst, "ms", 5, byMax: true);
    }

    /// <summary>
    /// This program published with the package's compilation (its publish profile: self-contained,
    /// trimmed, ahead-of-time code, which with one file is a single composite image) into the folder,
    /// as a folder so the game's runtime settings file can stand in for the bench's; the executable, or null.
    /// </summary>
    private static string? PublishAheadOfTime(string folder, out string image)
    {
        image = "";
        var project = BenchProcesses.RepositoryFile("bench", "Bench", "Bench.csproj");
        var profile = BenchProcesses.RepositoryFile("src", "Game", "Properties", "PublishProfiles", "Package.pubxml");
        if (project == null || profile == null) return null;
        var exe = BenchProcesses.Publish(project, $"-c Release -r linux-x64 -p:PublishProfile=Package \"-p:PublishProfileFullPath={profile}\" -p:PublishSingleFile=false -p:PublishReadyToRunComposite=true", folder, "Parade.Bench");
        var gameSettings = Path.Combine(folder, "Parade.runtimeconfig.json");
        if (exe == null || !File.Exists(gameSettings)) return null;
        File.Copy(gameSettings, Path.Combine(folder, "Parade.Bench.runtimeconfig.json"), overwrite: true);
        var composite = Directory.GetFiles(folder, "*.r2r.dll");
        if (composite.Length != 1) return null;
        image = $"{Path.GetFileName(composite[0])}, {new FileInfo(composite[0]).Length / (1024.0 * 1024.0):F0} MB";
        return exe;
    }

    /// <summary>
    /// One fresh process: the game boots as the window game does, then reloads "Ingame" 20 times, either
    /// straight from the title or (<paramref name="afterRuns"/>) as a player does: a stage played to its
    /// result panel, then the panel's button. Before the first reload it waits for the code preparation,
    /// as a player waits for a finished run. Prints "reload-max-ms N", "first-reload-ms N",
    /// "prepare-ms N" and "prepare-frame-ms N" (the frame that collects after the preparation; from the title only).
    /// </summary>
    private static void ReloadOnce(bool afterRuns)
    {
        PrintRuntime();
        var dataDir = NewDataDir();
        try
        {
            var trace = CompileTrace.Current;
            var booted = DateTime.UtcNow;
            var (world, host) = NewRun(dataDir, 1, prepareCode: true);
            using (world)
            {
                host.Step(3);
                if (!afterRuns)
                {
                    WaitForPreparation(world);
                    // The frame after it collects what the preparation left, as in the window game.
                    var step = Stopwatch.StartNew();
                    host.Step();
                    Console.WriteLine(FormattableString.Invariant($"prepare-frame-ms {step.Elapsed.TotalMilliseconds:F1}"));
                    SettleTiering(host);
                }
                trace?.Frame(booted, "boot, up to the first reload");
                double max = 0, maxCpu = 0, maxQueued = 0, maxBlocked = 0;
                var others = trace != null ? new OtherThreads() : null;
                for (int i = 0; i < 20; i++)
                {
                    if (afterRuns)
                    {
                        var played = DateTime.UtcNow;
                        var button = PlayToResult(world, host);
                        trace?.Frame(played, $"run {i + 1}, start to its result panel");
                        if (button == null) { Console.Error.WriteLine($"run {i + 1} reached no result panel"); return; }
                        if (i == 0) { WaitForPreparation(world); SettleTiering(host); }
                        // PARADE_BENCH_NEXT_STAGE=1: the next stage is stored first, as a clear stores it, so each
                        // reload builds a layout this process has not built yet (stages 2 and 3, then drawn at random).
                        if (NextStage) { world.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, i + 2); host.Step(); }
                        button.Click();
                    }
                    else world.LoadScene(GameSetup.FirstScene);
                    others?.Start();
                    var (_, queued0, switches0) = Scheduler.Read();
                    double cpu0 = ThreadCpuMs();
                    var t0 = DateTime.UtcNow;
                    long mono0 = Stopwatch.GetTimestamp();
                    var sw = Stopwatch.StartNew();
                    host.Step();
                    double ms = sw.Elapsed.TotalMilliseconds;
                    var t1 = DateTime.UtcNow;
                    double cpu = ThreadCpuMs() - cpu0;
                    var (_, queued1, switches1) = Scheduler.Read();
                    // Of the wall time that is not the thread's own CPU, the scheduler counts what it spent
                    // runnable waiting for a core; the rest it was blocked (a lock, a suspension for the runtime, a page fault).
                    double queued = queued1 - queued0, blocked = Math.Max(0, ms - cpu - queued);
                    trace?.Frame(t0, t1, FormattableString.Invariant($"reload {i + 1}: {ms:F2} ms ({cpu:F2} ms own CPU, {queued:F2} ms waiting for a core, {blocked:F2} ms blocked, {switches1 - switches0} switches; the process's other threads on a core meanwhile: {others!.Since()}; monotonic clock {Seconds(mono0):F6}-{Seconds(mono0) + ms / 1e3:F6} s)"));
                    if (i == 0) Console.WriteLine(FormattableString.Invariant($"first-reload-ms {ms:F3}"));
                    if (ms > max) { max = ms; maxCpu = cpu; maxQueued = queued; maxBlocked = blocked; }
                    if (!afterRuns) host.Step(2);
                }
                Console.WriteLine(FormattableString.Invariant($"reload-max-ms {max:F3}"));
                Console.WriteLine(FormattableString.Invariant($"reload-max-cpu-ms {maxCpu:F3}"));
                Console.WriteLine(FormattableString.Invariant($"reload-max-queued-ms {maxQueued:F3}"));
                Console.WriteLine(FormattableString.Invariant($"reload-max-blocked-ms {maxBlocked:F3}"));
                trace?.Print();
            }
        }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time so far (ms), or NaN where the clock is not there.</summary>
    internal static double ThreadCpuMs()
    {
        const int threadCpuClock = 3;
        try { return ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    private static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;

    private static readonly bool NextStage = Environment.GetEnvironmentVariable("PARADE_BENCH_NEXT_STAGE") == "1";

    public static void ReloadFromTitleOnce() => ReloadOnce(afterRuns: false);
    public static void ReloadAfterRunsOnce() => ReloadOnce(afterRuns: true);

    private static void WaitForPreparation(World world)
    {
        var waited = Stopwatch.StartNew();
        if (!world.WaitForSceneCode(TimeSpan.FromSeconds(10))) Console.Error.WriteLine("the scene's code preparation took over 10 s");
        Console.WriteLine(FormattableString.Invariant($"prepare-ms {waited.Elapsed.TotalMilliseconds:F0}"));
    }

    private static readonly bool NoSettle = Environment.GetEnvironmentVariable("PARADE_BENCH_NO_SETTLE") == "1";

    /// <summary>
    /// Shows the screen at about 60 frames a second until the runtime has compiled nothing for 300 ms
    /// (3 s at most), as a player's first run (tens of seconds) and a look at the result panel let it. Once no method has run for the first time for 100 ms, the runtime's
    /// tiering worker sets up call counting for every method run so far (about 10,000 here, the code
    /// preparation's included) in one batch, holding a lock that any method reaching its count waits
    /// for: up to 13 ms. The bench's runs take about 30 ms of wall time each, so without this wait that
    /// batch fell into one of reloads 4-7 in about one process in five; PARADE_BENCH_NO_SETTLE=1 measures so.
    /// </summary>
    private static void SettleTiering(HeadlessHost host)
    {
        if (NoSettle) return;
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (quiet.ElapsedMilliseconds < 300 && total.ElapsedMilliseconds < 3000)
        {
            host.Step();
            Thread.Sleep(16);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet.Restart(); }
        }
        Console.WriteLine(FormattableString.Invariant($"settle-ms {total.Elapsed.TotalMilliseconds:F0}"));
    }

    /// <summary>The start button, a run steered side to side (through items, so companions join), up to the result panel; its button, or null.</summary>
    private static Button? PlayToResult(World world, HeadlessHost host)
    {
        Button? start = null;
        for (int n = 0; n < 600 && (start = Interactable(world, "StartButton")) == null; n++) host.Step();
        if (start == null) return null;
        start.Click();
        var manager = InGameManager.I!;
        float x = 270f, dir = 1f;
        world.Input.SetPointer(new Vector2(x, 700));
        world.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        for (int n = 0; n < 60 * 120 && manager.State.Value == InGameState.Play; n++)
        {
            x += dir * 4f;
            if (x > 420f || x < 120f) dir = -dir;
            world.Input.SetPointer(new Vector2(x, 700));
            host.Step();
        }
        world.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Button? button = null;
        for (int n = 0; n < 60 * 10 && (button = Interactable(world, "NextButton") ?? Interactable(world, "RetryButton")) == null; n++) host.Step();
        return button;
    }

    private static Button? Interactable(World world, string name)
    {
        foreach (var b in world.FindAll<Button>())
            if (b.Name == name && b.IsInteractable()) return b;
        return null;
    }
}
