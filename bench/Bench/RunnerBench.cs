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
/// result panel (min / median / max over several processes, since the JIT's profile-guided choices
/// differ from one process to the next), managed bytes per Play frame (companion joins and leaves
/// included), and the reload of the "Ingame" scene: its allocation, and its slowest frame in fresh
/// processes (the first reloads of a process run code that has not been optimised yet).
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

    /// <summary>Runs this program again with one area and reads the numbers it prints on lines starting with the key.</summary>
    internal static List<double> FromChildProcesses(string area, string key, int processes, string? benchDll = null)
    {
        var values = new List<double>();
        var dll = benchDll ?? typeof(RunnerBench).Assembly.Location;
        for (int i = 0; i < processes; i++)
        {
            var (exit, output, firstError) = BenchProcesses.RunWithErrors(new ProcessStartInfo("dotnet", $"\"{dll}\" {area}"));
            int before = values.Count;
            foreach (var line in output.Split('\n'))
                if (line.StartsWith(key, StringComparison.Ordinal) &&
                    double.TryParse(line[key.Length..].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                    values.Add(v);
            BenchProcesses.CheckChild("runner", $"process {i + 1} of {processes} of '{area}' ({key.Trim()})", exit, values.Count > before, firstError);
        }
        return values;
    }

    private static void WholeStagesOverProcesses()
    {
        var rates = FromChildProcesses("runner-stages-once", "frames/s ", Processes);
        if (rates.Count == 0) { Report.Fail("runner", "no process printed a stages figure"); return; }
        Report.Note("runner", $"whole stages 1-3, start to panel, headless; one figure per process, each after 4 s of warm-up rounds ({rates.Count} processes)");
        var s = Stats.Of(rates);
        Report.AtLeast("runner", $"frames/s, slowest of {rates.Count} processes [med {s.Median:N0} / max {s.Max:N0}]", s.Min, "fps", 20_000);
    }

    /// <summary>One process's share of the stages figure: prints "frames/s N".</summary>
    public static void StagesOnce()
    {
        var dataDir = NewDataDir();
        try { Console.WriteLine(FormattableString.Invariant($"frames/s {WholeStages(dataDir):F0}")); }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }

    /// <summary>A game world as the command line makes it: headless ones without the window's F9 recorder, window ones with it.</summary>
    internal static (World World, HeadlessHost Host) NewRun(string dataDir, int stage, int seed = 5, bool window = false, bool prepareCode = false)
    {
        var world = GameSetup.CreateWorld(new GameOptions { DataDir = dataDir, Seed = seed, Headless = !window }, new MemoryLogSink());
        // The window game readies each scene's unload code after its first frame, and collects once
        // that is done and after each scene load (headless runs do neither).
        if (prepareCode) world.PrepareSceneCode = world.CollectAfterSceneLoad = true;
        world.Preferences.SetInt(GlobalPlayerPrefKey.CurrentStageNum, stage);
        var host = new HeadlessHost(world, FrameTime, Parade.Game.Program.HeadlessWidth, Parade.Game.Program.HeadlessHeight);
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

    private static void ReloadOverProcesses()
    {
        var worst = FromChildProcesses("reload-once", "reload-max-ms ", Processes);
        if (worst.Count == 0) { Report.Fail("runner", "no process printed a reload figure"); return; }
        var waits = FromChildProcesses("reload-once", "prepare-ms ", 1);
        var collect = FromChildProcesses("reload-once", "prepare-frame-ms ", 1);
        Report.Note("runner", "fresh-process reloads: the game boots as the window game does, which readies the scene's unload code on a worker after the first frame and collects after it and after each load; " +
            $"the first reload waits for it as a player must wait for a finished run (over 10 s), here {(waits.Count > 0 ? waits[0] : double.NaN):F0} ms; the title frame that collects after it took {(collect.Count > 0 ? collect[0] : double.NaN):F1} ms");
        Report.Spread("runner", $"slowest of 20 reloads in a fresh process (development build, compiled as it runs), over {worst.Count} processes", worst, "ms", 5, byMax: true);

        // The package ships code compiled ahead of time: the same measurement from this program
        // published that way (framework-dependent, so only the compilation differs).
        var folder = Directory.CreateTempSubdirectory("parade-bench-r2r").FullName;
        try
        {
            var dll = PublishAheadOfTime(folder);
            if (dll == null) { Report.Fail("runner", "the bench could not be published ahead-of-time compiled (dotnet publish failed)"); return; }
            var aot = FromChildProcesses("reload-once", "reload-max-ms ", Processes, dll);
            if (aot.Count == 0) { Report.Fail("runner", "no ahead-of-time compiled process printed a reload figure"); return; }
            Report.Spread("runner", $"same, code compiled ahead of time as the package ships it, over {aot.Count} processes", aot, "ms", 5, byMax: true);
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
    }

    /// <summary>This program published with ReadyToRun code (the package's setting) into the folder; the dll's path, or null.</summary>
    private static string? PublishAheadOfTime(string folder)
    {
        var project = BenchProcesses.RepositoryFile("bench", "Bench", "Bench.csproj");
        return project == null ? null
            : BenchProcesses.Publish(project, "-c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true", folder, "Parade.Bench.dll");
    }

    /// <summary>
    /// One fresh process: the game boots as the window game does (readying the scene's unload code on
    /// a worker after the first frame), waits for that as a player waits for a finished run, then
    /// reloads "Ingame" 20 times; prints "prepare-ms N", "prepare-frame-ms N" (the frame that collects after it) and "reload-max-ms N".
    /// </summary>
    public static void ReloadOnce()
    {
        var dataDir = NewDataDir();
        try
        {
            var (world, host) = NewRun(dataDir, 1, prepareCode: true);
            using (world)
            {
                host.Step(3);
                // A reload needs a finished run (over 10 s of play): no player reaches one sooner.
                var waited = Stopwatch.StartNew();
                if (!world.WaitForSceneCode(TimeSpan.FromSeconds(10))) Console.Error.WriteLine("the scene's code preparation took over 10 s");
                Console.WriteLine(FormattableString.Invariant($"prepare-ms {waited.Elapsed.TotalMilliseconds:F0}"));
                // The frame after it collects what the preparation left, as in the window game.
                var step = Stopwatch.StartNew();
                host.Step();
                Console.WriteLine(FormattableString.Invariant($"prepare-frame-ms {step.Elapsed.TotalMilliseconds:F1}"));
                double max = 0;
                for (int i = 0; i < 20; i++)
                {
                    world.LoadScene(GameSetup.FirstScene);
                    var sw = Stopwatch.StartNew();
                    host.Step();
                    max = Math.Max(max, sw.Elapsed.TotalMilliseconds);
                    host.Step(2);
                }
                Console.WriteLine(FormattableString.Invariant($"reload-max-ms {max:F3}"));
            }
        }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }
}
