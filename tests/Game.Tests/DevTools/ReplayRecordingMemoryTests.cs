/*
 * Plays the game headless with a recorder attached and compares what it gives back with a plain
 * list of the same frames. NewRecordedRun builds the world, the recorder and a Witness that takes
 * the FrameTap slot and forwards its callbacks to the recorder. The scratch path decides the case:
 * in an existing folder full blocks can spill to the file, while in a missing folder the first
 * spill fails. StateRing, which holds the recorded states, is tested on its own.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.DevTools;

namespace Parade.Game.Tests.DevTools;

/// <summary>
/// The F9 recorder keeps a whole session's input in a fixed block of memory, spilling full blocks to
/// a scratch file: what it gives back is every frame as the game saw it, and losing the file is
/// reported when a replay is asked for, never saved short.
/// </summary>
public sealed class ReplayRecordingMemoryTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests running side by side do not share scratch files
    /// or saves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "parade-recording-tests-" + Guid.NewGuid().ToString("N"));

    public ReplayRecordingMemoryTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so the folder
        // may be left behind.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Sits in front of the recorder and keeps each frame's input the plain way, to compare with.</summary>
    private sealed class Witness(ReplayRecorder recorder) : IFrameTap
    {
        public readonly List<ReplayFrame> Frames = new();
        private float dt;

        /// <summary>
        /// Keeps the delta the recorder returned, not the one passed in, because the returned one
        /// is what the frame runs with. InputReady later joins it to the same frame's input.
        /// </summary>
        public float BeginFrame(World world, float deltaTime) => dt = recorder.BeginFrame(world, deltaTime);

        public void InputReady(World world, InputState input)
        {
            recorder.InputReady(world, input);
            // Read at the moment the recorder has taken its own copy, so both describe the same
            // instant of the frame.
            var f = new ReplayFrame { Dt = dt, Safe = UiSystem.Of(world).SafeAreaInsets, Paused = world.IsPaused };
            input.Capture(ref f.Input);
            Frames.Add(f);
        }

        public void EndFrame(World world) => recorder.EndFrame(world);
    }

    private (World World, HeadlessHost Host, ReplayRecorder Recorder, Witness Witness) NewRecordedRun(string scratch)
    {
        var options = new GameOptions { DataDir = Path.Combine(folder, "data"), Seed = 3 };
        var world = GameSetup.CreateWorld(options, new MemoryLogSink());
        var host = new HeadlessHost(world, 1f / 60f, Program.HeadlessWidth, Program.HeadlessHeight);
        var recorder = new ReplayRecorder(world, new[] { "--seed", "3" }, keepAll: false, new InputLog(() => scratch)) { QuickSaveFolder = Path.Combine(folder, "saved") };
        // Ties the recorder's life to the world's: disposing the world disposes the recorder, and
        // with it the scratch file.
        world.DisposeWith(recorder);
        var witness = new Witness(recorder);
        // Set before the scene loads, so the witness and the recorder see the same frames from the
        // first one on; their frame counts are compared later.
        world.FrameTap = witness;
        Assert.True(world.LoadSceneNow(GameSetup.FirstScene));
        return (world, host, recorder, witness);
    }

    [Fact]
    public void A_long_session_is_given_back_frame_for_frame_from_a_block_that_never_grows()
    {
        var scratch = Path.Combine(folder, "recording.bin");
        var (world, host, recorder, witness) = NewRecordedRun(scratch);
        using (world)
        {
            // Taken before any input, as the size that 12,000 frames of recording must not change.
            int memory = recorder.Inputs.MemoryBytes;
            host.Click(new Vector2(270, 850));
            var rng = new Random(1);
            for (int i = 0; i < 12_000; i++)
            {
                // A drag that moves every frame (the costliest input to keep), with everything else now and then.
                world.Input.SetPointer(new Vector2(100 + i % 300, 700 + (i / 300) % 50));
                // Held for 450 frames of each 500, then up for 50, so the drag is broken by real
                // releases.
                world.Input.SetMouseButton(MouseButton.Left, i % 500 < 450);
                if (i % 97 == 0) world.Input.SetKey(Key.A + i % 20, i % 194 == 0);
                if (i % 301 == 0) foreach (var c in "héllo") world.Input.AddTypedChar(c);
                if (i % 211 == 0) world.Input.TouchSupported = !world.Input.TouchSupported;
                if (i % 13 == 0) world.Input.SetTouches(new[] { new Touch { FingerId = 2, Position = new(i, 5), DeltaPosition = new(1, -1), Phase = TouchPhase.Moved } });
                // On a shared multiple such as 221 both calls run, and the empty array is the last
                // one set before the step.
                if (i % 17 == 0) world.Input.SetTouches(Array.Empty<Touch>());
                if (i % 400 == 0) world.Input.SetGamepadConnected(i % 800 == 0);
                if (i % 57 == 0) world.Input.SetGamepadAxis(GamepadAxis.LeftX, (float)rng.NextDouble());
                if (i % 1000 == 0) UiSystem.Of(world).SafeAreaInsets = new SafeAreaInsets(0, i % 3000 == 0 ? 40 : 0, 0, 0);
                if (i % 2500 == 0) world.NotifyPause(true);
                // The pause spans 20 frames: it is set before the step at 2500 and lifted before
                // the step at 2520.
                if (i % 2500 == 20) world.NotifyPause(false);
                // Every 700th frame lasts twice as long, so a recording that assumed a fixed frame
                // time would be caught.
                host.FrameTime = i % 700 == 0 ? 1f / 30f : 1f / 60f;
                host.Step();
            }
            Assert.Equal(memory, recorder.Inputs.MemoryBytes);
            // More than two blocks must have gone to the file, so reading back has to join several
            // spilled blocks with what is still in memory.
            Assert.True(recorder.Inputs.SpilledBytes > 2 * InputLog.BlockBytes, $"spilled {recorder.Inputs.SpilledBytes} B");
            Assert.True(File.Exists(scratch));

            var frames = recorder.ToFile(world).Frames;
            Assert.Equal(witness.Frames.Count, frames.Count);
            for (int i = 0; i < frames.Count; i++)
            {
                var (want, got) = (witness.Frames[i], frames[i]);
                // Floats are compared exactly, so a recording that rounded positions or times
                // would fail here.
                Assert.True(want.Dt == got.Dt && want.Input.Equals(got.Input) && want.Safe == got.Safe && want.Paused == got.Paused, $"frame {i} differs");
            }
            // These three checks prove that the compared frames did include a pause, non-ASCII
            // text and a touch; without them the loop could pass on plain frames.
            Assert.Contains(frames, f => f.Paused);
            Assert.Contains(frames, f => f.Input.Typed == "héllo");
            Assert.Contains(frames, f => f.Input.Touches is { Length: 1 });
        }
        // The scratch file goes with the world.
        Assert.False(File.Exists(scratch));
    }

    [Theory]
    [InlineData(false, 3, new[] { 0, 1, 2 })]
    // A fixed ring forgets the oldest once full, and gives the rest back oldest first across its wrap.
    [InlineData(false, 10, new[] { 6, 7, 8, 9 })]
    // A whole recording (--record) keeps every state.
    [InlineData(true, 10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void The_recorded_states_are_kept_in_frame_order(bool grows, int added, int[] kept)
    {
        var ring = new StateRing(4, grows);
        for (int i = 0; i < added; i++) ring.Add(new RecordedState(i, i / 60.0, default));
        Assert.Equal(kept, Enumerable.Range(0, ring.Count).Select(i => ring[i].Frame).ToArray());
        // The fixed ring stays at 4 slots. The growing one outgrows 4 and then 8 to hold ten
        // states, and ends at 16 as doubling gives.
        Assert.Equal(grows ? 16 : 4, ring.Capacity);
    }

    [Fact]
    public void A_session_that_fits_in_the_block_is_kept_whole_when_no_scratch_file_can_be_made()
    {
        // The parent folder does not exist, so the scratch file cannot be created. With 120 frames
        // the block never fills, the file is never needed, and no problem may be reported.
        var (world, host, recorder, witness) = NewRecordedRun(Path.Combine(folder, "no-such-folder", "recording.bin"));
        using (world)
        {
            host.Click(new Vector2(270, 850));
            for (int i = 0; i < 120; i++)
            {
                world.Input.SetPointer(new Vector2(100 + i, 700));
                host.Step();
            }
            Assert.Null(recorder.Inputs.Problem);
            Assert.Equal(witness.Frames.Count, recorder.ToFile(world).Frames.Count);
        }
    }

    [Fact]
    public void A_scratch_file_that_cannot_be_written_makes_F9_say_why_and_save_nothing()
    {
        var (world, host, recorder, _) = NewRecordedRun(Path.Combine(folder, "no-such-folder", "recording.bin"));
        using (world)
        {
            var log = (MemoryLogSink)world.Logger.Sink;
            // Long enough to fill the block and force a spill. The failed write must not throw
            // into the game: the loop runs to its end and the failure waits in Problem.
            for (int i = 0; i < 6000; i++)
            {
                world.Input.SetPointer(new Vector2(100 + i % 300, 700));
                host.Step();
            }
            Assert.NotNull(recorder.Inputs.Problem);
            // Logging is switched on before the key press because the last check reads the error
            // from the sink.
            world.Logger.Enabled = true;
            host.PressKey(Key.F9);
            Assert.Null(recorder.LastQuickSave);
            // The folder may not exist at all, and EnumerateFiles throws on a missing one, so
            // existence is tested first; both cases count as nothing saved.
            Assert.False(Directory.Exists(recorder.QuickSaveFolder) && Directory.EnumerateFiles(recorder.QuickSaveFolder!, "*.json").Any());
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("could not be saved") && m.Contains("recording was lost") && m.Contains("no-such-folder"));
        }
    }
}
