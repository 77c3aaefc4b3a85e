/*
 * Exercises the preferences store against real files: round trips, background writing, failed
 * writes, damaged or unreadable files, and stores that may not write. Most tests change values,
 * flush, and then open a second store on the same path, so that they check the disk and not the
 * first store's memory. In the tests that run a world, the end of a frame hands a write to a
 * writer thread and Flush waits for it, while the static Prefs reaches the store of the world just
 * created. The BeforeReplace hook runs after the temporary file is written and before it is moved
 * into place, which lets a test hold a write or make it fail there.
 */
namespace Parade.Engine.Tests.Content;

public class PreferencesTests
{
    /// <summary>
    /// Each call reads the file afresh, so a store opened after a flush sees only what was really
    /// saved.
    /// </summary>
    private static Preferences Open(string path, MemoryLogSink sink) => new(path, new Logger { Sink = sink });

    [Fact]
    public void Values_round_trip_through_the_file_with_exact_floats_and_distinct_types()
    {
        using var dir = new TempDir();
        var path = dir.File("sub/prefs.json");
        var sink = new MemoryLogSink();
        // The awkward cases: values with no short decimal form, the smallest and largest
        // magnitudes, negative zero, and NaN and infinity, which JSON numbers cannot express.
        // 16777217 is one past 2^24, so the literal itself already rounds to 16777216.
        var floats = new[] { 0.1f, 1f / 3f, float.Epsilon, -0f, float.MaxValue, 16777217f, 3.4028235E+38f, float.NaN, float.NegativeInfinity, 1.00000012f };
        var p = Open(path, sink);
        for (int i = 0; i < floats.Length; i++) p.SetFloat("f" + i, floats[i]);
        p.SetInt("level", 12);
        p.SetInt("min", int.MinValue);
        p.SetString("name", "パレード \"quoted\"\n");
        p.SetFloat("typed", 1f);
        p.Flush();

        var q = Open(path, sink);
        // Bits are compared because -0 and 0 count as equal as floats, which would hide a lost
        // sign.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(q.GetFloat("f" + i)));
        Assert.Equal(12, q.GetInt("level"));
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal("パレード \"quoted\"\n", q.GetString("name"));
        // The key was stored as a float, so asking for an int or a string gives the caller's
        // default, even though 1 would fit an int.
        Assert.Equal(7, q.GetInt("typed", 7));
        Assert.Equal("d", q.GetString("typed", "d"));
        Assert.Equal(1f, q.GetFloat("typed"));
        Assert.Empty(sink.Entries);

        q.DeleteKey("level");
        q.Flush();
        Assert.False(Open(path, sink).HasKey("level"));
        q.DeleteAll();
        q.Flush();
        Assert.Empty(Open(path, sink).Keys);
    }

    [Fact]
    public void A_frame_that_changed_something_writes_the_file_and_leaves_no_temp_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var (world, host, _) = ContentWorlds.Create(prefsPath: path);
        host.Step();
        Assert.False(File.Exists(path)); // nothing changed yet
        Prefs.SetInt("coins", 5);
        Assert.True(world.Preferences.IsDirty);
        host.Step();
        world.Preferences.Flush(); // the frame handed the write off; this waits for it
        Assert.False(world.Preferences.IsDirty);
        Assert.Equal(5, Open(path, new MemoryLogSink()).GetInt("coins"));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));

        // Moving the time stamp back an hour makes any rewrite visible, however coarse the file
        // system's clock is.
        var stamp = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        Prefs.SetInt("coins", 5); // the same value changes nothing
        host.Step();
        world.Preferences.Flush();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
        host.Dispose();
    }

    [Fact]
    public void A_frame_hands_the_write_off_without_waiting_and_writes_queued_behind_it_collapse_into_the_newest()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var (world, host, _) = ContentWorlds.Create(prefsPath: path);
        var prefs = world.Preferences;
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int writes = 0;
        // The first write signals held and then blocks until release is set. After that the event
        // stays set, so later writes pass straight through. The ten-second limit keeps a broken
        // test from hanging, and the counter is interlocked because the hook runs on the writer's
        // thread.
        prefs.BeforeReplace = _ =>
        {
            Interlocked.Increment(ref writes);
            held.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };

        Prefs.SetInt("stage", 1);
        host.Step(); // returns while the writer sits on the disk
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        // The writer is stopped before the move, so nothing is at the path yet. The store stays
        // dirty until the file is in place, but a write in progress is not a save problem.
        Assert.False(File.Exists(path));
        Assert.True(prefs.IsDirty);
        Assert.Null(prefs.SaveProblem);
        // Stages 2 to 20 are handed off while the first write is still held, so each newer one has
        // to take the place of the one waiting.
        for (int stage = 2; stage <= 20; stage++)
        {
            Prefs.SetInt("stage", stage);
            host.Step();
        }
        Assert.False(File.Exists(path));

        release.Set();
        // Flush returns only once the newest values are on disk, so the file and the write count
        // can be read after it without a race.
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.Equal(20, Open(path, new MemoryLogSink()).GetInt("stage"));
        Assert.Equal(2, writes); // the held one, then only the newest of the nineteen behind it
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
        host.Dispose();
    }

    [Fact]
    public void A_write_that_fails_on_the_writer_thread_comes_back_to_the_frame_and_to_Flush_and_the_writer_goes_on()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var (world, host, sink) = ContentWorlds.Create(prefsPath: path);
        var prefs = world.Preferences;
        Prefs.SetInt("stage", 1);
        host.Step();
        prefs.Flush();
        var before = File.ReadAllBytes(path);

        // Not only disk errors: whatever the write throws is the store's save problem.
        prefs.BeforeReplace = _ => throw new InvalidCastException("the hook broke");
        Prefs.SetInt("stage", 2);
        host.Step();
        // The exception is thrown on the writer's thread, yet Flush does not throw: it returns
        // with the store still dirty and the reason in SaveProblem. Single shows that the failure
        // was logged once, although both the frame and Flush meet it.
        prefs.Flush();
        Assert.True(prefs.IsDirty);
        Assert.Contains("the hook broke", prefs.SaveProblem);
        Assert.Contains("the hook broke", Assert.Single(sink.Errors()));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(prefs.TempPath));

        prefs.BeforeReplace = null;
        // No value has changed since the failure. The store is still dirty, so this flush writes
        // stage 2 and clears the problem.
        prefs.Flush();
        Assert.Null(prefs.SaveProblem);
        Assert.Equal(2, Open(path, new MemoryLogSink()).GetInt("stage"));
        host.Dispose();
    }

    [Fact]
    public void Changing_a_number_and_handing_the_write_off_makes_no_garbage()
    {
        using var dir = new TempDir();
        var p = Open(dir.File("prefs.json"), new MemoryLogSink());
        p.SetString("name", "parade");
        p.SetFloat("speed", 1.5f);
        // Three warm-up rounds let one-time allocations happen before anything is measured.
        for (int i = 0; i < 3; i++) { p.SetInt("stage", i); p.FlushIfDirty(); p.Flush(); }

        long most = 0;
        for (int stage = 10; stage < 20; stage++)
        {
            // Only this thread's allocations are counted, and the span ends before Flush, so the
            // cost of waiting for the writer is left out. Keeping the largest of the ten rounds
            // means that a single round that allocates fails the test.
            long start = GC.GetAllocatedBytesForCurrentThread();
            p.SetInt("stage", stage);
            p.SetFloat("speed", stage * 0.5f);
            p.FlushIfDirty();
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - start);
            p.Flush();
        }
        Assert.Equal(0, most);
        Assert.Equal(19, Open(p.Path!, new MemoryLogSink()).GetInt("stage"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_intact_removes_the_temp_file_and_retries_later()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var sink = new MemoryLogSink();
        var p = Open(path, sink);
        p.SetInt("a", 1);
        p.Flush();
        var before = File.ReadAllBytes(path);

        p.SetInt("a", 2);
        p.BeforeReplace = _ => throw new IOException("disk full");
        p.Flush();
        // The failure comes before the move, so the old bytes with a = 1 must still be there. The
        // temporary file has to be cleaned up by the failed write itself.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(p.TempPath));
        Assert.True(p.IsDirty);
        Assert.Contains("disk full", p.SaveProblem);
        Assert.Contains("disk full", Assert.Single(sink.Errors()));
        p.Flush(); // the same failure is not logged again
        Assert.Single(sink.Errors());

        p.BeforeReplace = null;
        p.Flush();
        Assert.Equal(2, Open(path, sink).GetInt("a"));
        Assert.False(p.IsDirty);
        Assert.Null(p.SaveProblem);
    }

    /// <summary>
    /// The cases are plain text, an empty file, valid JSON whose root is an array, a section that
    /// is an array where an object belongs, and an object cut off before its last brace. The second
    /// pair parses as JSON, so checking the syntax alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"strings\": [\"a\"]}")]
    [InlineData("{\"ints\": {\"a\": 1}")]
    public void A_corrupt_file_is_kept_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();
        var p = Open(path, sink);

        Assert.Empty(p.Keys);
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Message);
        // The damaged file is moved, not copied: its text turns up under the new name and the old
        // path is free again.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Contains(aside, warning.Message);
        // The reader's problem is said once, in words: no raw position suffix, no doubled full stop.
        Assert.DoesNotContain("LineNumber", warning.Message);
        Assert.DoesNotContain("..", warning.Message);
        if (content == "not json at all") Assert.Contains("invalid JSON at line 1, column ", warning.Message);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(path));

        // The next save creates a new file at the usual path and must leave the one set aside
        // untouched.
        p.SetInt("fresh", 1);
        p.Flush();
        Assert.Equal(1, Open(path, sink).GetInt("fresh"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Entries_of_the_wrong_type_read_as_the_default_with_one_warning_naming_them_and_the_rest_is_kept()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // Each section mixes good and bad entries. In ints, "7" is text, 1.5 is not whole and
        // 9999999999 is above the int limit of 2147483647, so all three are refused. In floats,
        // the text "2.5" is accepted because it reads as a number, while "abc" is not.
        const string content = "{\"ints\": {\"Ingame\": \"7\", \"coins\": 5, \"half\": 1.5, \"huge\": 9999999999},"
            + " \"floats\": {\"ForceOfNPCCollision\": \"abc\", \"plain\": 1.5, \"text\": \"2.5\"},"
            + " \"strings\": {\"name\": 3, \"ok\": \"yes\"}}";
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();
        var p = Open(path, sink);

        Assert.Equal(5, p.GetInt("coins"));
        Assert.Equal(1.5f, p.GetFloat("plain"));
        Assert.Equal(2.5f, p.GetFloat("text"));
        Assert.Equal("yes", p.GetString("ok"));
        Assert.Equal(1, p.GetInt("Ingame", 1));
        Assert.Equal(1f, p.GetFloat("ForceOfNPCCollision", 1f));
        Assert.Equal(-1, p.GetInt("half", -1));
        Assert.Equal(-1, p.GetInt("huge", -1));
        Assert.Equal("d", p.GetString("name", "d"));

        // Five bad entries share one warning, each named by section and key, and the good entry
        // coins is not mentioned.
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        foreach (var name in new[] { "ints.Ingame", "ints.half", "ints.huge", "floats.ForceOfNPCCollision", "strings.name" })
            Assert.Contains($"'{name}'", warning.Message);
        Assert.DoesNotContain("coins", warning.Message);
        // The file stays where it is, and a copy of it as it was survives the next write.
        Assert.Equal(content, File.ReadAllText(path));
        // Here the file is copied, not moved, because its good entries remain in use. The copy
        // matters because the next write drops the entries that could not be read.
        var copy = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        p.SetInt("coins", 6);
        p.Flush();
        Assert.Equal(content, File.ReadAllText(copy));
        var q = Open(path, new MemoryLogSink());
        Assert.Equal(6, q.GetInt("coins"));
        Assert.Equal("yes", q.GetString("ok"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_without_a_warning()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"ints\": {\"Ingame\": 4}}")]);
        var sink = new MemoryLogSink();
        Assert.Equal(4, Open(path, sink).GetInt("Ingame"));
        Assert.Empty(sink.Entries);
        // A single file in the folder means that no copy was set aside as corrupt.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Theory]
    [InlineData("permission")]
    [InlineData("io")]
    public void A_file_that_cannot_be_read_is_an_error_left_alone_and_never_overwritten(string failure)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        const string content = "{\"ints\": {\"Ingame\": 9}}";
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();
        // UnauthorizedAccessException does not derive from IOException, so a store that caught
        // only one of them would fail the other case.
        Exception error = failure == "permission" ? new UnauthorizedAccessException("Access to the path is denied.") : new IOException("Input/output error");
        // The last argument stands in for reading the file, so the failure does not depend on the
        // permissions of the machine running the test.
        var p = new Preferences(path, new Logger { Sink = sink }, null, _ => throw error);

        Assert.Contains(error.Message, Assert.Single(sink.Errors()));
        Assert.Empty(sink.Messages(LogLevel.Warning));
        Assert.False(p.IsWritable);
        // The store never saw the value 9 on disk, so writing its own state would destroy it. The
        // change stays in memory, dirty, with the reason in SaveProblem.
        p.SetInt("Ingame", 10);
        p.Flush();
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path));
        Assert.True(p.IsDirty);
        Assert.Contains("could not be read", p.SaveProblem);
    }

    [Fact]
    public void Two_stores_on_one_file_write_through_temporary_files_of_their_own()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var a = Open(path, new MemoryLogSink());
        var b = Open(path, new MemoryLogSink());
        Assert.NotEqual(a.TempPath, b.TempPath);
        // The process id keeps stores in different processes apart; the inequality above covers
        // two stores in one process.
        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), a.TempPath);
        // While one writer sits between writing its temporary file and moving it in, the other writes whole files.
        a.SetInt("a", 1);
        b.SetInt("b", 2);
        // b completes a whole write while a is paused before its move, and then a's file replaces
        // it. A failed assertion in the hook would surface as a's save problem, so it would show
        // up below as a missing value.
        a.BeforeReplace = _ => { b.Flush(); Assert.Equal(2, Open(path, new MemoryLogSink()).GetInt("b")); };
        a.Flush();
        Assert.Equal(1, Open(path, new MemoryLogSink()).GetInt("a"));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_keeps_its_changes_unsaved_with_the_reason()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"ints\": {\"Ingame\": 3}}");
        // The third argument is the reason for being read-only. It becomes the save problem only
        // once a change cannot be saved, which is why SaveProblem is null right after reading.
        var p = new Preferences(path, new Logger { Sink = new MemoryLogSink() }, "the data folder is in use");
        Assert.Equal(3, p.GetInt("Ingame"));
        Assert.Null(p.SaveProblem);
        p.SetInt("Ingame", 4);
        p.Flush();
        Assert.Equal(3, Open(path, new MemoryLogSink()).GetInt("Ingame"));
        Assert.Equal("the data folder is in use", p.SaveProblem);
    }

    [Fact]
    public void The_default_file_lives_in_the_users_data_folder()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
            // The exact path is checked only on Linux, where this variable decides the folder.
            // Elsewhere only the ending is compared.
            var expected = OperatingSystem.IsLinux() ? "/tmp/xdg-data/Parade/prefs.json" : null;
            if (expected != null) Assert.Equal(expected, Preferences.DefaultPath("Parade"));
            Assert.EndsWith(Path.Combine("Parade", "prefs.json"), Preferences.DefaultPath("Parade"));
            // The name becomes a folder name, so one that climbs out of the data folder is refused
            // with an exception.
            Assert.Throws<ArgumentException>(() => Preferences.DefaultPath("../evil"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Fact]
    public void Without_a_path_preferences_stay_in_memory_and_count_as_saved()
    {
        var sink = new MemoryLogSink();
        var p = new Preferences(null, new Logger { Sink = sink });
        p.SetString("k", "v");
        // The frame's end and a flush, as a headless world or a test world without a data folder runs them.
        p.FlushIfDirty();
        p.Flush();
        Assert.Equal("v", p.GetString("k"));
        Assert.Null(p.TempPath);
        Assert.Empty(sink.Messages(LogLevel.Error));
        Assert.False(p.IsDirty);
        Assert.Null(p.SaveProblem);
    }
}
