namespace Parade.Engine;

/// <summary>
/// A time provider that follows the game clock (scaled time). Its reading moves with the clock at
/// the top of the frame, so a timer started in any hook of a frame starts from that frame's time;
/// timers fire in the world's timer phase, never in the frame that started them. Due times are
/// compared in ticks computed from the accumulated clock, so a 1 s timer advanced in 1/60 s steps
/// fires on the 60th frame, not the 61st.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<GameTimer> timers = new();
    private readonly List<GameTimer> due = new();
    private readonly Logger? logger;
    private long nowTicks;
    // Before the first frame: timers started while the world is set up may fire in frame 0.
    private long frame = -1;

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(nowTicks);
    public override long GetTimestamp() => nowTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public GameTimeProvider(Logger? logger = null) => this.logger = logger;

    public int ActiveTimers => timers.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Takes the clock reading of a new frame; fires nothing.</summary>
    internal void BeginFrame(double seconds, long frameCount)
    {
        nowTicks = (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        frame = frameCount;
    }

    /// <summary>Fires every timer that is due at this frame's reading and was started in an earlier frame.</summary>
    internal void FireDue()
    {
        if (timers.Count == 0) return;
        due.Clear();
        foreach (var t in timers) if (t.DueTicks <= nowTicks && t.ArmedFrame < frame) due.Add(t);
        foreach (var t in due)
        {
            if (!t.Armed || t.DueTicks > nowTicks || t.ArmedFrame >= frame) continue;
            if (t.PeriodTicks > 0) { t.DueTicks += t.PeriodTicks; t.ArmedFrame = frame; }
            else { t.Armed = false; timers.Remove(t); }
            try { t.Fire(); }
            catch (Exception e) { (logger ?? Log.Current).Exception(e); }
        }
    }

    internal void Clear() => timers.Clear();

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider owner;
        private readonly TimerCallback callback;
        private readonly object? state;
        public long DueTicks;
        public long PeriodTicks;
        public long ArmedFrame;
        public bool Armed;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner;
            this.callback = callback;
            this.state = state;
        }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner.timers.Remove(this);
            Armed = false;
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            DueTicks = owner.nowTicks + Math.Max(0, dueTime.Ticks);
            ArmedFrame = owner.frame;
            PeriodTicks = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
            Armed = true;
            owner.timers.Add(this);
            return true;
        }

        public void Dispose() { Armed = false; owner.timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
