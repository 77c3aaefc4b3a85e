/*
 * Plays the game against a temporary data folder and checks what reaches the preferences file, the
 * log file, the output streams and the exit code. Two tests go through Program.Run with captured
 * writers; the last builds the world itself so that it can look at the logger while the game runs.
 * ClearScript plays a stage to its clear, which is what creates progress to save.
 */
using Parade.Engine;
using Parade.Game.Framework;

using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.Framework;

/// <summary>What the game keeps in its data folder: progress that reaches the disk or says it did not, one owner at a time, and a log.</summary>
public sealed class DataFolderTests : IDisposable
{
    private const string ClearScript = "key A; key A; key A; click start; until Clear 20; wait 1";
    private readonly string dataDir = Directory.CreateTempSubdirectory("parade-data-").FullName;

    public void Dispose()
    {
        // Cleanup is best effort: an IOException, for instance from a file still in use, must not
        // fail a test whose assertions passed.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    private string PreferencesFile => Path.Combine(dataDir, GameSetup.PreferencesFileName);
    private string LogFile => Path.Combine(dataDir, GameSetup.LogFileName);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The summary is the last non-empty line; Last throws when a run printed nothing, which fails
    /// the test too.
    /// </summary>
    private static string SummaryOf(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();

    [Fact]
    public void A_save_that_fails_is_said_on_stderr_with_the_log_off_and_in_the_summary_and_the_run_exits_1()
    {
        Directory.CreateDirectory(PreferencesFile);   // the file's place is taken: every write fails
        var (code, output, err) = Run("--headless", "--data-dir", dataDir, "--seed", "4", "--do", ClearScript);

        Assert.Equal(Program.ExitFailed, code);
        Assert.Contains("state Clear", output);
        Assert.Contains("stage 2 NOT SAVED", SummaryOf(output));
        Assert.DoesNotContain("stored stage 2", output);
        Assert.Contains($"progress was not saved to '{PreferencesFile}'", err);
        // The frame's own write failed after boot had switched the log off: the log file has it.
        Assert.Contains("Preferences could not be written", File.ReadAllText(LogFile));
    }

    [Fact]
    public void A_second_game_on_the_data_folder_says_it_is_in_use_plays_without_saving_and_the_first_keeps_its_progress()
    {
        // This run clears a stage and stores stage 2, the starting point for the runs below.
        var (first, _, _) = Run("--headless", "--data-dir", dataDir, "--seed", "4", "--do", ClearScript);
        Assert.Equal(Program.ExitOk, first);
        var before = File.ReadAllText(PreferencesFile);
        Assert.False(File.Exists(LogFile));   // nothing went wrong

        // The test itself holds the lock and so plays the other running game. Leaving the block
        // releases it, which the final run depends on.
        using (var owner = DataFolderLock.TryAcquire(dataDir))
        {
            Assert.NotNull(owner);
            // Nothing to save: a look at the game is fine.
            var (look, lookOut, lookErr) = Run("--headless", "--data-dir", dataDir, "--frames", "3");
            Assert.Equal(Program.ExitOk, look);
            Assert.Contains($"The data folder '{dataDir}' is in use by another Parade", lookErr);
            Assert.Contains("plays without saving", lookErr);
            Assert.Contains("scene Ingame loaded: stage 2", lookOut);

            // Stage 2 is still read from the locked folder, so another clear reaches stage 3 in
            // memory, and that progress is what cannot be saved.
            var (code, output, err) = Run("--headless", "--data-dir", dataDir, "--seed", "4", "--do", ClearScript);
            Assert.Equal(Program.ExitFailed, code);
            Assert.Contains("stage 3 NOT SAVED", SummaryOf(output));
            // The slice starts at the save failure because the in-use notice also appears on its
            // own; the reason has to be repeated after the failure. If the failure text is
            // missing, IndexOf gives -1 and the slice throws.
            Assert.Contains("is in use by another Parade", err[err.IndexOf("progress was not saved", StringComparison.Ordinal)..]);
            Assert.Equal(before, File.ReadAllText(PreferencesFile));
            Assert.False(File.Exists(LogFile));   // the log stays with the folder's owner
        }

        // The refused run left stage 2 in the file, so the same script now ends with stage 3
        // stored, not stage 4.
        var (again, againOut, _) = Run("--headless", "--data-dir", dataDir, "--seed", "4", "--do", ClearScript);
        Assert.Equal(Program.ExitOk, again);
        Assert.Contains("stored stage 3", SummaryOf(againOut));
    }

    [Fact]
    public void Warnings_after_boot_switched_the_log_off_still_reach_the_bounded_log_file()
    {
        using var res = new EditedResources().Delete("SE/common_button.wav");
        var console = new MemoryLogSink();
        using var world = GameSetup.CreateWorld(new GameOptions { DataDir = dataDir, Seed = 1 }, console, res.Root);
        var host = new HeadlessHost(world, 1f / 60f, Program.HeadlessWidth, Program.HeadlessHeight);
        Assert.True(world.LoadSceneNow(GameSetup.FirstScene));
        host.Step(3);
        Assert.False(world.Logger.Enabled);
        // Counted only after boot has switched the logger off, so the equality below shows that
        // the reload added nothing to the console.
        int consoleLines = console.Entries.Count;

        world.LoadScene(GameSetup.FirstScene);   // the sounds are looked up again, with the log off
        host.Step(2);
        Assert.Equal(consoleLines, console.Entries.Count);
        var lines = File.ReadAllLines(LogFile);
        Assert.True(lines.Count(l => l.Contains("SE/common_button", StringComparison.Ordinal)) >= 2, string.Join("\n", lines));
        // Lines that begin with a space are exempt from the pattern. Every other line needs a
        // prefix without spaces that ends in Z and then one of three levels, so an info entry in
        // the file would fail here.
        Assert.All(lines.Where(l => !l.StartsWith(' ')), l => Assert.Matches(@"^\S+Z (warning|error|exception): ", l));
    }
}
