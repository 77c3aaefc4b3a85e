namespace Parade.Engine;

/// <summary>The game clock: scaled and unscaled time taken at the beginning of the frame.</summary>
public sealed class GameClock
{
    /// <summary>A stalled or dragged window must not make the world jump: frame times are clamped to this.</summary>
    public const float MaxFrameTime = 1f / 10f;

    private double time;
    private double unscaledTime;
    private readonly List<object> pausedBy = new(2);

    public float Time => (float)time;
    public double TimeAsDouble => time;
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeAsDouble => unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; } = -1;
    /// <summary>Frames per second the host should aim for; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Game time stands while anything holds a pause (unscaled time goes on).</summary>
    public bool IsPaused => pausedBy.Count > 0;

    /// <summary>Stops game time until the same holder resumes it; several holders may pause at once.</summary>
    public void Pause(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!pausedBy.Contains(holder)) pausedBy.Add(holder);
    }

    public void Resume(object holder) => pausedBy.Remove(holder);

    internal void Advance(float realDelta)
    {
        FrameCount++;
        if (FrameCount == 0)
        {
            // Frame 0 starts the clock at zero.
            DeltaTime = 0f;
            UnscaledDeltaTime = 0f;
            return;
        }
        float dt = Math.Clamp(realDelta, 0f, MaxFrameTime);
        UnscaledDeltaTime = dt;
        unscaledTime += dt;
        DeltaTime = pausedBy.Count > 0 ? 0f : dt * MathF.Max(TimeScale, 0f);
        time += DeltaTime;
    }
}

/// <summary>Static view of the current world's clock.</summary>
public static class Clock
{
    public static float Time => World.Current.Clock.Time;
    public static float DeltaTime => World.Current.Clock.DeltaTime;
    public static float UnscaledTime => World.Current.Clock.UnscaledTime;
    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;
    public static int FrameCount => World.Current.Clock.FrameCount;
    public static float TimeScale
    {
        get => World.Current.Clock.TimeScale;
        set => World.Current.Clock.TimeScale = value;
    }
    public static int TargetFrameRate
    {
        get => World.Current.Clock.TargetFrameRate;
        set => World.Current.Clock.TargetFrameRate = value;
    }
}
