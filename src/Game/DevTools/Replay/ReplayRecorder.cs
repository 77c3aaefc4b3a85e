using System.Globalization;
using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>
/// Records a run at the engine's input boundary: every frame's time step, the input that reached
/// the game, the safe area and pause flag, and the state after the frame. With <see cref="KeepAll"/>
/// off (a window run without --record) it keeps the input of the whole run but the state of the
/// last minute only, which is what F9 saves. The input goes to an <see cref="InputLog"/>, so a long
/// session's recording holds no more memory than a short one's.
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IDisposable
{
    /// <summary>How much game time F9 saves.</summary>
    public const float LastSeconds = 60f;

    /// <summary>
    /// States kept without <see cref="KeepAll"/>: the last minute up to 270 frames a second, in a ring
    /// made before the first frame (a list grown as the minute filled allocated megabytes in a Play frame).
    /// Faster than that, F9 checks the state of the last this many frames (the input is all kept).
    /// </summary>
    public const int RecentStates = 16_384;

    private readonly InputLog inputs;
    private readonly StateRing states;
    private InputSnapshot current;
    private float pendingDt;
    private bool previousF9;
    private int frame = -1;

    public ReplayRecorder(World world, IReadOnlyList<string> args, bool keepAll) : this(world, args, keepAll, new InputLog()) { }

    internal ReplayRecorder(World world, IReadOnlyList<string> args, bool keepAll, InputLog inputs)
    {
        this.inputs = inputs;
        Args = new List<string>(args);
        KeepAll = keepAll;
        states = new StateRing(keepAll ? 4096 : RecentStates, grows: keepAll);
        ContentRoot = world.Resources.Root;
        Content = ContentFingerprint.Of(world.Resources.Root);
        Preferences = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in world.Preferences.Keys)
            if (world.Preferences.TryGetValue(key, out var v)) Preferences[key] = v;
        Started = DateTime.UtcNow;
    }

    public IReadOnlyList<string> Args { get; }
    public bool KeepAll { get; }
    public string? ContentRoot { get; }
    public ContentFingerprint Content { get; }
    public Dictionary<string, object> Preferences { get; }
    public DateTime Started { get; }
    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => inputs.Count;
    /// <summary>The recording's input (for tests of its memory).</summary>
    internal InputLog Inputs => inputs;
    /// <summary>Set when F9 should save the last minute (window runs); the folder receives the file.</summary>
    public string? QuickSaveFolder { get; set; }
    /// <summary>The path of the last F9 save.</summary>
    public string? LastQuickSave { get; private set; }

    public float BeginFrame(World world, float deltaTime)
    {
        pendingDt = deltaTime;
        return deltaTime;
    }

    public void InputReady(World world, InputState input)
    {
        frame++;
        var snapshot = current;
        input.Capture(ref snapshot);
        inputs.Add(pendingDt, snapshot, UiSystem.Of(world).SafeAreaInsets, world.IsPaused);
        current = snapshot;
    }

    public void EndFrame(World world)
    {
        double now = world.Clock.TimeAsDouble;
        states.Add(new RecordedState(frame, now, StateSample.Of(world)));
        bool f9 = current.KeyHeld(Key.F9);
        if (f9 && !previousF9 && QuickSaveFolder != null) QuickSave(world);
        previousF9 = f9;
    }

    /// <summary>The recording so far; the state is checked from <paramref name="checkFrom"/> on (the frames before lead up to it).</summary>
    public ReplayFile ToFile(World world, int checkFrom = 0)
    {
        var frames = new List<ReplayFrame>(inputs.Count);
        inputs.ReadAll(frames);
        int s = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            while (s < states.Count && states[s].Frame < i) s++;
            if (i < checkFrom || s >= states.Count || states[s].Frame != i) continue;
            var f = frames[i];
            f.HasState = true;
            f.State = states[s].State;
            frames[i] = f;
        }
        return new ReplayFile
        {
            Args = new List<string>(Args),
            Preferences = Preferences,
            Content = Content,
            Frames = frames,
            CheckFrom = checkFrom,
            Summary = ScriptRunner.SummaryOf(world, inputs.Count),
            Recorded = Started.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>F9: the last minute as a replay file in the folder (with the frames leading up to it).</summary>
    public string? QuickSave(World world)
    {
        double now = world.Clock.TimeAsDouble;
        int checkFrom = 0;
        for (int i = 0; i < states.Count; i++) { if (now - states[i].Time <= LastSeconds) { checkFrom = states[i].Frame; break; } }
        var path = Path.Combine(QuickSaveFolder!, $"Parade-replay-{DateTime.Now:yyyyMMdd-HHmmss-fff}.json");
        try
        {
            ToFile(world, checkFrom).Save(path);
            LastQuickSave = path;
            Report(world, $"Replay of the last {LastSeconds:0} s saved to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Logger.Error($"The replay could not be saved to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes the recording's scratch file.</summary>
    public void Dispose() => inputs.Dispose();

    private static void Report(World world, string line)
    {
        if (world.Logger.Enabled) world.Logger.Info(line);
        else Console.WriteLine(line);
    }
}

internal readonly record struct RecordedState(int Frame, double Time, StateSample State);

/// <summary>States in frame order, oldest first; when full it grows, or (a fixed ring) forgets the oldest.</summary>
internal sealed class StateRing(int capacity, bool grows)
{
    private RecordedState[] items = new RecordedState[capacity];
    private int start;

    public int Count { get; private set; }
    public int Capacity => items.Length;

    public RecordedState this[int i] => items[(start + i) % items.Length];

    public void Add(in RecordedState state)
    {
        if (Count == items.Length)
        {
            if (!grows)
            {
                items[start] = state;
                start = (start + 1) % items.Length;
                return;
            }
            var bigger = new RecordedState[items.Length * 2];
            for (int i = 0; i < Count; i++) bigger[i] = this[i];
            items = bigger;
            start = 0;
        }
        items[(start + Count) % items.Length] = state;
        Count++;
    }
}
